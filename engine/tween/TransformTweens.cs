using System.Numerics;

namespace Engine.Tweening;

/// <summary>Move, rotate and scale tweens of a transform. Each is bound to the transform and dies with its object.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 target, float duration) =>
        Tween.To(() => t.Position, v => t.Position = v, target, duration).SetTarget(t);

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 target, float duration) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, target, duration).SetTarget(t);

    public static Tweener<float> MoveX(this Transform t, float x, float duration) =>
        Tween.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> MoveY(this Transform t, float y, float duration) =>
        Tween.To(() => t.Position.Y, v => t.Position = t.Position with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<float> MoveZ(this Transform t, float z, float duration) =>
        Tween.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, z, duration).SetTarget(t);

    public static Tweener<float> LocalMoveX(this Transform t, float x, float duration) =>
        Tween.To(() => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, x, duration).SetTarget(t);

    public static Tweener<float> LocalMoveY(this Transform t, float y, float duration) =>
        Tween.To(() => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, y, duration).SetTarget(t);

    public static Tweener<float> LocalMoveZ(this Transform t, float z, float duration) =>
        Tween.To(() => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, z, duration).SetTarget(t);

    /// <summary>Turns the world rotation to the given one, the shortest way.</summary>
    public static Tweener<Quaternion> RotateTo(this Transform t, Quaternion target, float duration) =>
        Tween.To(() => t.Rotation, v => t.Rotation = v, target, duration).SetTarget(t);

    /// <summary>Turns the world rotation to the given Euler angles (degrees), the shortest way.</summary>
    public static Tweener<Quaternion> RotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.RotateTo(Quat.Euler(eulerDegrees), duration);

    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Quaternion target, float duration) =>
        Tween.To(() => t.LocalRotation, v => t.LocalRotation = v, target, duration).SetTarget(t);

    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.LocalRotateTo(Quat.Euler(eulerDegrees), duration);

    /// <summary>
    /// Turns by the given Euler degrees about the world axes, added to the rotation the tween starts from.
    /// The angles are tweened, not the rotation, so a turn of 360° or more goes all the way round.
    /// </summary>
    public static Tweener<Vector3> RotateBy(this Transform t, Vector3 eulerDegrees, float duration)
    {
        var from = Quaternion.Identity;
        var tween = Tween.To(() => Vector3.Zero, v => t.Rotation = Quat.Euler(v) * from, eulerDegrees, duration).SetTarget(t);
        tween.StartupHook = () => from = t.Rotation;
        return tween;
    }

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 target, float duration) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, target, duration).SetTarget(t);

    /// <summary>Scales to the same factor on all axes.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform t, float uniform, float duration) =>
        t.ScaleTo(new Vector3(uniform), duration);
}
