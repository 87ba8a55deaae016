using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle by anchors, pivot, anchored position and size delta.
/// Canvas units have their origin at the canvas's lower left with y up (as layouts are authored);
/// screen pixels have theirs at the top left with y down. Scale and z rotation act about the pivot.
/// Positions go through <see cref="AnchoredPosition"/>; the 3D local position is not used.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    // Layout cache, valid while _stamp matches the UI's layout version.
    private int _stamp = -1;
    private Rect _rect;
    private Matrix3x2 _toCanvas = Matrix3x2.Identity;
    private Canvas? _canvas;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    /// <summary>The pivot's offset from the anchor reference point, in canvas units (y up).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public float AnchoredPositionX { get => _anchoredPosition.X; set => AnchoredPosition = _anchoredPosition with { X = value }; }
    public float AnchoredPositionY { get => _anchoredPosition.Y; set => AnchoredPosition = _anchoredPosition with { Y = value }; }
    /// <summary>The size beyond the anchors' span; with both anchors together it is the size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float ZRotation
    {
        get => 2f * MathF.Atan2(LocalRotation.Z, LocalRotation.W) * Mathf.Rad2Deg;
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathf.Deg2Rad);
    }

    /// <summary>A new UI object under a parent; its rectangle is the returned transform.</summary>
    public static RectTransform Create(string name, Transform? parent = null, Vector2? size = null)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name, parent).Transform;
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    /// <summary>Both anchors in one call.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size in canvas units, keeping the anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - AnchorSpan();

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect Rect { get { Refresh(); return _rect; } }
    public Vector2 Size => Rect.Size;

    /// <summary>Local units (relative to the pivot) to canvas units.</summary>
    public Matrix3x2 LocalToCanvas { get { Refresh(); return _toCanvas; } }

    /// <summary>Local units to screen pixels.</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            Refresh();
            return _canvas == null ? _toCanvas : _toCanvas * _canvas.CanvasToScreen;
        }
    }

    /// <summary>The root canvas this rectangle is laid out in, if any.</summary>
    public Canvas? Canvas { get { Refresh(); return _canvas; } }

    /// <summary>Bounds in canvas units (lower left origin, y up).</summary>
    public Rect CanvasRect => Bounds(LocalToCanvas);

    /// <summary>Bounds in screen pixels (top left origin, y down).</summary>
    public Rect ScreenRect => Bounds(LocalToScreen);

    /// <summary>The four corners in screen pixels: lower left, upper left, upper right, lower right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToScreen;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>A screen point in local units (relative to the pivot); false when the mapping is degenerate.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var p) && Rect.Contains(p);

    protected override void Changed() => UiSystem.Invalidate();
    protected override void ParentChanged() => UiSystem.Invalidate();
    protected override void ChildrenReordered() => UiSystem.Invalidate();

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UiSystem.Invalidate();
    }

    private Vector2 AnchorSpan()
    {
        var parent = ParentRect(out _, out _);
        return parent.Size * (_anchorMax - _anchorMin);
    }

    private Rect ParentRect(out Matrix3x2 parentToCanvas, out Canvas? canvas)
    {
        if (Parent is RectTransform p)
        {
            parentToCanvas = p.LocalToCanvas;
            canvas = p._canvas;
            return p._rect;
        }
        // Under a plain transform: lay out in the nearest canvas's rectangle.
        var c = Parent?.GameObject.GetComponentInParent<Canvas>();
        if (c != null && c.Transform is RectTransform cr)
        {
            parentToCanvas = cr.LocalToCanvas;
            canvas = cr._canvas;
            return cr._rect;
        }
        parentToCanvas = Matrix3x2.Identity;
        canvas = null;
        return default;
    }

    private void Refresh()
    {
        int version = UiSystem.LayoutVersion;
        if (_stamp == version) return;
        var own = GameObject.GetComponent<Canvas>();
        if (own != null && own.IsRoot)
        {
            var size = own.CanvasSize;
            _canvas = own;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            _toCanvas = Matrix3x2.CreateTranslation(_pivot * size);
        }
        else
        {
            var pr = ParentRect(out var parentToCanvas, out _canvas);
            var amin = pr.Min + pr.Size * _anchorMin;
            var amax = pr.Min + pr.Size * _anchorMax;
            var size = amax - amin + _sizeDelta;
            var pivotPos = amin + (amax - amin) * _pivot + _anchoredPosition;
            _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
            var s = LocalScale;
            var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(ZRotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(pivotPos);
            _toCanvas = local * parentToCanvas;
        }
        _stamp = version;
    }

    private Rect Bounds(Matrix3x2 m)
    {
        var r = _rect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
