using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// The UI's per-engine state: the canvases, layout groups and the layout version that tells
/// rectangles when to lay themselves out again; the raycaster and the drawing pass.
/// </summary>
internal static class UiSystem
{
    /// <summary>The 2D pass of the canvases; overlays (debug console, ads) draw above it.</summary>
    public const int RenderOrder = 0;

    private static readonly List<Canvas> Canvases = new();
    private static readonly List<Canvas> DrawLists = new();
    private static readonly List<VerticalLayoutGroup> LayoutGroups = new();
    private static int _version;
    private static int _screenW, _screenH;
    private static int _enableSequence;

    /// <summary>Bumped for every new engine, whose window has a GL context of its own.</summary>
    public static int GpuEpoch { get; private set; }

#pragma warning disable CA2255 // The engine assembly is the UI's only host: hook into its reset once it loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Runtime.Resetting += Reset;
        Runtime.LateUpdated += UpdateLayouts;
    }

    private static void Reset()
    {
        Canvases.Clear();
        DrawLists.Clear();
        LayoutGroups.Clear();
        _version++;
        GpuEpoch++;
        Resources.AddLoader(Sprite.Load);
        Resources.AddLoader(Font.Load);
        PointerRouter.AddRaycaster(PointerRouter.UiOrder, Raycast);
        RenderPasses.Add(RenderOrder, Draw);
    }

    /// <summary>Changes when anything that moves rectangles changed, the window's size included.</summary>
    public static int LayoutVersion
    {
        get
        {
            if (Screen.Width != _screenW || Screen.Height != _screenH)
            {
                _screenW = Screen.Width;
                _screenH = Screen.Height;
                _version++;
            }
            return _version;
        }
    }

    public static void Invalidate() => _version++;

    public static void AddCanvas(Canvas c)
    {
        c.EnableSequence = ++_enableSequence;
        if (!Canvases.Contains(c)) Canvases.Add(c);
        _version++;
    }

    public static void RemoveCanvas(Canvas c)
    {
        Canvases.Remove(c);
        _version++;
    }

    public static void AddLayoutGroup(VerticalLayoutGroup g)
    {
        if (!LayoutGroups.Contains(g)) LayoutGroups.Add(g);
    }

    public static void RemoveLayoutGroup(VerticalLayoutGroup g) => LayoutGroups.Remove(g);

    public static void UpdateLayouts()
    {
        for (int i = 0; i < LayoutGroups.Count; i++)
            if (LayoutGroups[i].IsActiveAndEnabled) LayoutGroups[i].Apply();
    }

    /// <summary>The canvases drawn as lists of their own, bottom first.</summary>
    private static List<Canvas> SortedDrawLists()
    {
        DrawLists.Clear();
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c.IsAlive && c.IsActiveAndEnabled && c.DrawsOnItsOwn) DrawLists.Add(c);
        }
        // Insertion sort: few canvases, no allocation, stable.
        for (int i = 1; i < DrawLists.Count; i++)
        {
            var c = DrawLists[i];
            int j = i - 1;
            while (j >= 0 && Before(c, DrawLists[j])) { DrawLists[j + 1] = DrawLists[j]; j--; }
            DrawLists[j + 1] = c;
        }
        return DrawLists;
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.EnableSequence < b.EnableSequence;

    private static void Draw()
    {
        if (RaylibBackend.Current == null) return;
        RaylibPainter.Begin();
        try { DrawAll(RaylibPainter.Instance); }
        finally { RaylibPainter.End(); }
    }

    /// <summary>Every canvas by sort order; inside one, parents before children in tree order.</summary>
    internal static void DrawAll(IUiPainter painter)
    {
        UpdateLayouts();
        var lists = SortedDrawLists();
        for (int i = 0; i < lists.Count; i++)
        {
            var root = lists[i];
            float alpha = root.Transform.Parent == null ? 1f : CanvasGroup.Effective(root.Transform.Parent.GameObject).Alpha;
            DrawTree(root.Transform, alpha, painter, true);
        }
    }

    private static void DrawTree(Transform t, float alpha, IUiPainter painter, bool listRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var comps = go.Components;
        if (!listRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { OverrideSorting: true } c && c.IsActiveAndEnabled) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (alpha <= 0f) return;
        if (t is RectTransform rt)
        {
            DrawContext ctx = default;
            bool haveContext = false, effects = false;
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Graphic gr || !gr.Enabled || !gr.IsAlive) continue;
                    if (gr.DrawsAfterOthers != (pass == 1)) { effects |= pass == 0; continue; }
                    if (!haveContext)
                    {
                        ctx = new DrawContext(rt.LocalToScreen, rt.Rect, alpha);
                        haveContext = true;
                    }
                    gr.Draw(painter, ctx);
                }
                if (!effects) break;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], alpha, painter, false);
    }

    /// <summary>The top-most raycast target under a screen point that takes presses, or null.</summary>
    internal static GameObject? Raycast(Vector2 screenPoint)
    {
        UpdateLayouts();
        var lists = SortedDrawLists();
        for (int i = lists.Count - 1; i >= 0; i--)
        {
            var root = lists[i];
            var (alpha, _, blocks) = root.Transform.Parent == null ? (1f, true, true) : CanvasGroup.Effective(root.Transform.Parent.GameObject);
            GameObject? hit = null;
            HitTree(root.Transform, screenPoint, alpha, blocks, true, ref hit);
            if (hit != null) return hit;
        }
        return null;
    }

    // Later in draw order is on top, so the last hit found wins.
    private static void HitTree(Transform t, Vector2 p, float alpha, bool blocks, bool listRoot, ref GameObject? hit)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var comps = go.Components;
        if (!listRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { OverrideSorting: true } c && c.IsActiveAndEnabled) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            }
        // A subtree that does not block, or has faded out entirely, lets presses through.
        if (!blocks || alpha <= 0f) return;
        if (t is RectTransform rt)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { RaycastTarget: true } gr || !gr.Enabled || !gr.IsAlive) continue;
                if (rt.ScreenPointToLocal(p, out var local) && gr.HitTest(local, rt.Rect)) { hit = go; break; }
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) HitTree(children[i], p, alpha, blocks, false, ref hit);
    }
}

/// <summary>Measures the canvas pass without a window (benchmarks): everything but the GPU calls.</summary>
public static class UiDiagnostics
{
    private static readonly CountingPainter Painter = new();

    /// <summary>Lays out and walks every canvas as a frame would; returns the quads it would draw.</summary>
    public static int DrawFrameOffscreen()
    {
        Painter.Quads = Painter.Fans = Painter.Polygons = 0;
        UiSystem.DrawAll(Painter);
        return Painter.Quads + Painter.Fans + Painter.Polygons;
    }
}
