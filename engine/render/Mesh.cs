/*
 * Holds the geometry that drawing and physics work from: an axis-aligned box type and a triangle
 * mesh with builders for a plane and a box. Mesh arrays are open to direct editing, and nothing
 * derived from them follows by itself. After an edit, callers recalculate normals and bounds as
 * needed and then call MarkChanged, since a version change is what others watch for. The builders
 * return meshes whose normals and bounds are already filled in.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box in some space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    /// <summary>
    /// Min is the lower corner only while Size has no negative component; Contains and Intersects
    /// rely on that order.
    /// </summary>
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes overlap unless some axis separates them. The comparisons are inclusive, so boxes
    /// spanning 0..1 and 1..2 on an axis count as meeting there.
    /// </summary>
    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>The world box around this local box moved by a matrix (row-vector convention).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        // Start inverted, so the first corner replaces both whatever its value.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var (lo, hi) = (Min, Max);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick low or high per axis: i = 5 (binary 101) takes hi.X,
            // lo.Y, hi.Z. All eight corners are needed because a rotation can make any of them the
            // extreme one. A unit box turned 45° about Y therefore grows to about 1.414 wide in X
            // and Z.
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return FromMinMax(min, max);
    }
}

/// <summary>
/// Triangle mesh data on the CPU. The renderer uploads it when <see cref="Version"/> changes,
/// so a deformer can rewrite vertices every frame.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] UV { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    /// <summary>
    /// Changes only through RecalculateBounds or Clone, so it stays at the old box after vertices
    /// move.
    /// </summary>
    public Bounds Bounds { get; private set; }
    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads on change.</summary>
    public int Version { get; private set; }
    /// <summary>Vertices are rewritten often (deformed meshes): kept in a dynamic buffer.</summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => Vertices.Length;

    /// <summary>
    /// Copies the arrays too, so deforming the clone leaves the source untouched. Version is not
    /// carried over and starts at 0.
    /// </summary>
    public Mesh Clone() => new()
    {
        Name = Name,
        Vertices = (Vector3[])Vertices.Clone(),
        Normals = (Vector3[])Normals.Clone(),
        UV = (Vector2[])UV.Clone(),
        Triangles = (int[])Triangles.Clone(),
        Bounds = Bounds,
        IsDynamic = IsDynamic,
    };

    /// <summary>
    /// Call after editing arrays in place. MeshCollider also compares Version to decide whether its
    /// cached local box still holds, and an in-place edit leaves the array reference the same.
    /// </summary>
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        // Without vertices there is no first element to start from, so the box becomes zero-sized
        // at the origin.
        if (Vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        // The existing array is reused when its length fits, which spares an allocation per
        // deformed frame but overwrites it for anyone else holding it. It must be cleared first
        // because the loop below adds to it.
        var normals = Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        Array.Clear(normals);
        var tris = Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // Left unnormalised on purpose of the sum: its length is twice the triangle's area,
            // which gives larger triangles more weight.
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            // Vertices used by no triangle, or whose normals cancel out, get +Y instead of a
            // division by zero.
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>A flat grid on the XZ plane facing +Y, centred on the origin, with UVs over the whole grid.</summary>
    public static Mesh CreatePlane(float width, float depth, int segmentsX = 1, int segmentsZ = 1)
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        // One more vertex than segments each way: 2 by 1 segments give 3 columns, 2 rows, 6
        // vertices and 12 indices.
        int cols = segmentsX + 1, rows = segmentsZ + 1;
        var verts = new Vector3[cols * rows];
        var uvs = new Vector2[verts.Length];
        var normals = new Vector3[verts.Length];
        for (int z = 0; z < rows; z++)
            for (int x = 0; x < cols; x++)
            {
                float u = (float)x / segmentsX, v = (float)z / segmentsZ;
                int i = z * cols + x;
                verts[i] = new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth);
                uvs[i] = new Vector2(u, v);
                normals[i] = Vector3.UnitY;
            }
        var tris = new int[segmentsX * segmentsZ * 6];
        int t = 0;
        for (int z = 0; z < segmentsZ; z++)
            for (int x = 0; x < segmentsX; x++)
            {
                // In that 2 by 1 grid, the cell at x = 1, z = 0 has corners 1, 2, 4 and 5.
                int i0 = z * cols + x, i1 = i0 + 1, i2 = i0 + cols, i3 = i2 + 1;
                // Counter-clockwise seen from above (+Y).
                tris[t++] = i0; tris[t++] = i2; tris[t++] = i1;
                tris[t++] = i1; tris[t++] = i2; tris[t++] = i3;
            }
        var mesh = new Mesh { Name = "Plane", Vertices = verts, UV = uvs, Normals = normals, Triangles = tris };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A box centred on the origin with flat faces.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Adds one face from its outward normal n and two in-plane axes, with u × v = n. Each face
        // has its own four vertices, 24 in all, because shared corners could not hold a separate
        // flat normal per face.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            // Multiplied per component, so each axis picks its own half size: for size (2, 4, 6),
            // +X gives (1, 0, 0).
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            verts.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            // This order runs clockwise seen from outside; the FixWinding call below turns it
            // round.
            tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { Name = "Box", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        mesh.FixWinding();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Turns every triangle so that its face normal agrees with its vertices' normals.</summary>
    private void FixWinding()
    {
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            // Checking one vertex is enough here, as a box face's vertices share one normal.
            // Swapping the last two indices reverses the winding and keeps the first; a zero-area
            // triangle gives 0 and stays as it is.
            if (Vector3.Dot(n, Normals[a]) < 0f) (Triangles[i + 1], Triangles[i + 2]) = (c, b);
        }
    }
}
