/*
 * Supplies the arithmetic Tweener runs on, with one stateless class and shared Instance per value
 * type. At startup Add resolves a relative end and Offset measures the change over one loop; on
 * each render Lerp blends the ends, and in later incremental loops Repeat and Add shift the
 * result. The operations must agree with each other: adding Offset(a, b) to a has to give b, up to
 * rounding.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The arithmetic a value tween needs of its type. Lerps are written so that t = 0 and t = 1
/// give the start and end values exactly, and extrapolate for overshooting eases.
/// </summary>
internal abstract class ValueOps<T>
{
    public abstract T Lerp(T a, T b, float t);
    /// <summary>a moved by an offset (a relative end value, an incremental loop).</summary>
    public abstract T Add(T a, T offset);
    /// <summary>The offset that takes a to b.</summary>
    public abstract T Offset(T a, T b);
    /// <summary>The offset applied k times.</summary>
    public abstract T Repeat(T offset, int k);
}

internal sealed class FloatOps : ValueOps<float>
{
    public static readonly FloatOps Instance = new();
    /// <summary>
    /// At t = 1 this is a * 0 + b, so b comes out exactly; a + (b - a) * t could miss it by a
    /// rounding error.
    /// </summary>
    public override float Lerp(float a, float b, float t) => a * (1f - t) + b * t;
    public override float Add(float a, float offset) => a + offset;
    public override float Offset(float a, float b) => b - a;
    public override float Repeat(float offset, int k) => offset * k;
}

internal sealed class IntOps : ValueOps<int>
{
    public static readonly IntOps Instance = new();
    /// <summary>
    /// Worked in double because a float cannot hold every int above 2^24. Halves round away from
    /// zero: 0 to 5 at t = 0.5 gives 3, where the default rounding to even gives 2.
    /// </summary>
    public override int Lerp(int a, int b, float t) => (int)Math.Round(a * (1d - t) + b * (double)t, MidpointRounding.AwayFromZero);
    public override int Add(int a, int offset) => a + offset;
    public override int Offset(int a, int b) => b - a;
    public override int Repeat(int offset, int k) => offset * k;
}

internal sealed class Vector2Ops : ValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
    public override Vector2 Add(Vector2 a, Vector2 offset) => a + offset;
    public override Vector2 Offset(Vector2 a, Vector2 b) => b - a;
    public override Vector2 Repeat(Vector2 offset, int k) => offset * k;
}

internal sealed class Vector3Ops : ValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
    public override Vector3 Add(Vector3 a, Vector3 offset) => a + offset;
    public override Vector3 Offset(Vector3 a, Vector3 b) => b - a;
    public override Vector3 Repeat(Vector3 offset, int k) => offset * k;
}

internal sealed class ColorOps : ValueOps<Color>
{
    public static readonly ColorOps Instance = new();
    public override Color Lerp(Color a, Color b, float t) =>
        new(a.R * (1f - t) + b.R * t, a.G * (1f - t) + b.G * t, a.B * (1f - t) + b.B * t, a.A * (1f - t) + b.A * t);
    public override Color Add(Color a, Color o) => new(a.R + o.R, a.G + o.G, a.B + o.B, a.A + o.A);
    public override Color Offset(Color a, Color b) => new(b.R - a.R, b.G - a.G, b.B - a.B, b.A - a.A);
    public override Color Repeat(Color o, int k) => new(o.R * k, o.G * k, o.B * k, o.A * k);
}

/// <summary>Rotations take the shortest way (spherical); offsets are applied about the world axes (offset * a).</summary>
internal sealed class QuaternionOps : ValueOps<Quaternion>
{
    public static readonly QuaternionOps Instance = new();

    public override Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        // Slerp can end on the negated b when it takes the shorter way (same rotation, other
        // components), so both ends are returned untouched.
        if (t == 0f) return a;
        if (t == 1f) return b;
        return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    }

    /// <summary>
    /// The right operand of a quaternion product acts first, so a is applied and then offset.
    /// Offset keeps the same order, which lets its inverse of a cancel here.
    /// </summary>
    public override Quaternion Add(Quaternion a, Quaternion offset) => Quaternion.Normalize(offset * a);
    public override Quaternion Offset(Quaternion a, Quaternion b) => Quaternion.Normalize(b * Quaternion.Inverse(a));

    public override Quaternion Repeat(Quaternion offset, int k)
    {
        offset = Quaternion.Normalize(offset);
        // Rounding can push W just past 1, where Acos gives NaN.
        float w = Math.Clamp(offset.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        var axis = new Vector3(offset.X, offset.Y, offset.Z);
        // A near-zero axis means no turn or a full one, and has no direction to normalise.
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        // Scaling the angle stands in for k products: 90 degrees with k = 3 gives 270 about the
        // same axis.
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * k);
    }
}
