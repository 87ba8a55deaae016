using System.Numerics;
using Engine;

namespace Velmora3D.Levels;

/// <summary>An axis-aligned rectangle on the board plane (world X and Z).</summary>
public readonly record struct Footprint(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public float Area => Math.Max(0, Width) * Math.Max(0, Depth);
    public Vector2 Center => new((MinX + MaxX) / 2, (MinZ + MaxZ) / 2);

    /// <summary>Shared area with positive size: rectangles that only touch at an edge do not intersect.</summary>
    public bool Intersects(Footprint o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;

    public Footprint Intersection(Footprint o) =>
        new(Math.Max(MinX, o.MinX), Math.Max(MinZ, o.MinZ), Math.Min(MaxX, o.MaxX), Math.Min(MaxZ, o.MaxZ));

    public bool Contains(Footprint inner, float margin = 0) =>
        inner.MinX >= MinX + margin - 1e-4f && inner.MaxX <= MaxX - margin + 1e-4f &&
        inner.MinZ >= MinZ + margin - 1e-4f && inner.MaxZ <= MaxZ - margin + 1e-4f;

    /// <summary>Distance between the rectangles (0 when they touch or intersect).</summary>
    public float Gap(Footprint o)
    {
        var dx = Math.Max(0, Math.Max(o.MinX - MaxX, MinX - o.MaxX));
        var dz = Math.Max(0, Math.Max(o.MinZ - MaxZ, MinZ - o.MaxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public Footprint Inflate(float d) => new(MinX - d, MinZ - d, MaxX + d, MaxZ + d);
}

/// <summary>An axis-aligned box in stage space.</summary>
public readonly record struct StageBounds(Vector3 Min, Vector3 Max)
{
    public bool Intersects(StageBounds o) =>
        Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y && Min.Z < o.Max.Z && o.Min.Z < Max.Z;

    public Footprint Footprint => new(Min.X, Min.Z, Max.X, Max.Z);

    public IEnumerable<Vector3> Corners()
    {
        for (var i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
    }
}

/// <summary>Where a stage's parts are in stage space, read the way the game places them.</summary>
public static class StageGeometry
{
    /// <summary>Box of a local box (centre, size) under a pose; exact for the quarter-turn yaws stages use.</summary>
    public static StageBounds Bounds(Vector3 position, Vector3 rotation, Vector3 localCenter, Vector3 localSize)
    {
        var q = Quat.Euler(rotation);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var local = new StageBounds(localCenter - localSize / 2, localCenter + localSize / 2);
        foreach (var corner in local.Corners())
        {
            var w = position + Vector3.Transform(corner, q);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new StageBounds(min, max);
    }

    public static StageBounds Bounds(StageBox box) => Bounds(box.Position, box.Rotation, Vector3.Zero, box.Size);

    /// <summary>The collector's trigger box: two carpets overlap when these intersect.</summary>
    public static StageBounds Collector(StageCarpet c) => Bounds(c.Position, c.Rotation, c.CollectorCenter, c.CollectorSize);

    /// <summary>The flat sheet as it lies once unrolled.</summary>
    public static Footprint Sheet(StageCarpet c) =>
        Bounds(c.Position, c.Rotation, Vector3.Zero, new Vector3(c.Size.X, 0, c.Size.Y)).Footprint;

    /// <summary>Radius of the roll: the wound length over the rolled angle.</summary>
    public static float RollRadius(StageCarpet c) => c.Size.Y / MathF.Max(1e-3f, MathF.Abs(c.BendSettings.Angle) * Mathf.Deg2Rad);

    /// <summary>
    /// The roll at the start: a cylinder across the carpet, centred over the rolled end (local z = R)
    /// and one radius up, so it reaches one radius past the sheet's end.
    /// </summary>
    public static StageBounds Roll(StageCarpet c)
    {
        var r = RollRadius(c);
        var rolledEnd = StageTemplate.RolledComponent(c.BendSettings.GizmoPos);
        return Bounds(c.Position, c.Rotation, new Vector3(0, r, rolledEnd), new Vector3(c.Size.X, 2 * r, 2 * r));
    }

    /// <summary>The board's top face.</summary>
    public static Footprint BoardTop(StageBox board) => Bounds(board).Footprint;

    /// <summary>
    /// The overlap lists as the collectors fill them: each carpet first, then every carpet whose
    /// collector box intersects its own, in tree order.
    /// </summary>
    public static int[][] OverlapLists(IReadOnlyList<StageCarpet> carpets)
    {
        var boxes = carpets.Select(Collector).ToArray();
        var lists = new int[carpets.Count][];
        for (var i = 0; i < carpets.Count; i++)
        {
            var list = new List<int> { i };
            for (var j = 0; j < carpets.Count; j++)
                if (j != i && boxes[i].Intersects(boxes[j])) list.Add(j);
            lists[i] = list.ToArray();
        }
        return lists;
    }
}
