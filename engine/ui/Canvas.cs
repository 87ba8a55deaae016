using System.Numerics;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the window.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted into the window, matching width, height or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen overlay drawn after the 3D scene. Root canvases are drawn by sort order (ties: the
/// one enabled first below); a nested canvas draws with its parent unless it overrides sorting.
/// Its rectangle covers the window; layout below it is in canvas units.
/// </summary>
public sealed class Canvas : MonoBehaviour
{
    private int _sortOrder;
    private bool _overrideSorting;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1080f, 1920f);
    private float _match;
    private float _scaleFactor = 1f;
    private int _rootStamp = -1;
    private bool _isRoot;
    private Canvas? _parentCanvas;

    internal int EnableSequence;

    public int SortOrder { get => _sortOrder; set { _sortOrder = value; UiSystem.Invalidate(); } }
    /// <summary>A nested canvas that draws on its own, by its sort order.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; UiSystem.Invalidate(); } }
    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; UiSystem.Invalidate(); } }
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; UiSystem.Invalidate(); } }
    /// <summary>0 fits the reference width to the window, 1 its height; between blends them.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Mathf.Clamp01(value); UiSystem.Invalidate(); } }

    /// <summary>Pixels per canvas unit. Set it for a constant pixel size; read it in either mode.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRoot) return RootCanvas.ScaleFactor;
            if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
            float rw = Math.Max(1f, _referenceResolution.X), rh = Math.Max(1f, _referenceResolution.Y);
            float lw = MathF.Log2(Math.Max(1, Screen.Width) / rw), lh = MathF.Log2(Math.Max(1, Screen.Height) / rh);
            return MathF.Pow(2f, lw + (lh - lw) * _match);
        }
        set { _scaleFactor = Math.Max(1e-4f, value); UiSystem.Invalidate(); }
    }

    /// <summary>The window's size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>Canvas units (lower left origin, y up) to screen pixels (top left origin, y down).</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            float s = ScaleFactor;
            return new Matrix3x2(s, 0f, 0f, -s, 0f, Screen.Height);
        }
    }

    /// <summary>No canvas above it: it sizes itself to the window and owns the scaler.</summary>
    public bool IsRoot { get { RefreshRoot(); return _isRoot; } }

    /// <summary>The top canvas of its tree (itself when root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            RefreshRoot();
            var c = this;
            while (c._parentCanvas != null) { c.RefreshRoot(); c = c._parentCanvas; }
            return c;
        }
    }

    /// <summary>Drawn as a list of its own: a root, or a nested canvas that overrides sorting.</summary>
    internal bool DrawsOnItsOwn => IsRoot || _overrideSorting;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"canvas '{Name}' needs a RectTransform (create it with GameObject.Create<RectTransform>)");

    protected internal override void OnEnable() => UiSystem.AddCanvas(this);
    protected internal override void OnDisable() => UiSystem.RemoveCanvas(this);

    private void RefreshRoot()
    {
        int v = UiSystem.LayoutVersion;
        if (_rootStamp == v) return;
        _parentCanvas = Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
        while (_parentCanvas != null && !_parentCanvas.IsActiveAndEnabled)
            _parentCanvas = _parentCanvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
        _isRoot = _parentCanvas == null;
        _rootStamp = v;
    }

    /// <summary>Runs the layout groups now (the UI also runs them after LateUpdate and before drawing).</summary>
    public static void ForceUpdateCanvases() => UiSystem.UpdateLayouts();

    /// <summary>Builds a root canvas object with a RectTransform.</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0, Transform? parent = null)
    {
        var go = GameObject.Create<RectTransform>(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }
}
