using System.Numerics;
using Engine;

namespace Brevant.Utilities;

/// <summary>Corners of boxes and the paths and launch speeds of thrown bodies under the engine's gravity.</summary>
public static class PhysicsHelper
{
    private static readonly Vector3[] CornerSigns =
    [
        new(-1, -1, -1), new(1, -1, -1), new(1, -1, 1), new(-1, -1, 1),
        new(-1, 1, -1), new(1, 1, -1), new(1, 1, 1), new(-1, 1, 1),
    ];

    /// <summary>The 8 world-space corners: bottom face first, each face in the order (−,−), (+,−), (+,+), (−,+) of x and z.</summary>
    public static Vector3[] GetBoxColliderVertexPoints(BoxCollider box)
    {
        var toWorld = box.Transform.LocalToWorldMatrix;
        var half = box.Size * 0.5f;
        var corners = new Vector3[CornerSigns.Length];
        for (int i = 0; i < corners.Length; i++)
            corners[i] = Vector3.Transform(box.Center + half * CornerSigns[i], toWorld);
        return corners;
    }

    /// <summary>Points of a throw in the x-y plane at steps of <paramref name="timeBetweenSteps"/>, from the start on.</summary>
    public static List<Vector2> GetTrajectoryPoints(Vector2 start, Vector2 velocity, int stepCount, float timeBetweenSteps)
    {
        float g = Engine.Physics.Gravity.Y;
        var points = new List<Vector2>(Math.Max(stepCount, 0));
        for (int i = 0; i < stepCount; i++)
        {
            float t = i * timeBetweenSteps;
            points.Add(new Vector2(start.X + velocity.X * t, start.Y + velocity.Y * t + 0.5f * g * t * t));
        }
        return points;
    }

    /// <summary>The launch velocity at <paramref name="degree"/> above the horizontal that carries a body from start to end.</summary>
    public static Vector3 GetTravelVelocity(Vector3 start, Vector3 end, float degree)
    {
        float gravity = Engine.Physics.Gravity.Length();
        float distance = Vector3.Distance(start, end);
        float angle = degree * Mathf.Deg2Rad;
        float speed = MathF.Sqrt(0.5f * gravity * distance * distance / (start.Y - end.Y + distance * MathF.Tan(angle)));
        var velocity = new Vector3(0f, speed * MathF.Tan(angle), speed);
        float heading = (start.X < end.X ? 1f : -1f) * AngleBetween(Vector3.UnitZ, end - start);
        return Vector3.Transform(velocity, Quat.Euler(0f, heading, 0f));
    }

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is zero.</summary>
    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
    }
}
