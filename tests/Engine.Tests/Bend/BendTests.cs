using System.Numerics;
using TestSupport;
using Xunit;

namespace Engine.Tests.Bend;

/// <summary>
/// A carpet as stage files describe it: a sheet of length L along local Z, a bend about Z toward +Y
/// with the gizmo at z = R = L/2 and the region behind the fold, fully rolled at radius r.
/// </summary>
internal sealed class CarpetRig
{
    public const float Width = 1.2f, Length = 3f, R = Length / 2f, Radius = 0.15f;
    public static readonly float RolledAngle = Length / Radius * Mathf.Rad2Deg;

    public readonly GameObject Object;
    public readonly Mesh Source;
    public readonly ModifierStack Stack;
    public readonly BendModifier Bend;

    public CarpetRig(string name = "Carpet", Mesh? shared = null, float r = R)
    {
        Object = new GameObject(name);
        Source = shared ?? Mesh.CreatePlane(Width, Length, 2, 120);
        Object.AddComponent<MeshFilter>().Mesh = Source;
        Object.AddComponent<MeshRenderer>();
        Stack = Object.AddComponent<ModifierStack>();
        Stack.RecalculateNormals = true;
        Bend = Object.AddComponent<BendModifier>();
        Bend.Axis = BendAxis.Z;
        Bend.DoRegion = true;
        Bend.From = r > 0 ? -(Length + 2) : 0;
        Bend.To = r > 0 ? 0 : Length + 2;
        SetFold(r, r);
    }

    public Mesh Shown => Object.GetComponent<MeshFilter>()!.Mesh!;

    /// <summary>The fold at g with the angle scaled by the part still wound, as the stage rules do.</summary>
    public void SetFold(float g, float r = R)
    {
        Bend.GizmoPosition = new Vector3(0, 0, g);
        Bend.Angle = RolledAngle * (1f - MathF.Abs((r - g) / (2f * r)));
    }
}

public class BendTests
{
    private static void AssertFlat(Mesh shown, Mesh source)
    {
        for (int i = 0; i < source.Vertices.Length; i++)
        {
            Assert.True(float.IsFinite(shown.Vertices[i].Y));
            Assert.True(Vector3.Distance(shown.Vertices[i], source.Vertices[i]) < 1e-4f, $"vertex {i}: {shown.Vertices[i]} vs {source.Vertices[i]}");
        }
    }

    [Fact]
    public void AngleZeroAndFoldAtOrBeyondTheFarEndLeaveTheSheetFlat()
    {
        using var e = new TestEngine();
        var rig = new CarpetRig();
        rig.Bend.Angle = 0f;
        e.Step();
        AssertFlat(rig.Shown, rig.Source);

        foreach (var g in new[] { -CarpetRig.R, -CarpetRig.R - 1f, -CarpetRig.R - 2f })
        {
            rig.SetFold(CarpetRig.R);
            e.Step();
            rig.SetFold(g);
            e.Step();
            AssertFlat(rig.Shown, rig.Source);
        }
        // The region off with no angle, and an empty region, are flat too.
        rig.Bend.DoRegion = false;
        rig.Bend.Angle = 0f;
        e.Step();
        AssertFlat(rig.Shown, rig.Source);
    }

    [Theory]
    [InlineData(CarpetRig.R)]
    [InlineData(-CarpetRig.R)]
    public void AtRTheWholeSheetIsWoundIntoOneRollAtThatEnd(float r)
    {
        using var e = new TestEngine();
        var rig = new CarpetRig(r: r);
        e.Step();
        var centre = new Vector2(r, CarpetRig.Radius);
        float turns = CarpetRig.Length / CarpetRig.Radius / (2f * MathF.PI);
        float inner = CarpetRig.Radius - turns * rig.Bend.TurnSpacing - 1e-3f;
        foreach (var v in rig.Shown.Vertices)
        {
            float d = Vector2.Distance(new Vector2(v.Z, v.Y), centre);
            Assert.InRange(d, inner, CarpetRig.Radius + 1e-3f);
            Assert.InRange(v.X, -CarpetRig.Width / 2 - 1e-4f, CarpetRig.Width / 2 + 1e-4f);
        }
        // The source mesh is never written.
        Assert.All(rig.Source.Vertices, v => Assert.Equal(0f, v.Y));
        Assert.NotSame(rig.Source, rig.Shown);
    }

    [Fact]
    public void WhileUnrollingTheRollKeepsItsRadiusAndLeavesFlatSheetBehind()
    {
        using var e = new TestEngine();
        var rig = new CarpetRig();
        var tops = new List<float>();
        foreach (var g in new[] { 1.5f, 0.75f, 0f, -0.5f })
        {
            rig.SetFold(g);
            e.Step();
            var shown = rig.Shown.Vertices;
            tops.Add(shown.Max(v => v.Y));
            for (int i = 0; i < shown.Length; i++)
            {
                var src = rig.Source.Vertices[i];
                if (src.Z > g + 1e-4f)
                    Assert.True(Vector3.Distance(shown[i], src) < 1e-4f, $"flat part moved at g={g}: {src} -> {shown[i]}");
                else
                {
                    // The wound part stays on the roll around the fold, each turn a little inside the last.
                    float turns = (g + CarpetRig.R) / CarpetRig.Radius / (2f * MathF.PI);
                    float d = Vector2.Distance(new Vector2(shown[i].Z, shown[i].Y), new Vector2(g, CarpetRig.Radius));
                    Assert.InRange(d, CarpetRig.Radius - turns * rig.Bend.TurnSpacing - 1e-3f, CarpetRig.Radius + 1e-3f);
                }
            }
        }
        Assert.InRange(tops.Max() - tops.Min(), 0f, 0.006f);
        // The top of the outer turn, half a turn in.
        float top = 2 * CarpetRig.Radius - rig.Bend.TurnSpacing / 2;
        Assert.InRange(tops[0], top - 0.002f, top + 0.001f);
    }

    [Fact]
    public void OutsideTheRegionTheMeshFollowsTheArcEndsRigidly()
    {
        using var e = new TestEngine();
        var go = new GameObject("Strip");
        var source = Mesh.CreatePlane(0.2f, 4f, 1, 40);
        go.AddComponent<MeshFilter>().Mesh = source;
        go.AddComponent<ModifierStack>();
        var bend = go.AddComponent<BendModifier>();
        bend.TurnSpacing = 0f;
        bend.DoRegion = true;
        bend.From = -1f;
        bend.To = 1f;
        bend.Angle = 90f;
        e.Step();

        var shown = go.GetComponent<MeshFilter>()!.Mesh!.Vertices;
        var src = source.Vertices;
        // The strip keeps its length: neighbours along it stay as far apart as before.
        for (int i = 2; i < src.Length; i += 2)
            Assert.Equal(Vector3.Distance(src[i], src[i - 2]), Vector3.Distance(shown[i], shown[i - 2]), 3);
        // Past each end the strip runs straight, turned by the end's angle (45° here), and the centre stays put.
        float k = MathF.PI / 2f / 2f;
        foreach (var (end, sign) in new[] { (1f, 1f), (-1f, -1f) })
        {
            var arcEnd = new Vector3(0, (1 - MathF.Cos(k)) / k, sign * MathF.Sin(k) / k);
            var tangent = new Vector3(0, sign * MathF.Sin(k), MathF.Cos(k));
            for (int i = 0; i < src.Length; i += 2)
            {
                if (sign * src[i].Z <= sign * end + 1e-4f) continue;
                var expected = arcEnd + tangent * (src[i].Z - end) + new Vector3(src[i].X, 0, 0);
                Assert.True(Vector3.Distance(expected, shown[i]) < 1e-4f, $"{src[i]} -> {shown[i]}, expected {expected}");
            }
        }
        int mid = Array.FindIndex(src, v => MathF.Abs(v.Z) < 1e-5f);
        Assert.True(Vector3.Distance(src[mid], shown[mid]) < 1e-5f);
    }

    [Fact]
    public void NormalsFollowTheBendOnlyWhenRecalculated()
    {
        using var e = new TestEngine();
        var rig = new CarpetRig();
        rig.SetFold(0f);
        e.Step();
        var mesh = rig.Shown;
        // A vertex a quarter turn into the roll: its top face looks at the roll's axis.
        int i = Array.FindIndex(rig.Source.Vertices, v => MathF.Abs(v.Z + MathF.PI / 2f * CarpetRig.Radius) < 0.015f);
        var p = mesh.Vertices[i];
        var toAxis = Vector3.Normalize(new Vector3(0, CarpetRig.Radius, 0) - new Vector3(0, p.Y, p.Z));
        Assert.True(Vector3.Dot(mesh.Normals[i], toAxis) > 0.98f, $"normal {mesh.Normals[i]}, axis {toAxis}");
        Assert.Equal(1f, mesh.Normals[i].Length(), 3);

        rig.Stack.RecalculateNormals = false;
        e.Step();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void SwitchedOffTheMeshKeepsItsShape_SwitchedOnItResumes_AndBakesAreCopies()
    {
        using var e = new TestEngine();
        var rig = new CarpetRig();
        var mesh = rig.Shown;
        e.Step();
        var rolled = (Vector3[])mesh.Vertices.Clone();
        int version = mesh.Version;

        var collider = rig.Object.AddComponent<MeshCollider>();
        rig.Stack.BakeInto(collider);
        Assert.NotSame(mesh, collider.SharedMesh);
        Assert.Equal(rolled, collider.SharedMesh!.Vertices);

        rig.Stack.Enabled = false;
        rig.SetFold(-CarpetRig.R);
        e.Step(2);
        Assert.Equal(rolled, mesh.Vertices);
        Assert.Equal(version, mesh.Version);

        rig.Stack.Enabled = true;
        rig.Bend.ModEnabled = false;
        e.Step();
        Assert.Equal(rolled, mesh.Vertices);

        rig.Bend.ModEnabled = true;
        e.Step();
        AssertFlat(mesh, rig.Source);
        Assert.Equal(rolled, collider.SharedMesh.Vertices);
        // Resting, nothing is rewritten or uploaded again.
        version = mesh.Version;
        e.Step(3);
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void BakeAppliesParametersSetThisFrame_AndMeshChangedTakesTheNewSource()
    {
        using var e = new TestEngine();
        var rig = new CarpetRig();
        var collider = rig.Object.AddComponent<MeshCollider>();
        rig.Stack.BakeInto(collider);
        Assert.True(collider.SharedMesh!.Vertices.Max(v => v.Y) > 0.25f);

        var longer = Mesh.CreatePlane(1f, 6f, 1, 10);
        rig.Object.GetComponent<MeshFilter>()!.Mesh = longer;
        rig.Stack.MeshChanged();
        Assert.Same(longer, rig.Stack.SourceMesh);
        rig.Bend.Angle = 0f;
        e.Step();
        Assert.Equal(longer.Vertices, rig.Shown.Vertices);
    }

    [Fact]
    public void ThreadedUpdateGivesTheSameMeshAsTheMainThread()
    {
        using var e = new TestEngine();
        var shared = Mesh.CreatePlane(CarpetRig.Width, CarpetRig.Length, 2, 160);
        var rigs = Enumerable.Range(0, 6).Select(i => new CarpetRig("Carpet " + i, shared)).ToList();
        ModifierStack.GlobalThreading = true;
        for (int i = 0; i < rigs.Count; i++) rigs[i].Stack.ThreadedUpdate = i % 2 == 0;
        foreach (var g in new[] { 1.2f, 0.3f, -0.9f })
        {
            foreach (var rig in rigs) rig.SetFold(g);
            e.Step();
            for (int i = 1; i < rigs.Count; i++)
            {
                Assert.Equal(rigs[0].Shown.Vertices, rigs[i].Shown.Vertices);
                Assert.Equal(rigs[0].Shown.Normals, rigs[i].Shown.Normals);
            }
        }
        Assert.All(shared.Vertices, v => Assert.Equal(0f, v.Y));
    }
}
