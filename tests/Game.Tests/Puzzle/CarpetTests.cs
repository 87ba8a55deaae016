using System.Numerics;
using Engine;
using Velmora3D;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests.Puzzle;

public class CarpetTests
{
    [Theory]
    [InlineData(2f, -2f, 0f, RollingAxis.Y, -2f)]
    [InlineData(0f, 1f, -1f, RollingAxis.Z, -1f)]
    [InlineData(3f, 1f, -2f, RollingAxis.X, 3f)]
    [InlineData(1f, -1f, 0f, RollingAxis.Y, -1f)]   // |x| = |y|: the later axis
    [InlineData(2f, 0f, -2f, RollingAxis.Z, -2f)]   // |z| equal to the larger: Z
    [InlineData(0f, 0f, 1.5f, RollingAxis.Z, 1.5f)]
    public void RollingAxis_IsTheLargestGizmoComponent_TiesToTheLaterAxis(float x, float y, float z, RollingAxis axis, float r) =>
        Assert.Equal((axis, r), Carpet.ChooseRollingAxis(new Vector3(x, y, z)));

    [Theory]
    [InlineData(1.5f, 1.5f, 900f)]     // at R: fully rolled
    [InlineData(1.5f, 0f, 450f)]       // halfway
    [InlineData(1.5f, -1.5f, 0f)]      // at −R: flat
    [InlineData(1.5f, -2.5f, -300f)]   // beyond −R: negative
    [InlineData(-2f, -2f, 900f)]
    [InlineData(-2f, 2f, 0f)]
    [InlineData(-2f, 3f, -225f)]
    public void RollAngle_ScalesWithThePartStillWound(float r, float g, float angle) =>
        Assert.Equal(angle, Carpet.RollAngle(900f, r, g), 3);

    [Fact]
    public void Stage_StartsRolled_WithTheRolledShapeAsTapTarget_AndTheDeformerResting()
    {
        using var rig = new PuzzleRig(Cross());
        var p = rig["P"];
        Assert.True(p.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(p.modifyObject.Enabled);
        Assert.False(p.bend.ModEnabled);
        Assert.Equal((RollingAxis.Z, 1.5f), (p.rollingAxis, p.RolledGizmoPos));
        Assert.True(p.RolledmeshCollider.Enabled);
        Assert.False(p.UnrolledMeshCollider.Enabled);
        // The tap target is the roll at the far end, about one roll across; the unrolled one is the flat sheet.
        var rolled = p.RolledmeshCollider.SharedMesh!.Bounds;
        Assert.InRange(rolled.Size.Z, 2 * Radius - 0.05f, 2 * Radius + 0.01f);
        Assert.InRange(rolled.Center.Z, 1.45f, 1.55f);
        Assert.Equal(0f, p.UnrolledMeshCollider.SharedMesh!.Bounds.Size.Y);
        Assert.True(p.UnrolledMeshCollider is { Convex: true, IsTrigger: true });
        Assert.True(p.GetComponent<Rigidbody>() is { UseGravity: false, IsKinematic: true });
    }

    [Fact]
    public void Collectors_FillSymmetricOverlapLists_FromTheirTriggerContacts()
    {
        using var rig = new PuzzleRig(Stage(3, Rug("A", 0, 0), Rug("B", 0, 0.3f, yaw: 90), Rug("Far", 2.5f, 0)));
        Assert.Equal(["A", "B"], rig["A"].LocalOverlapCarpets.Select(c => c.Name));
        Assert.Equal(["B", "A"], rig["B"].LocalOverlapCarpets.Select(c => c.Name));
        Assert.Equal(["Far"], rig["Far"].LocalOverlapCarpets.Select(c => c.Name));
        Assert.All(rig.Stages[0].GetComponentsInChildren<CarpetCollector>(), c => Assert.Equal(Physics.IgnoreRaycastLayer, c.GameObject.Layer));
    }

    [Fact]
    public void Unroll_MovesTheFoldToTheFarEnd_LiftsByTheStamp_AndRestsWhenDone()
    {
        using var rig = new PuzzleRig(Stage(5, Rug("A", -1.5f, 0), Rug("B", 1.5f, 0), Spare));
        var a = rig["A"];
        var b = rig["B"];
        LevelManager.carpetOrder = 3;
        a.Tap();
        Assert.True(a.isUnrolled);
        Assert.False(a.RolledmeshCollider.Enabled);
        Assert.True(a.UnrolledMeshCollider.Enabled);
        Assert.Equal(3, a.carpetOrder);
        Assert.Equal(0.01f + 3 * Carpet.LiftPerOrder, a.Transform.Position.Y, 5);

        rig.RunFor(0.25f);
        Assert.InRange(rig.Gizmo(a), -1.5f, 1.4f);
        Assert.False(a.IsUnrollCompleted);
        rig.RunFor(0.75f);
        Assert.True(a.IsUnrollCompleted);
        // Snapped one further than the travel, and the deformer switched off a frame later.
        Assert.Equal(-3.5f, rig.Gizmo(a), 4);
        rig.Step(2);
        Assert.False(a.modifyObject.Enabled);
        Assert.True(a.GetComponent<MeshFilter>()!.Mesh!.Vertices.All(v => MathF.Abs(v.Y) < 1e-4f));

        // A roll-back leaves the height; the next unroll sets it afresh from the new stamp.
        b.Tap();
        rig.RunFor(1.1f);
        a.Tap();
        rig.RunFor(0.6f);
        Assert.False(a.isUnrolled);
        Assert.Equal(1.5f, rig.Gizmo(a), 4);
        Assert.Equal(0.01f + 3 * Carpet.LiftPerOrder, a.Transform.Position.Y, 5);
        rig.Step(2);
        Assert.True(a.RolledmeshCollider.Enabled);
        Assert.False(a.UnrolledMeshCollider.Enabled);
        a.Tap();
        Assert.Equal(5, a.carpetOrder);
        Assert.Equal(0.01f + 5 * Carpet.LiftPerOrder, a.Transform.Position.Y, 5);
    }

    [Fact]
    public void RollBack_OfFourOverlappingCarpets_ClosesLaterStampsFirst_AndStopsWhereTheSearchStops()
    {
        // S (1), A (2), B (3), C (4); B was first reached from A's list, so C is never searched.
        using var rig = new PuzzleRig(Stage(20, Rug("S", -2f, -2f), Rug("A", 0, -2f), Rug("B", 2f, -2f), Rug("C", 2f, 2f), Spare));
        var (s, a, b, c) = (rig["S"], rig["A"], rig["B"], rig["C"]);
        s.LocalOverlapCarpets = [s, a, b];
        a.LocalOverlapCarpets = [a, s, b];
        b.LocalOverlapCarpets = [b, s, a, c];
        c.LocalOverlapCarpets = [c, b];
        LevelManager.carpetOrder = 1;
        foreach (var carpet in new[] { s, a, b, c }) carpet.Open();
        rig.RunFor(1.1f);
        var closes = new List<(string Name, float Time)>();
        Carpet.OnCloseStarted += Record;
        s.Tap();
        rig.RunFor(1f);
        Assert.Equal(["B", "A", "S"], closes.Select(x => x.Name));
        Assert.Equal(0.12f, closes[1].Time - closes[0].Time, 1);
        Assert.Equal(0.12f, closes[2].Time - closes[1].Time, 1);
        Assert.True(c.isUnrolled);
        Assert.Equal(["B", "A", "S"], s.GlobalOverlapCarpets.Select(x => x.Name));

        void Record(Carpet x) => closes.Add((x.Name, Time.GameTime));
    }

    [Fact]
    public void RollBack_LeavesCarpetsLaidEarlier_AndATapOnARollingBackCarpetUnrollsItFromWhereItIs()
    {
        using var rig = new PuzzleRig(Cross(10, spare: true));
        var (p, q) = (rig["P"], rig["Q"]);
        rig.Play("P", "Q");
        q.Tap();
        rig.Step(6);
        Assert.True(p.isUnrolled);
        Assert.False(q.isUnrolled);
        var fold = rig.Gizmo(q);
        Assert.InRange(fold, -2.4f, 1.4f);

        q.Tap();
        Assert.True(q.isUnrolled);
        Assert.Equal(2, q.carpetOrder);
        rig.Step();
        Assert.True(rig.Gizmo(q) < fold);
    }

    [Fact]
    public void Taps_AreRoutedByTheStateOfTheStageAndTheCarpet()
    {
        // level finished, stage finished, panel open, laid for good, unrolled → what a tap does
        var table = new (bool, bool, bool, bool, bool, string)[]
        {
            (false, false, false, false, false, "open"),
            (false, false, false, false, true, "roll back"),
            (true, false, false, false, false, "nothing"),
            (false, true, false, false, true, "nothing"),
            (false, false, true, false, false, "nothing"),
            (false, false, false, true, true, "nothing"),
        };
        foreach (var (level, stage, panel, permanent, unrolled, expected) in table)
        {
            using var rig = new PuzzleRig(Stage(10, Rug("A", 0, 0), Spare));
            var a = rig["A"];
            if (permanent) a.OpenPermanent();
            else if (unrolled) a.Open();
            rig.RunFor(1.1f);
            rig.Moves.Clear();
            LevelManager.IsLevelFinished = level;
            LevelManager.IsStageFinished = stage;
            Carpet.IsTapBlocked = () => panel;
            a.OnPointerDown(new PointerEventData());
            string got = rig.Moves.Count == 0 ? "nothing" : rig.Moves[0] == "open A" ? "open" : "roll back";
            Assert.True(expected == got, $"level {level}, stage {stage}, panel {panel}, permanent {permanent}, unrolled {unrolled}: {got}");
        }
    }

    [Fact]
    public void PermanentlyLaid_IgnoresTapsAndRollBacks_AndStaysUnderACarpetRolledBackOverIt()
    {
        using var rig = new PuzzleRig(Cross(10, spare: true));
        var (p, q) = (rig["P"], rig["Q"]);
        p.OpenPermanent();
        // A rolled carpet laid for good keeps its rolled tap target until the unroll completes.
        Assert.True(p.RolledmeshCollider.Enabled);
        rig.RunFor(1.1f);
        Assert.True(p is { isPermanentlyUnrolled: true, isUnrolled: true, IsUnrollCompleted: true });
        Assert.True(p.UnrolledMeshCollider.Enabled);
        rig.Play("Q");
        rig.Moves.Clear();
        p.Tap();
        p.Close(false);
        q.Tap();
        rig.RunFor(1f);
        Assert.Equal(["close Q"], rig.Moves);
        Assert.True(p.isUnrolled);
    }

    [Fact]
    public void Close_OnARolledCarpet_StillCountsAsAMove_AndReplaysTheRoll()
    {
        using var rig = new PuzzleRig(Stage(10, Rug("A", 0, 0)));
        rig.Haptic.Clear();
        rig["A"].Close(false);
        Assert.Equal(["close A"], rig.Moves);
        Assert.Equal(1, LevelManager.MoveCount);
        Assert.Contains(rig.Haptic.Calls, c => c.Kind == "constant" && MathF.Abs(c.Duration - 0.4f) < 1e-6f);
        rig.RunFor(0.5f);
        Assert.Equal(1.5f, rig.Gizmo(rig["A"]), 4);
    }

    [Fact]
    public void Unroll_PlaysTheUnrollPattern_WithTheDurationOneStepBelow0_8()
    {
        using var rig = new PuzzleRig(Stage(10, Rug("A", 0, 0)));
        rig.Haptic.Clear();
        rig["A"].Tap();
        rig.RunFor(1f);
        var parts = rig.Haptic.Calls.Where(c => c.Kind == "constant").Select(c => c.Duration).ToArray();
        Assert.Equal(BitConverter.Int32BitsToSingle(0x3F4CCCCC), parts.Sum(), 5);
        Assert.Equal(["stop", "preset LightImpact"], rig.Haptic.Calls.Take(2).Select(c => c.ToString()));
        Assert.Equal("preset MediumImpact", rig.Haptic.Calls[^2].ToString());
    }

    [Fact]
    public void RollBackSort_IsStable_ForEqualStamps()
    {
        using var rig = new PuzzleRig(Stage(10, Rug("A", -2f, 0), Rug("B", 0, 0), Rug("C", 2f, 0)));
        var (a, b, c) = (rig["A"], rig["B"], rig["C"]);
        a.carpetOrder = 1;
        b.carpetOrder = 2;
        c.carpetOrder = 1;
        var list = new List<Carpet> { a, b, c };
        Carpet.SortByOrderDescending(list);
        Assert.Equal(["B", "A", "C"], list.Select(x => x.Name));
        list = [c, b, a];
        Carpet.SortByOrderDescending(list);
        Assert.Equal(["B", "C", "A"], list.Select(x => x.Name));
    }

    [Fact]
    public void DestroyWithRequirements_RemovesWhatTheSetUpAdded()
    {
        using var rig = new PuzzleRig(Stage(10, Rug("A", 0, 0)));
        var go = rig["A"].GameObject;
        rig["A"].DestroyWithRequirements();
        Assert.Null(go.GetComponent<Carpet>());
        Assert.Null(go.GetComponent<MeshCollider>());
        Assert.Null(go.GetComponent<Rigidbody>());
        Assert.Null(go.GetComponent<BendModifier>());
        Assert.Null(go.GetComponent<ModifierStack>());
        Assert.NotNull(go.GetComponent<MeshRenderer>());
        Assert.Contains("destroyed", rig.Engine.Log.Messages);
    }
}
