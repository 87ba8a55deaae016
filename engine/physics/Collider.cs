using System.Numerics;

namespace Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);

/// <summary>A shape that pointer picks and trigger contacts see.</summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;

    /// <summary>Tells contact pairs apart without hashing objects.</summary>
    internal int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>Trigger colliders report contacts with other trigger colliders.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The axis-aligned world box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>False when there is nothing to hit (a mesh collider without a mesh).</summary>
    internal abstract bool HasShape { get; }

    /// <summary>Distance along a unit ray in the collider's local space; the ray's parameter equals world distance.</summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance);

    /// <summary>Enabled on an active object, and neither it nor any parent waiting to be destroyed.</summary>
    internal bool TakesPart
    {
        get
        {
            if (!IsActiveAndEnabled || IsDestroying) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.GameObject.IsDestroying) return false;
            return true;
        }
    }

    internal bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0f;
        if (!HasShape || !Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        return RaycastLocal(origin, direction, maxDistance, out distance);
    }

    internal override void RunAwake()
    {
        base.RunAwake();
        Physics.Register(this);
    }

    /// <summary>Entry distance of a ray into a box (slab test); a ray that starts inside gives 0.</summary>
    internal static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float enter, out float exit)
    {
        enter = 0f;
        exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        return true;
    }
}

/// <summary>An oriented box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds WorldBounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    internal override bool HasShape => true;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        var half = Vector3.Abs(Size) * 0.5f;
        // A ray that starts inside the box does not hit it.
        bool hit = RayBox(origin, direction, Center - half, Center + half, out distance, out _)
                   && distance > 0f && distance <= maxDistance;
        return hit;
    }
}

/// <summary>A triangle mesh; rays hit either side of its triangles.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _boundsOf;
    private int _boundsVersion;
    private Vector3[]? _boundsVertices;
    private Bounds _localBounds;

    public Mesh? SharedMesh { get; set; }
    /// <summary>Kept for the templates that ask for it; picks test the same triangles either way.</summary>
    public bool Convex { get; set; }

    public override Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return HasShape ? LocalBounds().Transformed(m) : new Bounds(Vector3.Transform(Vector3.Zero, m), Vector3.Zero);
        }
    }

    internal override bool HasShape => SharedMesh is { Vertices.Length: > 0, Triangles.Length: >= 3 };

    private Bounds LocalBounds()
    {
        var mesh = SharedMesh!;
        // Measured from the vertices: a mesh made by hand may never have had its bounds computed.
        if (!ReferenceEquals(mesh, _boundsOf) || mesh.Version != _boundsVersion || !ReferenceEquals(mesh.Vertices, _boundsVertices))
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var v in mesh.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            _localBounds = Bounds.FromMinMax(min, max);
            _boundsOf = mesh;
            _boundsVersion = mesh.Version;
            _boundsVertices = mesh.Vertices;
        }
        return _localBounds;
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = float.PositiveInfinity;
        var box = LocalBounds();
        // Padded a little so a flat sheet's zero-height box still lets rays in.
        var pad = new Vector3(1e-4f);
        if (!RayBox(origin, direction, box.Min - pad, box.Max + pad, out float enter, out _) || enter > maxDistance) return false;

        var verts = SharedMesh!.Vertices;
        var tris = SharedMesh.Triangles;
        bool found = false;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (RayTriangle(origin, direction, verts[tris[i]], verts[tris[i + 1]], verts[tris[i + 2]], out float t) && t < distance)
            {
                distance = t;
                found = true;
            }
        }
        return found && distance <= maxDistance;
    }

    /// <summary>
    /// Möller–Trumbore, both faces, in doubles with a small tolerance on the barycentric bounds: a ray
    /// through an edge or vertex that triangles share hits at least one of them. In floats, a ray from
    /// a camera several units away misses both sides of a seam by rounding.
    /// </summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        const double Tolerance = 1e-9;
        t = 0f;
        double e1x = (double)b.X - a.X, e1y = (double)b.Y - a.Y, e1z = (double)b.Z - a.Z;
        double e2x = (double)c.X - a.X, e2y = (double)c.Y - a.Y, e2z = (double)c.Z - a.Z;
        double dx = d.X, dy = d.Y, dz = d.Z;
        // p = d × e2
        double px = dy * e2z - dz * e2y, py = dz * e2x - dx * e2z, pz = dx * e2y - dy * e2x;
        double det = e1x * px + e1y * py + e1z * pz;
        if (Math.Abs(det) < 1e-15) return false;
        double inv = 1d / det;
        double sx = (double)o.X - a.X, sy = (double)o.Y - a.Y, sz = (double)o.Z - a.Z;
        double u = (sx * px + sy * py + sz * pz) * inv;
        if (u < -Tolerance || u > 1d + Tolerance) return false;
        // q = s × e1
        double qx = sy * e1z - sz * e1y, qy = sz * e1x - sx * e1z, qz = sx * e1y - sy * e1x;
        double v = (dx * qx + dy * qy + dz * qz) * inv;
        if (v < -Tolerance || u + v > 1d + Tolerance) return false;
        double distance = (e2x * qx + e2y * qy + e2z * qz) * inv;
        t = (float)distance;
        return distance > 0d;
    }
}

/// <summary>A body the physics never moves: the objects here are placed by code (nothing falls).</summary>
public sealed class Rigidbody : Component
{
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
}
