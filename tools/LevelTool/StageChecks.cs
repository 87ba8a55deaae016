using System.Globalization;
using System.Numerics;
using Engine;

namespace Velmora3D.Levels;

/// <summary>
/// Everything a shipped stage must satisfy. Each fault is one line that names the carpet or part at fault.
/// </summary>
public static class StageChecks
{
    public const float CarpetHeight = 0.01f;
    public const float MinRollRadius = 0.12f, MaxRollRadius = 0.18f;

    /// <summary>Share of the screen kept free on every side, in every checked window shape.</summary>
    public const float ScreenMargin = 0.02f;

    /// <summary>Least share of a carpet the target picture must show.</summary>
    public const float MinVisibleShare = 0.1f;

    /// <summary>Least area (square units) where an upper carpet must be seen lying on a lower one.</summary>
    public const float MinSeenOver = 0.04f;

    /// <summary>A picture may differ from a fresh drawing in this share of pixels (rounding of sines and such).</summary>
    public const float PictureTolerance = 0.005f;

    public static IReadOnlyList<string> Check(StageTemplate stage)
    {
        var faults = new List<string>();
        var carpets = stage.Carpets;
        if (stage.MoveAmount != carpets.Count)
            faults.Add($"MoveAmount is {stage.MoveAmount}, the number of carpets is {carpets.Count}");
        foreach (var name in carpets.GroupBy(c => c.Name).Where(g => g.Count() > 1).Select(g => g.Key))
            faults.Add($"the carpet name \"{name}\" is used more than once");

        var board = stage.Board;
        if (!IsQuarterYaw(board.Rotation)) faults.Add("Board: the rotation must be a quarter-turn yaw");
        if (MathF.Abs(board.Position.Y + board.Size.Y / 2) > 1e-3f) faults.Add("Board: its top must be at y = 0");
        var top = StageGeometry.BoardTop(board);

        for (var i = 0; i < carpets.Count; i++)
        {
            var c = carpets[i];
            var at = $"{Label(stage, i)}: ";
            foreach (var fault in CheckRoll(c)) faults.Add(at + fault);
            if (!top.Contains(StageGeometry.Sheet(c))) faults.Add(at + "the sheet does not fit the board");
            if (!top.Contains(StageGeometry.Roll(c).Footprint)) faults.Add(at + "the roll does not fit the board");
        }

        var rolls = carpets.Select(StageGeometry.Roll).ToArray();
        for (var i = 0; i < carpets.Count; i++)
        for (var j = i + 1; j < carpets.Count; j++)
            if (rolls[i].Intersects(rolls[j])) faults.Add($"{Label(stage, i)} and {Label(stage, j)}: the rolls intersect at the start");

        faults.AddRange(CheckCamera(stage));
        faults.AddRange(CheckPicture(stage));

        var order = StageSolver.SolvingOrder(stage);
        if (StageSolver.Prove(stage, order) is { } problem) faults.Add(problem);
        return faults;
    }

    private static IEnumerable<string> CheckRoll(StageCarpet c)
    {
        var b = c.BendSettings;
        var length = c.Size.Y;
        var (axis, r) = StageTemplate.RollingAxisOf(b.GizmoPos);
        if (!IsQuarterYaw(c.Rotation)) yield return $"the rotation {Text(c.Rotation)} is not a quarter-turn yaw";
        if (MathF.Abs(c.Position.Y - CarpetHeight) > 1e-3f) yield return $"lies at y = {Text(c.Position.Y)}, not {Text(CarpetHeight)}";
        if (b.Axis != StageAxis.Z || axis != StageAxis.Z || b.GizmoPos.X != 0 || b.GizmoPos.Y != 0)
            yield return $"the roll must run along Z: axis Z and GizmoPos (0, 0, R), not {b.Axis} and {Text(b.GizmoPos)}";
        if (r == 0) yield return "R must not be 0";
        else if (MathF.Abs(MathF.Abs(r) - length / 2) > 1e-3f) yield return $"|R| is {Text(MathF.Abs(r))}, half the length is {Text(length / 2)}";
        if (b.Dir != 0) yield return $"Dir is {Text(b.Dir)}, not 0";
        var (from, to) = r > 0 ? (-(length + 2), 0f) : (0f, length + 2);
        if (!b.DoRegion || MathF.Abs(b.From - from) > 1e-3f || MathF.Abs(b.To - to) > 1e-3f)
            yield return $"the region must be on, from {Text(from)} to {Text(to)}";
        var radius = StageGeometry.RollRadius(c);
        if (radius < MinRollRadius || radius > MaxRollRadius)
            yield return $"Angle {Text(b.Angle)} gives a roll radius of {Text(radius)}, not about 0.15";
        if (b.GizmoRot != Vector3.Zero || b.GizmoScale != Vector3.One) yield return "GizmoRot must be (0, 0, 0) and GizmoScale (1, 1, 1)";
        if (c.OpenOffset != 1) yield return $"OpenOffset is {c.OpenOffset}, not 1";
        var col = c.CollectorSize;
        if (col.X >= c.Size.X || col.Z >= length || c.CollectorCenter.X != 0 || c.CollectorCenter.Z != 0)
            yield return "the collector must be centred and a little smaller than the sheet";
    }

    /// <summary>The play area stays on screen in each window shape and at each place in a package.</summary>
    private static IEnumerable<string> CheckCamera(StageTemplate stage)
    {
        var points = StageCamera.PlayArea(stage).ToArray();
        var limit = 1 - 2 * ScreenMargin;
        foreach (var aspect in StageCamera.CheckedAspects)
        for (var i = 0; i < DefaultLists.PackageSize; i++)
        {
            var position = StageCamera.Position(stage.CameraInfo, aspect, i);
            var bounds = StageCamera.ScreenBounds(position, stage.CameraInfo.Rotation, aspect, points);
            if (bounds is not var (min, max) || min.X < -limit || max.X > limit || min.Y < -limit || max.Y > limit)
            {
                yield return $"the stage does not fit the camera at aspect {Text(aspect)} as stage {i + 1} of a package";
                yield break;
            }
        }
    }

    /// <summary>
    /// The picture must tell the order: every pair that the rules see as overlapping is drawn
    /// overlapping, with the upper carpet seen on the lower and the lower not hidden; and no sheets
    /// are drawn overlapping that the rules see apart.
    /// </summary>
    private static IEnumerable<string> CheckPicture(StageTemplate stage)
    {
        var carpets = stage.Carpets;
        var sheets = carpets.Select(StageGeometry.Sheet).ToArray();
        var collectors = carpets.Select(StageGeometry.Collector).ToArray();
        var seen = Visibility.Of(sheets, StageSolver.SolvingOrder(stage));
        for (var i = 0; i < carpets.Count; i++)
            if (seen.VisibleArea(i) < MinVisibleShare * sheets[i].Area)
                yield return $"{Label(stage, i)}: the target picture shows too little of it";
        for (var i = 0; i < carpets.Count; i++)
        for (var j = i + 1; j < carpets.Count; j++)
        {
            var rules = collectors[i].Intersects(collectors[j]);
            if (rules != sheets[i].Intersects(sheets[j]))
            {
                yield return rules
                    ? $"{Label(stage, i)} and {Label(stage, j)}: the collectors overlap but the sheets do not"
                    : $"{Label(stage, i)} and {Label(stage, j)}: the sheets overlap but the collectors do not";
                continue;
            }
            if (!rules || carpets[i].CarpetLayerIndex == carpets[j].CarpetLayerIndex) continue;
            var (lower, upper) = carpets[i].CarpetLayerIndex < carpets[j].CarpetLayerIndex ? (i, j) : (j, i);
            if (seen.SeenOver(lower, upper) < MinSeenOver)
                yield return $"{Label(stage, upper)} over {Label(stage, lower)}: the target picture does not show which lies on top";
        }
    }

    /// <summary>
    /// Two stages of one package must not ask for the same order, or the second plays as a copy of the
    /// first. Two stages of two carpets are let be: the first package teaches with them.
    /// </summary>
    public static IReadOnlyList<string> CheckPackages(IReadOnlyList<int[]> packages, IReadOnlyDictionary<int, StageTemplate> stages)
    {
        var faults = new List<string>();
        var orders = new Dictionary<int, StageOrder>();
        StageOrder OrderOf(int id) => orders.TryGetValue(id, out var o) ? o : orders[id] = StageOrder.Of(stages[id]);
        foreach (var package in packages)
        for (var i = 0; i < package.Length; i++)
        for (var j = i + 1; j < package.Length; j++)
        {
            var (a, b) = (package[i], package[j]);
            if (!stages.ContainsKey(a) || !stages.ContainsKey(b) || Teaching(stages[a], stages[b])) continue;
            if (OrderOf(a).SameAs(OrderOf(b)))
                faults.Add($"Levels/{a}.json and Levels/{b}.json: the package {string.Join(", ", package)} holds both, and they ask for the same order of carpets");
        }
        return faults;
    }

    /// <summary>Whether two stages may not share a package: they ask for the same order (two-carpet stages aside).</summary>
    public static bool SameOrder(StageTemplate a, StageTemplate b) => !Teaching(a, b) && StageOrder.Of(a).SameAs(StageOrder.Of(b));

    private static bool Teaching(StageTemplate a, StageTemplate b) => a.Carpets.Count == 2 && b.Carpets.Count == 2;

    /// <summary>Checks every id the default lists can load, the target picture beside each, and the packages they form.</summary>
    public static IReadOnlyList<string> CheckContent(string contentDirectory, bool pictures = true)
    {
        var ids = DefaultLists.AllStageIds;
        var perStage = new List<string>[ids.Count];
        var loaded = new StageTemplate?[ids.Count];
        Parallel.For(0, ids.Count, i => perStage[i] = CheckStageFiles(contentDirectory, ids[i], pictures, out loaded[i]));
        var stages = new Dictionary<int, StageTemplate>();
        for (var i = 0; i < ids.Count; i++)
            if (loaded[i] is { } stage) stages[ids[i]] = stage;
        return perStage.SelectMany(f => f).Concat(CheckPackages(DefaultLists.Packages, stages)).ToList();
    }

    private static List<string> CheckStageFiles(string contentDirectory, int id, bool pictures, out StageTemplate? loaded)
    {
        var faults = new List<string>();
        var file = $"Levels/{id}.json";
        StageTemplate stage;
        loaded = null;
        try
        {
            stage = LevelTool.LoadStage(contentDirectory, id);
        }
        catch (StageFormatException e)
        {
            faults.Add(e.Message);
            return faults;
        }
        loaded = stage;
        faults.AddRange(Check(stage).Select(f => $"{file}: {f}"));
        if (!pictures) return faults;
        var picturePath = LevelTool.PicturePath(contentDirectory, id);
        var pictureFile = $"TargetShapes/{id}.png";
        if (!File.Exists(picturePath))
        {
            faults.Add($"{pictureFile}: missing (run the tool's draw command)");
            return faults;
        }
        try
        {
            if (Picture.LoadPng(picturePath).DifferenceTo(TargetPicture.Draw(stage)) > PictureTolerance)
                faults.Add($"{pictureFile}: does not show {file} as it is now (run the tool's draw command)");
        }
        catch (InvalidDataException e)
        {
            faults.Add(e.Message);
        }
        return faults;
    }

    public static string Label(StageTemplate stage, int carpet) => $"Carpets[{carpet}] ({stage.Carpets[carpet].Name})";

    private static bool IsQuarterYaw(Vector3 rotation) =>
        rotation.X == 0 && rotation.Z == 0 && MathF.Abs(Mathf.Repeat(rotation.Y + 45, 90) - 45) < 1e-3f;

    private static string Text(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Text(Vector3 v) => $"({Text(v.X)}, {Text(v.Y)}, {Text(v.Z)})";
}
