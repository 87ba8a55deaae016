using System.Numerics;
using Engine;

namespace Velmora3D.Levels;

/// <summary>
/// The stage camera as the game sets it: the stage's camera pose, a vertical field of view of 50°,
/// and, in a window wider than 0.56 (width / height), the pose moved forward by its height / 7.
/// </summary>
public static class StageCamera
{
    public const float FieldOfView = 50f;
    public const float WideAspect = 0.56f;

    /// <summary>A narrow phone, portrait 9:16, a square window and a landscape window.</summary>
    public static readonly float[] CheckedAspects = [0.5f, 9f / 16f, 1f, 16f / 9f];

    public static Vector3 Forward(StagePose pose) => Vector3.Transform(Vector3.UnitZ, Quat.Euler(pose.Rotation));

    /// <summary>
    /// The camera position in stage space for a window aspect. The game places the i-th stage of a
    /// package one unit lower, so the forward move, which follows the world height, shrinks with i.
    /// </summary>
    public static Vector3 Position(StagePose pose, float aspect, int packageIndex = 0)
    {
        if (aspect <= WideAspect) return pose.Position;
        return pose.Position + Forward(pose) * ((pose.Position.Y - packageIndex) / 7f);
    }

    /// <summary>Normalised screen point (x right, y up, both −1 … 1), or null when the point is behind the camera.</summary>
    public static Vector2? Project(Vector3 cameraPosition, Quaternion rotation, float aspect, Vector3 point)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var view = Matrix4x4.CreateLookAt(cameraPosition, cameraPosition + forward, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Mathf.Deg2Rad, aspect, 0.1f, 500f);
        var clip = Vector4.Transform(new Vector4(point, 1), view * projection);
        if (clip.W <= 1e-4f) return null;
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>Screen bounds of the points, or null when one is behind the camera.</summary>
    public static (Vector2 Min, Vector2 Max)? ScreenBounds(Vector3 cameraPosition, Vector3 rotation, float aspect, IEnumerable<Vector3> points)
    {
        var q = Quat.Euler(rotation);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            var s = Project(cameraPosition, q, aspect, p);
            if (s == null) return null;
            min = Vector2.Min(min, s.Value);
            max = Vector2.Max(max, s.Value);
        }
        return (min, max);
    }

    /// <summary>What must be in view: the board and every carpet, flat and rolled.</summary>
    public static IEnumerable<Vector3> PlayArea(StageTemplate stage)
    {
        foreach (var p in StageGeometry.Bounds(stage.Board).Corners()) yield return p;
        foreach (var c in stage.Carpets)
        {
            var sheet = StageGeometry.Sheet(c);
            var y = c.Position.Y;
            yield return new Vector3(sheet.MinX, y, sheet.MinZ);
            yield return new Vector3(sheet.MaxX, y, sheet.MinZ);
            yield return new Vector3(sheet.MinX, y, sheet.MaxZ);
            yield return new Vector3(sheet.MaxX, y, sheet.MaxZ);
            foreach (var p in StageGeometry.Roll(c).Corners()) yield return p + new Vector3(0, y, 0);
        }
    }

    /// <summary>
    /// A pose looking down at <paramref name="pitch"/> degrees that frames the points in portrait 9:16
    /// (where the forward move applies) as large as fits the target rectangle of normalised screen
    /// coordinates, centred in it.
    /// </summary>
    public static StagePose Frame(IReadOnlyList<Vector3> points, float pitch, Vector2 targetMin, Vector2 targetMax, float x = 0)
    {
        var rotation = new Vector3(pitch, 0, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, Quat.Euler(rotation));
        var aspect = 9f / 16f;
        var targetCenterY = (targetMin.Y + targetMax.Y) / 2;
        var targetHalfWidth = Math.Min(-targetMin.X, targetMax.X);
        var targetHeight = targetMax.Y - targetMin.Y;

        // The effective camera looks at (x, 0, z) from distance d; for a distance, find the z that
        // centres the points vertically, then find the least distance at which they fit.
        Vector3 Eye(float d, float z) => new Vector3(x, 0, z) - forward * d;
        float CenterZ(float d)
        {
            float lo = -60, hi = 60;
            for (var i = 0; i < 40; i++)
            {
                var mid = (lo + hi) / 2;
                var b = ScreenBounds(Eye(d, mid), rotation, aspect, points);
                // Moving the camera towards +Z moves the points down the screen.
                if (b == null || (b.Value.Min.Y + b.Value.Max.Y) / 2 < targetCenterY) hi = mid;
                else lo = mid;
            }
            return (lo + hi) / 2;
        }
        bool Fits(float d)
        {
            var b = ScreenBounds(Eye(d, CenterZ(d)), rotation, aspect, points);
            if (b == null) return false;
            var (min, max) = b.Value;
            return Math.Max(-min.X, max.X) <= targetHalfWidth && max.Y - min.Y <= targetHeight;
        }
        float near = 1, far = 200;
        for (var i = 0; i < 40; i++)
        {
            var mid = (near + far) / 2;
            if (Fits(mid)) far = mid;
            else near = mid;
        }
        var eye = Eye(far, CenterZ(far));
        // The file holds the pose before the forward move: eye = p + forward * p.y / 7.
        var y = eye.Y / (1 + forward.Y / 7f);
        var position = eye - forward * (y / 7f);
        return new StagePose(Round(position), rotation);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
