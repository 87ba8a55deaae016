using System.Numerics;
using Engine;

namespace Velmora3D.Levels;

/// <summary>What a stage should hold; the difficulty curve is a list of these.</summary>
public sealed record StageRecipe(
    int Carpets, int Depth, int MinOverlaps, int MaxOverlaps, bool EqualLayers, bool LongCarpet, bool Symmetric,
    int MaxStandalone, float BoardWidth, float BoardDepth, bool Special);

/// <summary>
/// Builds stages from a seed: a recipe by the stage's place in the play order, then many candidate
/// layouts of which the best one that meets the recipe and every check is kept.
/// </summary>
public static class StageGenerator
{
    public const float RollRadius = 0.15f;
    private const float Inset = 0.2f;          // sheet to board edge: room for the roll's overhang
    private const float MinCross = 0.4f;        // least overlap of two sheets, each way
    private const float MinGap = 0.1f;          // least gap between sheets that do not overlap
    private const float MinEdgeStep = 0.3f;     // edges of overlapping sheets line up or clearly differ
    private const float RollGap = 0.06f;
    private const float CollectorInset = 0.03f;
    private const float Pitch = 60f;
    private const int Candidates = 80;

    /// <summary>Normalised 9:16 screen area the board is framed into: room above for the target picture, below for the hint.</summary>
    public static readonly Vector2 FrameMin = new(-0.9f, -0.8f);
    public static readonly Vector2 FrameMax = new(0.9f, 0.56f);

    private static readonly int[] SpecialCarpets = [4, 4, 5, 5, 6, 6, 6, 7, 7, 7];

    public static StageRecipe RecipeFor(int id)
    {
        var rng = new Random(Seed(id, 1));
        if (DefaultLists.IsSpecial(id))
        {
            // Special stage k is offered after 2 (k + 1) stages: a carpet more than the stages around it.
            var k = Math.Clamp(id - DefaultLists.SpecialLevels[0], 0, 9);
            var n = SpecialCarpets[k];
            return WithBoard(new StageRecipe(n, k < 4 ? 3 : 4, n - 1, n + n / 2 + 1, true, k % 2 == 1, k % 3 != 2, 0, 0, 0, true));
        }
        var p = Math.Min(DefaultLists.PlayRank(id), 102);
        var t = p / 102f;
        StageRecipe recipe = p switch
        {
            0 or 1 => new(2, 2, 1, 1, false, false, false, 0, 0, 0, false),
            2 => new(3, 2, 1, 1, false, false, false, 1, 0, 0, false),
            3 => new(3, 2, 2, 2, true, false, false, 0, 0, 0, false),
            4 => new(3, 3, 2, 2, false, false, false, 0, 0, 0, false),
            _ => Curve(p, t, rng),
        };
        return WithBoard(recipe);
    }

    private static StageRecipe Curve(int p, float t, Random rng)
    {
        var n = 4 + (int)MathF.Round(8 * MathF.Pow((p - 5) / 97f, 0.85f));
        // Every sixth stage takes a breath.
        if (p % 6 == 5) n = Math.Max(4, n - 1);
        var depth = Math.Clamp(2 + (int)MathF.Round(3 * MathF.Pow(t, 0.7f)), 2, Math.Min(5, n - 1));
        var equal = rng.NextDouble() < 0.5 + 0.3 * t;
        var longCarpet = p >= 7 && rng.NextDouble() < 0.3 + 0.5 * t;
        var symmetric = p >= 6 && rng.NextDouble() < 0.3;
        var minOverlaps = p < 20 ? n - 2 : n - 1;
        return new StageRecipe(n, depth, minOverlaps, n + n / 2 + 1, equal, longCarpet, symmetric, p < 30 ? 1 : 0, 0, 0, false);
    }

    private static StageRecipe WithBoard(StageRecipe r)
    {
        var w = Snap(Math.Clamp(3.6f + 0.22f * r.Carpets, 4f, 6f), 0.2f);
        return r with { BoardWidth = w, BoardDepth = Snap(w * 1.36f, 0.2f) };
    }

    public static StageTemplate Generate(int id) => Generate(id, []);

    /// <summary>
    /// The stage of this id; a layout that would ask for the same order as one of <paramref name="avoid"/>
    /// (the stages it shares a package with) is passed over for the next best.
    /// </summary>
    public static StageTemplate Generate(int id, IReadOnlyList<StageTemplate> avoid)
    {
        var recipe = RecipeFor(id);
        var rng = new Random(Seed(id, 2));
        var rank = DefaultLists.PlayRank(id);
        Layout? best = null;
        var bestScore = double.NegativeInfinity;
        var avoided = avoid.Select(StageOrder.Of).ToArray();
        bool Repeats(Layout layout)
        {
            if (avoided.Length == 0) return false;
            var order = StageOrder.Of(Dress(recipe, layout, new Random(Seed(id, 3))));
            return avoided.Any(order.SameAs);
        }
        var teaching = !recipe.Special && rank < Teaching.Length;
        if (teaching) best = Layout.Placed(recipe, Teaching[rank], rng) ?? throw new InvalidOperationException($"the hand-laid stage {rank} does not fit");
        for (var i = 0; !teaching && i < Candidates * 20 && (best == null || i < Candidates); i++)
        {
            var layout = Layout.Build(recipe, rng);
            if (layout == null) continue;
            var score = layout.Score(recipe);
            if (score > bestScore && !Repeats(layout))
            {
                best = layout;
                bestScore = score;
            }
        }
        if (best == null) throw new InvalidOperationException($"no layout meets the recipe of stage {id}: {recipe}");
        var stage = Dress(recipe, best, new Random(Seed(id, 3)));
        var faults = StageChecks.Check(stage);
        if (faults.Count > 0) throw new InvalidOperationException($"stage {id} came out faulty: {string.Join("; ", faults)}");
        return stage;
    }

    /// <summary>
    /// The first stages, laid by hand: a cross, a T, a carpet that needs no order, two carpets on one,
    /// and a stack three deep. Sheets as (min x, min z, max x, max z), and whether they run along Z.
    /// </summary>
    private static readonly (float X0, float Z0, float X1, float Z1, bool AlongZ)[][] Teaching =
    [
        [(-0.7f, -2.1f, 0.7f, 2.1f, true), (-1.6f, -0.6f, 1.6f, 0.6f, false)],
        [(-1.6f, 0.8f, 1.6f, 2.2f, false), (-0.6f, -2.2f, 0.6f, 1.6f, true)],
        [(-1.5f, -2.4f, -0.3f, 1.6f, true), (-1.9f, -1.6f, 0.1f, -0.6f, false), (0.5f, -2.4f, 1.7f, 2.4f, true)],
        [(-1.8f, -0.6f, 1.8f, 0.6f, false), (-1.4f, -2.2f, -0.4f, 2.2f, true), (0.4f, -2.2f, 1.4f, 2.2f, true)],
        [(-1.5f, -2.4f, -0.3f, 1.4f, true), (-1.9f, -0.4f, 1.5f, 0.8f, false), (0.1f, -1.6f, 1.1f, 2.4f, true)],
    ];

    private static int Seed(int id, int stream) => unchecked(id * 7919 + stream * 104729 + 12345);

    private static float Snap(float v, float step = 0.1f) => MathF.Round(v / step) * step;

    /// <summary>A carpet being placed: its sheet on the board, its direction and which end holds the roll.</summary>
    private sealed record Draft(Footprint Sheet, bool AlongZ, int Layer, int RollEnd)
    {
        public float Length => AlongZ ? Sheet.Depth : Sheet.Width;
        public float Width => AlongZ ? Sheet.Width : Sheet.Depth;

        public Footprint Roll
        {
            get
            {
                var end = AlongZ ? (RollEnd > 0 ? Sheet.MaxZ : Sheet.MinZ) : (RollEnd > 0 ? Sheet.MaxX : Sheet.MinX);
                return AlongZ
                    ? new Footprint(Sheet.MinX, end - RollRadius, Sheet.MaxX, end + RollRadius)
                    : new Footprint(end - RollRadius, Sheet.MinZ, end + RollRadius, Sheet.MaxZ);
            }
        }
    }

    private sealed class Layout
    {
        public readonly List<Draft> Drafts = [];
        private readonly StageRecipe _recipe;
        private readonly Footprint _board;
        private readonly Footprint _area;
        private readonly Grid _grid;

        private Layout(StageRecipe recipe)
        {
            _recipe = recipe;
            _board = new Footprint(-recipe.BoardWidth / 2, -recipe.BoardDepth / 2, recipe.BoardWidth / 2, recipe.BoardDepth / 2);
            _area = _board.Inflate(-Inset);
            _grid = new Grid(_board);
        }

        public int Depth => Drafts.Count == 0 ? 0 : Drafts.Max(d => d.Layer) + 1;

        public static Layout? Build(StageRecipe recipe, Random rng)
        {
            var layout = new Layout(recipe);
            var failures = 0;
            while (layout.Drafts.Count < recipe.Carpets)
                if (!layout.TryAdd(rng) && ++failures > 30) return null;
            return layout.Meets(recipe) ? layout : null;
        }

        /// <summary>A layout of given sheets, in laying order; null when one of them does not fit.</summary>
        public static Layout? Placed(StageRecipe recipe, IEnumerable<(float X0, float Z0, float X1, float Z1, bool AlongZ)> sheets, Random rng)
        {
            var layout = new Layout(recipe);
            foreach (var (x0, z0, x1, z1, alongZ) in sheets)
            {
                var sheet = new Footprint(x0, z0, x1, z1);
                var draft = layout.Fit(new Draft(sheet, alongZ, 0, RollEndFor(sheet, alongZ, rng)));
                if (draft == null) return null;
                layout.Add(draft);
            }
            return layout.Meets(recipe) ? layout : null;
        }

        /// <summary>Places one carpet (two when a symmetric stage mirrors it): over a chosen carpet or on its own.</summary>
        private bool TryAdd(Random rng)
        {
            var target = ChooseTarget(rng);
            var alongZ = target == null ? rng.NextDouble() < 0.55 : rng.NextDouble() < 0.75 ? !target.AlongZ : target.AlongZ;
            var (width, length) = ChooseSize(rng, alongZ);
            if (length == 0) return false;
            var positions = Positions(alongZ, width, length, target);
            rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));
            foreach (var sheet in positions.Take(40))
            {
                var draft = Fit(new Draft(sheet, alongZ, 0, RollEndFor(sheet, alongZ, rng)));
                if (draft == null) continue;
                var centred = MathF.Abs(sheet.Center.X) < 1e-3f;
                if (!_recipe.Symmetric || centred)
                {
                    Add(draft);
                    return true;
                }
                if (_recipe.Carpets - Drafts.Count < 2) continue;
                var mirror = draft with
                {
                    Sheet = new Footprint(-sheet.MaxX, sheet.MinZ, -sheet.MinX, sheet.MaxZ),
                    RollEnd = alongZ ? draft.RollEnd : -draft.RollEnd,
                };
                // Twins lie side by side, never on each other.
                if (mirror.Sheet.Gap(sheet) < MinGap) continue;
                Add(draft);
                var fitted = Fit(mirror);
                if (fitted == null || fitted.Layer != draft.Layer)
                {
                    RemoveLast();
                    continue;
                }
                Add(fitted);
                return true;
            }
            return false;
        }

        private Draft? ChooseTarget(Random rng)
        {
            if (Drafts.Count == 0) return null;
            var standalone = Drafts.Count(d => Overlapping(d.Sheet).Count == 0);
            var depth = Depth;
            if (depth >= _recipe.Depth && standalone < _recipe.MaxStandalone && rng.NextDouble() < 0.15) return null;
            List<Draft> pool;
            if (depth < _recipe.Depth && rng.NextDouble() < 0.75) pool = Drafts.Where(d => d.Layer == depth - 1).ToList();
            else pool = Drafts.Where(d => d.Layer < _recipe.Depth - 1).ToList();
            return pool.Count == 0 ? null : pool[rng.Next(pool.Count)];
        }

        /// <summary>Width and length in ticks of 0.1; even, so edges line up on a 0.2 grid.</summary>
        private (int Width, int Length) ChooseSize(Random rng, bool alongZ)
        {
            int[] widths = _recipe.Special ? [10, 12, 14, 16] : [10, 12, 14];
            var width = widths[rng.Next(widths.Length)];
            var span = Even(alongZ ? Tick(_area.Depth) : Tick(_area.Width));
            var minLength = Even(Math.Max(20, (int)MathF.Ceiling(1.8f * width)) + 1);
            var wantsLong = _recipe.LongCarpet && !Drafts.Any(IsLong) && rng.NextDouble() < 0.5;
            // Many carpets share the board, so each is shorter.
            var usual = Math.Max(minLength, Math.Min(span, (int)(span * (0.92f - 0.04f * _recipe.Carpets)) + 4));
            var length = wantsLong ? Even(Pick(rng, (int)(0.85f * span), span)) : Even(Pick(rng, minLength, usual));
            length = Math.Min(length, span);
            return length < minLength ? (width, 0) : (width, length);
        }

        /// <summary>Every grid position of a sheet of this size that passes the quick tests, crossing the target if there is one.</summary>
        private List<Footprint> Positions(bool alongZ, int width, int length, Draft? target)
        {
            var (alongMin, alongMax) = alongZ ? (Tick(_area.MinZ), Tick(_area.MaxZ)) : (Tick(_area.MinX), Tick(_area.MaxX));
            var (acrossMin, acrossMax) = alongZ ? (Tick(_area.MinX), Tick(_area.MaxX)) : (Tick(_area.MinZ), Tick(_area.MaxZ));
            var (a0, a1, c0, c1) = (alongMin, alongMax - length, acrossMin, acrossMax - width);
            if (target != null)
            {
                var t = target.Sheet;
                var (tAlongMin, tAlongMax) = alongZ ? (Tick(t.MinZ), Tick(t.MaxZ)) : (Tick(t.MinX), Tick(t.MaxX));
                var (tAcrossMin, tAcrossMax) = alongZ ? (Tick(t.MinX), Tick(t.MaxX)) : (Tick(t.MinZ), Tick(t.MaxZ));
                var cross = Tick(MinCross);
                (a0, a1) = (Math.Max(a0, tAlongMin - length + cross), Math.Min(a1, tAlongMax - cross));
                (c0, c1) = (Math.Max(c0, tAcrossMin - width + cross), Math.Min(c1, tAcrossMax - cross));
            }
            var result = new List<Footprint>();
            var centredAcross = -width / 2;
            var centredAlong = -length / 2;
            for (var a = a0; a <= a1; a++)
            for (var c = c0; c <= c1; c++)
            {
                // The 0.2 grid, plus the one place on the middle line a symmetric stage wants.
                var onGrid = ((a - alongMin) & 1) == 0 && ((c - acrossMin) & 1) == 0;
                var middle = alongZ ? c == centredAcross : a == centredAlong;
                if (!onGrid && !middle) continue;
                var sheet = alongZ
                    ? new Footprint(c / 10f, a / 10f, (c + width) / 10f, (a + length) / 10f)
                    : new Footprint(a / 10f, c / 10f, (a + length) / 10f, (c + width) / 10f);
                if (_recipe.Symmetric && !middle && MathF.Abs(sheet.Center.X) < 0.5f) continue;
                var layer = LayerOver(sheet, target == null);
                if (layer >= 0 && layer < _recipe.Depth) result.Add(sheet);
            }
            return result;
        }

        /// <summary>
        /// The layer a sheet would take, or −1 when it would sit badly: overlaps must be generous with
        /// edges that clearly differ, sheets that do not overlap keep apart.
        /// </summary>
        private int LayerOver(Footprint sheet, bool alone)
        {
            var layer = 0;
            foreach (var o in Drafts)
            {
                if (o.Sheet.Intersects(sheet))
                {
                    if (alone) return -1;
                    var cut = o.Sheet.Intersection(sheet);
                    if (cut.Width < MinCross || cut.Depth < MinCross) return -1;
                    if (Close(o.Sheet.MinX, sheet.MinX) || Close(o.Sheet.MaxX, sheet.MaxX) ||
                        Close(o.Sheet.MinZ, sheet.MinZ) || Close(o.Sheet.MaxZ, sheet.MaxZ)) return -1;
                    if (sheet.Contains(o.Sheet)) return -1;
                    layer = Math.Max(layer, o.Layer + 1);
                }
                else if (o.Sheet.Gap(sheet) < MinGap)
                {
                    return -1;
                }
            }
            return layer;
        }

        /// <summary>The draft with its layer and a roll end that fits, or null when it cannot go in.</summary>
        private Draft? Fit(Draft d)
        {
            if (!_area.Contains(d.Sheet)) return null;
            var layer = LayerOver(d.Sheet, false);
            if (layer < 0 || layer >= _recipe.Depth) return null;
            var placed = d with { Layer = layer };
            if (!RollFits(placed))
            {
                placed = placed with { RollEnd = -placed.RollEnd };
                if (!RollFits(placed)) return null;
            }
            // Every carpet keeps a third of itself in view, and, so that it reads as one carpet, one end whole.
            return _grid.KeepsVisible(placed.Sheet, Drafts.Select(o => o.Sheet).ToList(), 0.32f) &&
                Drafts.Select((o, i) => (o, i)).All(x => !x.o.Sheet.Intersects(placed.Sheet) ||
                    Ends(x.o).Any(e => _grid.VisibleShare(e, x.i, placed.Sheet) >= 0.75f))
                ? placed : null;
        }

        /// <summary>Rolls start at the end nearer the board's edge, so they unroll towards the middle.</summary>
        private static int RollEndFor(Footprint sheet, bool alongZ, Random rng)
        {
            var center = alongZ ? sheet.Center.Y : sheet.Center.X;
            if (MathF.Abs(center) < 0.2f) return rng.NextDouble() < 0.5 ? 1 : -1;
            return center > 0 ? 1 : -1;
        }

        private static IEnumerable<Footprint> Ends(Draft d)
        {
            const float end = 0.5f;
            var s = d.Sheet;
            if (d.AlongZ)
            {
                yield return s with { MaxZ = s.MinZ + end };
                yield return s with { MinZ = s.MaxZ - end };
            }
            else
            {
                yield return s with { MaxX = s.MinX + end };
                yield return s with { MinX = s.MaxX - end };
            }
        }

        private static bool Close(float a, float b) => MathF.Abs(a - b) > 1e-3f && MathF.Abs(a - b) < MinEdgeStep;

        private bool RollFits(Draft d) =>
            _board.Inflate(-0.02f).Contains(d.Roll) && Drafts.All(o => o.Roll.Gap(d.Roll) >= RollGap);

        private List<Draft> Overlapping(Footprint sheet) => Drafts.Where(o => o.Sheet != sheet && o.Sheet.Intersects(sheet)).ToList();

        private void Add(Draft d)
        {
            _grid.Paint(d.Sheet, Drafts.Count);
            Drafts.Add(d);
        }

        private void RemoveLast()
        {
            Drafts.RemoveAt(Drafts.Count - 1);
            _grid.Rebuild(Drafts.Select(o => o.Sheet).ToList());
        }

        private bool IsLong(Draft d) => d.Length >= 0.8f * (d.AlongZ ? _area.Depth : _area.Width);

        private int OverlapCount()
        {
            var count = 0;
            for (var i = 0; i < Drafts.Count; i++)
            for (var j = i + 1; j < Drafts.Count; j++)
                if (Drafts[i].Sheet.Intersects(Drafts[j].Sheet)) count++;
            return count;
        }

        private bool Meets(StageRecipe r)
        {
            if (Depth != r.Depth) return false;
            var overlaps = OverlapCount();
            if (overlaps < r.MinOverlaps || overlaps > r.MaxOverlaps) return false;
            if (Drafts.Count(d => Overlapping(d.Sheet).Count == 0) > r.MaxStandalone) return false;
            if (r.EqualLayers && !Drafts.GroupBy(d => d.Layer).Any(g => g.Count() > 1 && g.Key > 0)) return false;
            if (r.LongCarpet && !Drafts.Any(IsLong)) return false;
            // The picture must show every lower carpet under each upper one it carries.
            var sheets = Drafts.Select(d => d.Sheet).ToList();
            var seen = Visibility.Of(sheets, Enumerable.Range(0, sheets.Count).ToList());
            for (var i = 0; i < Drafts.Count; i++)
            for (var j = i + 1; j < Drafts.Count; j++)
                if (sheets[i].Intersects(sheets[j]) && seen.SeenOver(i, j) < 0.25f) return false;
            return true;
        }

        /// <summary>Higher is better: the board well covered and balanced, both directions used.</summary>
        public double Score(StageRecipe r)
        {
            var coverage = _grid.Covered() / _board.Area;
            var score = -4 * Math.Abs(coverage - (r.Carpets <= 3 ? 0.5 : 0.64));
            var centroid = Drafts.Aggregate(Vector2.Zero, (s, d) => s + d.Sheet.Center * d.Sheet.Area) / Drafts.Sum(d => d.Sheet.Area);
            score -= 0.6 * centroid.Length();
            // Spread over the board: thirds each way that stay almost bare look unfinished.
            for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var third = new Footprint(_board.MinX + i * _board.Width / 3, _board.MinZ + j * _board.Depth / 3,
                    _board.MinX + (i + 1) * _board.Width / 3, _board.MinZ + (j + 1) * _board.Depth / 3);
                score -= 3 * Math.Max(0, 0.3 - _grid.CoveredShare(third));
            }
            if (Drafts.Any(d => d.AlongZ) && Drafts.Any(d => !d.AlongZ)) score += 0.6;
            // Portrait boards invite runners along Z; keep some across for variety.
            score -= 1.5 * Math.Abs(Drafts.Count(d => d.AlongZ) / (double)Drafts.Count - 0.55);
            // Some variety of sizes reads better than a row of twins.
            score += 0.3 * Math.Min(3, Drafts.Select(d => MathF.Round(d.Length)).Distinct().Count());
            return score;
        }
    }

    private static int Tick(float v) => (int)MathF.Round(v * 10);

    private static int Even(int v) => v - (v & 1);

    private static int Pick(Random rng, int min, int max) => max <= min ? min : rng.Next(min, max + 1);

    /// <summary>Which sheet is on top in each small cell of the board, for quick visibility tests.</summary>
    private sealed class Grid
    {
        private const float Cell = 0.05f;
        private readonly Footprint _board;
        private readonly int _w, _h;
        private readonly int[] _top;
        private readonly List<int> _visible = [];

        public Grid(Footprint board)
        {
            _board = board;
            _w = (int)MathF.Ceiling(board.Width / Cell - 1e-3f);
            _h = (int)MathF.Ceiling(board.Depth / Cell - 1e-3f);
            _top = new int[_w * _h];
            Array.Fill(_top, -1);
        }

        private (int X0, int X1, int Z0, int Z1) Cells(Footprint r) =>
            (Math.Max(0, (int)MathF.Round((r.MinX - _board.MinX) / Cell)), Math.Min(_w, (int)MathF.Round((r.MaxX - _board.MinX) / Cell)),
             Math.Max(0, (int)MathF.Round((r.MinZ - _board.MinZ) / Cell)), Math.Min(_h, (int)MathF.Round((r.MaxZ - _board.MinZ) / Cell)));

        public void Paint(Footprint r, int id)
        {
            while (_visible.Count <= id) _visible.Add(0);
            var (x0, x1, z0, z1) = Cells(r);
            for (var z = z0; z < z1; z++)
            for (var x = x0; x < x1; x++)
            {
                ref var top = ref _top[z * _w + x];
                if (top >= 0) _visible[top]--;
                top = id;
                _visible[id]++;
            }
        }

        public void Rebuild(IReadOnlyList<Footprint> sheets)
        {
            Array.Fill(_top, -1);
            _visible.Clear();
            for (var i = 0; i < sheets.Count; i++) Paint(sheets[i], i);
        }

        /// <summary>Whether each sheet keeps at least <paramref name="share"/> of itself in view once <paramref name="r"/> lies on top.</summary>
        public bool KeepsVisible(Footprint r, IReadOnlyList<Footprint> sheets, float share)
        {
            var lost = new int[sheets.Count];
            var (x0, x1, z0, z1) = Cells(r);
            for (var z = z0; z < z1; z++)
            for (var x = x0; x < x1; x++)
                if (_top[z * _w + x] is var t and >= 0) lost[t]++;
            for (var i = 0; i < sheets.Count; i++)
                if (lost[i] > 0 && (_visible[i] - lost[i]) * Cell * Cell < share * sheets[i].Area) return false;
            return true;
        }

        /// <summary>Share of a region where the given sheet would be the top one once <paramref name="cover"/> lies on top.</summary>
        public float VisibleShare(Footprint region, int id, Footprint cover)
        {
            var (x0, x1, z0, z1) = Cells(region);
            var (cx0, cx1, cz0, cz1) = Cells(cover);
            int mine = 0, all = 0;
            for (var z = z0; z < z1; z++)
            for (var x = x0; x < x1; x++)
            {
                all++;
                var covered = x >= cx0 && x < cx1 && z >= cz0 && z < cz1;
                if (!covered && _top[z * _w + x] == id) mine++;
            }
            return all == 0 ? 0 : (float)mine / all;
        }

        public float CoveredShare(Footprint region)
        {
            var (x0, x1, z0, z1) = Cells(region);
            int covered = 0, all = 0;
            for (var z = z0; z < z1; z++)
            for (var x = x0; x < x1; x++)
            {
                all++;
                if (_top[z * _w + x] >= 0) covered++;
            }
            return all == 0 ? 0 : (float)covered / all;
        }

        public float Covered() => _top.Count(t => t >= 0) * Cell * Cell;
    }


    /// <summary>Turns a layout into a stage: carpets in a shuffled tree order, colours, patterns, board, frame and camera.</summary>
    private static StageTemplate Dress(StageRecipe recipe, Layout layout, Random rng)
    {
        var drafts = layout.Drafts;
        var n = drafts.Count;
        // Tree order should not give the solution away: shuffle until it is not a solving order by itself.
        var order = Enumerable.Range(0, n).ToArray();
        for (var attempt = 0; attempt < 20; attempt++)
        {
            rng.Shuffle(order);
            if (!LaysInOrder(drafts, order)) break;
        }
        var looks = Looks(drafts, recipe, rng, out var wood);
        var carpets = new List<StageCarpet>();
        for (var k = 0; k < n; k++)
        {
            var d = drafts[order[k]];
            carpets.Add(Carpet($"Carpet {k + 1}", d, looks[order[k]], rng));
        }

        var table = recipe.Special ? Palette.SpecialTable : Palette.Tables[rng.Next(Palette.Tables.Length)];
        return Assemble(recipe.BoardWidth, recipe.BoardDepth, carpets, wood, table, recipe.Special);
    }

    /// <summary>
    /// A stage around the carpets: the board with its top at y = 0, a table under it, a frame round
    /// it (gold corners on special stages), and a camera that frames it all in portrait.
    /// </summary>
    internal static StageTemplate Assemble(float width, float depth, IReadOnlyList<StageCarpet> carpets, string wood, string table, bool special)
    {
        var board = new StageBox("Board", new Vector3(0, -0.15f, 0), Vector3.Zero, new Vector3(width, 0.3f, depth), wood, "wood");
        var frameColor = Palette.Hex(Palette.Parse(wood) * 0.68f);
        const float rail = 0.22f, railTop = 0.04f, railBottom = -0.3f;
        var railY = (railTop + railBottom) / 2;
        var railH = railTop - railBottom;
        var frame = new List<StageBox>
        {
            new("Frame Left", new Vector3(-(width + rail) / 2, railY, 0), Vector3.Zero, new Vector3(rail, railH, depth + 2 * rail), frameColor, "wood"),
            new("Frame Right", new Vector3((width + rail) / 2, railY, 0), Vector3.Zero, new Vector3(rail, railH, depth + 2 * rail), frameColor, "wood"),
            new("Frame Near", new Vector3(0, railY, -(depth + rail) / 2), Vector3.Zero, new Vector3(width, railH, rail), frameColor, "wood"),
            new("Frame Far", new Vector3(0, railY, (depth + rail) / 2), Vector3.Zero, new Vector3(width, railH, rail), frameColor, "wood"),
        };
        var decorations = new List<StageBox> { new("Table", new Vector3(0, -0.4f, 0), Vector3.Zero, new Vector3(width + 40, 0.2f, depth + 40), table, "paint") };
        decorations.AddRange(frame);
        if (special)
        {
            var k = 0;
            foreach (var sx in new[] { -1, 1 })
            foreach (var sz in new[] { -1, 1 })
                decorations.Add(new StageBox($"Corner {++k}", new Vector3(sx * (width + rail) / 2, railTop + 0.03f, sz * (depth + rail) / 2),
                    Vector3.Zero, new Vector3(rail + 0.08f, 0.06f, rail + 0.08f), Palette.Gold, "paint"));
        }
        var stage = new StageTemplate(StageTemplate.CurrentVersion, carpets.Count, new StagePose(Vector3.Zero, Vector3.Zero), board, decorations, carpets);
        var framed = StageCamera.PlayArea(stage).Concat(frame.SelectMany(d => StageGeometry.Bounds(d).Corners())).ToList();
        return stage with { CameraInfo = StageCamera.Frame(framed, Pitch, FrameMin, FrameMax) };
    }

    private static bool LaysInOrder(List<Draft> drafts, int[] order)
    {
        for (var a = 0; a < order.Length; a++)
        for (var b = a + 1; b < order.Length; b++)
        {
            var (da, db) = (drafts[order[a]], drafts[order[b]]);
            if (da.Sheet.Intersects(db.Sheet) && da.Layer > db.Layer) return false;
        }
        return true;
    }

    private static StageCarpet Carpet(string name, Draft d, CarpetLook look, Random rng)
    {
        var yaw = d.AlongZ ? (rng.NextDouble() < 0.5 ? 0f : 180f) : (rng.NextDouble() < 0.5 ? 90f : 270f);
        var localZ = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, yaw, 0));
        // R's sign picks which local end holds the roll; put it at the draft's chosen end.
        var rolledAtPlusZ = MathF.Sign(d.AlongZ ? localZ.Z : localZ.X) * d.RollEnd > 0;
        return MakeCarpet(name, d.Sheet.Center, yaw, new Vector2(d.Width, d.Length), d.Layer, rolledAtPlusZ, look);
    }

    /// <summary>
    /// A carpet as the stage format wants it: lying at y 0.01, rolled along local Z into a roll of
    /// radius 0.15 at its local +Z end (or −Z end), with a collector a little smaller than the sheet.
    /// </summary>
    internal static StageCarpet MakeCarpet(string name, Vector2 center, float yaw, Vector2 size, int layer, bool rolledAtPlusZ, CarpetLook look)
    {
        var (width, length) = (size.X, size.Y);
        var r = (rolledAtPlusZ ? 1 : -1) * length / 2;
        var angle = length / RollRadius * Mathf.Rad2Deg;
        var (from, to) = r > 0 ? (-(length + 2), 0f) : (0f, length + 2);
        var bend = new StageBend(angle, true, from, to, 0, StageAxis.Z, new Vector3(0, 0, r), Vector3.Zero, Vector3.One);
        return new StageCarpet(name, new Vector3(center.X, StageChecks.CarpetHeight, center.Y), new Vector3(0, yaw, 0),
            size, look, layer, 1, bend,
            new Vector3(0, 0.05f, 0), new Vector3(width - 2 * CollectorInset, 0.1f, length - 2 * CollectorInset));
    }

    /// <summary>
    /// Colours and patterns: all carpets of a stage clearly different, overlapping ones more so,
    /// none close to the board's wood.
    /// </summary>
    private static CarpetLook[] Looks(List<Draft> drafts, StageRecipe recipe, Random rng, out string wood)
    {
        wood = recipe.Special ? Palette.SpecialWood : Palette.Woods[rng.Next(Palette.Woods.Length)];
        var n = drafts.Count;
        var colors = new int[n];
        var board = wood;
        var apparent = Palette.Carpets.Select(c => Palette.Apparent(c.Color, c.Accent)).ToArray();
        for (var relax = 0; ; relax++)
        {
            if (relax > 40) throw new InvalidOperationException($"no colours for {n} carpets");
            var apart = Math.Max(8f, 30f - 2 * relax);
            var overlapApart = Math.Max(12f, 42f - 3 * relax);
            var pool = Enumerable.Range(0, Palette.Carpets.Length)
                .Where(i => Palette.Distance(apparent[i], board) >= 22f).ToArray();
            rng.Shuffle(pool);
            var used = new List<int>();
            var ok = true;
            for (var i = 0; i < n && ok; i++)
            {
                var choice = pool.FirstOrDefault(c => !used.Contains(c) &&
                    used.Select((u, j) => (u, j)).All(x =>
                        Palette.Distance(apparent[c], apparent[x.u]) >=
                        (drafts[i].Sheet.Intersects(drafts[x.j].Sheet) ? overlapApart : apart)), -1);
                if (choice < 0) ok = false;
                else used.Add(choice);
            }
            if (!ok) continue;
            for (var i = 0; i < n; i++) colors[i] = used[i];
            break;
        }

        string[] patterns = ["stripes", "border", "checker", "diamond", "dots", "plain"];
        var looks = new CarpetLook[n];
        for (var i = 0; i < n; i++)
        {
            var neighbours = Enumerable.Range(0, i).Where(j => drafts[i].Sheet.Intersects(drafts[j].Sheet)).Select(j => looks[j].Pattern).ToHashSet();
            var choices = patterns.Where(p => !neighbours.Contains(p) && (p != "plain" || rng.NextDouble() < 0.3)).ToArray();
            if (choices.Length == 0) choices = patterns.Where(p => !neighbours.Contains(p)).DefaultIfEmpty("border").ToArray();
            // Long runners look best striped or bordered.
            if (drafts[i].Length > 4.5f && rng.NextDouble() < 0.6)
                choices = choices.Where(p => p is "stripes" or "border").DefaultIfEmpty(choices[0]).ToArray();
            var (color, accent) = Palette.Carpets[colors[i]];
            looks[i] = new CarpetLook(choices[rng.Next(choices.Length)], color, accent);
        }
        return looks;
    }
}
