using System.Numerics;

namespace Engine;

public enum BendAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// The classic bend, worked in gizmo space (the mesh seen through the inverse of the gizmo's
/// position, rotation and scale). The part of the mesh inside the region is wrapped onto an arc
/// whose radius is the region's length over the angle; beyond the region the mesh follows the
/// arc's ends rigidly. With the region off the whole mesh is bent over its extent along the axis.
/// The point of the axis at the gizmo's origin keeps its place and its tangent.
/// Direction 0 bends toward +Y for the X and Z axes and toward +Z for the Y axis; <see cref="Dir"/>
/// turns that direction about the axis.
/// </summary>
public sealed class BendModifier : Component
{
    private bool _modEnabled = true;
    private Vector3 _gizmoPosition;
    private Vector3 _gizmoRotation;
    private Vector3 _gizmoScale = Vector3.One;
    private float _angle;
    private float _dir;
    private BendAxis _axis = BendAxis.Z;
    private bool _doRegion;
    private float _from;
    private float _to;
    private float _turnSpacing = 0.022f;

    /// <summary>Bumped by every change, so the stack knows when to bend again.</summary>
    internal int Version { get; private set; }

    public bool ModEnabled { get => _modEnabled; set => Set(ref _modEnabled, value); }
    public Vector3 GizmoPosition { get => _gizmoPosition; set => Set(ref _gizmoPosition, value); }
    /// <summary>Euler degrees (z, then x, then y), as transforms take them.</summary>
    public Vector3 GizmoRotation { get => _gizmoRotation; set => Set(ref _gizmoRotation, value); }
    public Vector3 GizmoScale { get => _gizmoScale; set => Set(ref _gizmoScale, value); }
    /// <summary>Degrees of arc over the bent length; beyond one turn the mesh winds into a roll.</summary>
    public float Angle { get => _angle; set => Set(ref _angle, value); }
    /// <summary>Degrees about the axis that turn the direction the mesh bends toward.</summary>
    public float Dir { get => _dir; set => Set(ref _dir, value); }
    public BendAxis Axis { get => _axis; set => Set(ref _axis, value); }
    public bool DoRegion { get => _doRegion; set => Set(ref _doRegion, value); }
    /// <summary>Lower end of the region along the axis, in gizmo units.</summary>
    public float From { get => _from; set => Set(ref _from, value); }
    /// <summary>Upper end of the region along the axis, in gizmo units.</summary>
    public float To { get => _to; set => Set(ref _to, value); }

    /// <summary>
    /// How far each full turn lies inside the one before (gizmo units), so the layers of a roll
    /// never share a surface. Kept small against the radius; 0 gives a true circle.
    /// </summary>
    public float TurnSpacing { get => _turnSpacing; set => Set(ref _turnSpacing, MathF.Max(0f, value)); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }

    internal BendParams Snapshot() => new(this);
}

/// <summary>One bend's parameters, read on the main thread and applied anywhere.</summary>
internal readonly struct BendParams
{
    private readonly Matrix4x4 _gizmo;
    private readonly Matrix4x4 _toGizmo;
    private readonly bool _valid;
    private readonly int _axis;
    private readonly Vector3 _a;      // the bend axis
    private readonly Vector3 _d;      // the direction the mesh bends toward
    private readonly float _angle;    // radians, signed
    private readonly bool _doRegion;
    private readonly float _from, _to;
    private readonly float _spacing;

    public BendParams(BendModifier m)
    {
        _gizmo = Matrix4x4.CreateScale(m.GizmoScale) * Matrix4x4.CreateFromQuaternion(Quat.Euler(m.GizmoRotation))
                 * Matrix4x4.CreateTranslation(m.GizmoPosition);
        _valid = Matrix4x4.Invert(_gizmo, out _toGizmo);
        _axis = (int)m.Axis;
        _a = m.Axis switch { BendAxis.X => Vector3.UnitX, BendAxis.Y => Vector3.UnitY, _ => Vector3.UnitZ };
        var d0 = m.Axis == BendAxis.Y ? Vector3.UnitZ : Vector3.UnitY;
        float dir = m.Dir * Mathf.Deg2Rad;
        _d = d0 * MathF.Cos(dir) + Vector3.Cross(_a, d0) * MathF.Sin(dir);
        _angle = m.Angle * Mathf.Deg2Rad;
        _doRegion = m.DoRegion;
        _from = MathF.Min(m.From, m.To);
        _to = MathF.Max(m.From, m.To);
        _spacing = m.TurnSpacing;
    }

    /// <summary>Bends src into dst (they may be the same span).</summary>
    public void Apply(ReadOnlySpan<Vector3> src, Span<Vector3> dst)
    {
        if (!_valid || src.Length == 0 || !float.IsFinite(_angle) || MathF.Abs(_angle) < 1e-6f)
        {
            Copy(src, dst);
            return;
        }

        // The mesh's extent along the axis in gizmo space.
        var (ax, ay, az, aw) = _axis switch
        {
            0 => (_toGizmo.M11, _toGizmo.M21, _toGizmo.M31, _toGizmo.M41),
            1 => (_toGizmo.M12, _toGizmo.M22, _toGizmo.M32, _toGizmo.M42),
            _ => (_toGizmo.M13, _toGizmo.M23, _toGizmo.M33, _toGizmo.M43),
        };
        float aMin = float.MaxValue, aMax = float.MinValue;
        foreach (var v in src)
        {
            float a = v.X * ax + v.Y * ay + v.Z * az + aw;
            if (a < aMin) aMin = a;
            if (a > aMax) aMax = a;
        }
        // The bent length is the part of the region the mesh covers; with nothing in it the mesh stays flat.
        float lo = _doRegion ? MathF.Max(_from, aMin) : aMin;
        float hi = _doRegion ? MathF.Min(_to, aMax) : aMax;
        float length = hi - lo;
        if (!(length > 1e-6f))
        {
            Copy(src, dst);
            return;
        }

        float sign = _angle < 0f ? -1f : 1f;
        float curvature = MathF.Abs(_angle) / length;
        float radius = 1f / curvature;
        // Each turn lies a little inside the last; capped so the innermost turn keeps most of the radius.
        float turns = curvature * MathF.Max(MathF.Abs(lo), MathF.Abs(hi)) / (2f * MathF.PI);
        float spacing = turns > 1e-6f ? MathF.Min(_spacing, 0.6f * radius / turns) : _spacing;
        float shrink = spacing / (2f * MathF.PI);

        for (int i = 0; i < src.Length; i++)
        {
            var g = Vector3.Transform(src[i], _toGizmo);
            float a = Component(g, _axis);
            float b = Vector3.Dot(g, _d);
            var rest = g - a * _a - b * _d;

            float s = Math.Clamp(a, lo, hi);
            float phi = curvature * s;
            float rho = radius - shrink * MathF.Abs(phi);
            var (sin, cos) = MathF.SinCos(phi);
            // On the arc; then out along its normal by the point's height and along its tangent past the region.
            float beyond = a - s;
            float outA = rho * sin - sign * sin * b + cos * beyond;
            float outB = sign * (radius - rho * cos) + cos * b + sign * sin * beyond;

            dst[i] = Vector3.Transform(rest + outA * _a + outB * _d, _gizmo);
        }
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void Copy(ReadOnlySpan<Vector3> src, Span<Vector3> dst)
    {
        if (!src.Overlaps(dst)) src.CopyTo(dst);
    }
}
