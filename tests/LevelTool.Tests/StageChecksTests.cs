using System.Numerics;
using Xunit;

namespace Velmora3D.Levels.Tests;

public class StageChecksTests
{
    private static StageTemplate WithCarpet(StageTemplate s, int i, Func<StageCarpet, StageCarpet> change) =>
        s with { Carpets = s.Carpets.Select((c, k) => k == i ? change(c) : c).ToArray() };

    public static TheoryData<string, string> Faults => new()
    {
        { "allowance", "MoveAmount is 3, the number of carpets is 2" },
        { "off board", "Carpets[0] (Carpet 1): the sheet does not fit the board" },
        { "rolls", "the rolls intersect at the start" },
        { "zero R", "Carpets[1] (Carpet 2): R must not be 0" },
        { "radius", "not about 0.15" },
        { "yaw", "is not a quarter-turn yaw" },
        { "camera", "the stage does not fit the camera at aspect 0.5 as stage 1 of a package" },
        { "hidden", "Carpets[0] (Carpet 1): the target picture shows too little of it" },
        { "sliver", "the sheets overlap but the collectors do not" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_stage_is_named_by_its_fault(string change, string fault)
    {
        var good = Stages.Cross();
        Assert.Empty(StageChecks.Check(good));
        var broken = change switch
        {
            "allowance" => good with { MoveAmount = 3 },
            "off board" => WithCarpet(good, 0, c => c with { Position = c.Position + new Vector3(2.5f, 0, 0) }),
            "rolls" => Stages.Stage(Stages.Carpet(-0.5f, 0, true, 1.2f, 4, 0), Stages.Carpet(0.5f, 0, true, 1.2f, 4, 0)),
            "zero R" => WithCarpet(good, 1, c => c with { BendSettings = c.BendSettings with { GizmoPos = Vector3.Zero } }),
            "radius" => WithCarpet(good, 0, c => c with { BendSettings = c.BendSettings with { Angle = 360 } }),
            "yaw" => WithCarpet(good, 0, c => c with { Rotation = new Vector3(0, 45, 0) }),
            "camera" => good with { CameraInfo = good.CameraInfo with { Position = good.CameraInfo.Position * 0.6f } },
            // A wide carpet over the whole runner hides it.
            "hidden" => Stages.Stage(Stages.Carpet(0, 0, true, 1.2f, 3, 0), Stages.Carpet(0, 0, false, 3.4f, 3.6f, 1)),
            // Sheets that share a strip thinner than the collectors' inset.
            "sliver" => Stages.Stage(Stages.Carpet(-0.59f, 0, true, 1.2f, 4, 0), Stages.Carpet(0.59f, 0.2f, true, 1.2f, 4, 1)),
            _ => throw new ArgumentException(change),
        };
        Assert.Contains(StageChecks.Check(broken), f => f.Contains(fault));
    }

    // Two runners under a crossing carpet, and a short one on top of it and of the right runner.
    private static StageTemplate Stack(float shift = 0f, bool swapped = false, float topX = 0.4f, int rightLayer = 0)
    {
        StageCarpet[] carpets =
        [
            Stages.Carpet(-1.2f, 0, true, 1.2f, 5, 0), Stages.Carpet(1.2f, 0, true, 1.2f, 5, rightLayer),
            Stages.Carpet(0, -0.8f + shift, false, 1.2f, 4, 1), Stages.Carpet(topX, -1.6f + shift, true, 1.0f, 2.4f, 2, 3),
        ];
        return Stages.Stage(swapped ? [carpets[3], carpets[2], carpets[1], carpets[0]] : carpets);
    }

    public static TheoryData<string, bool> Packages => new()
    {
        // The same order under other carpet names, laid elsewhere on the board: refused.
        { "renamed", true },
        // The top carpet off the runner: it still follows it, through the crossing carpet.
        { "through", true },
        // The right runner on the crossing carpet's layer: it need not go before it.
        { "other", false },
        // Two carpets each: the teaching stages of the first package.
        { "two carpets", false },
    };

    [Theory]
    [MemberData(nameof(Packages))]
    public void A_package_may_not_hold_two_stages_that_ask_for_the_same_order(string second, bool refused)
    {
        var first = second == "two carpets" ? Stages.Cross() : Stack();
        var other = second switch
        {
            "renamed" => Stack(shift: 0.6f, swapped: true),
            "through" => Stack(topX: 0f),
            "other" => Stack(rightLayer: 1),
            "two carpets" => Stages.Stage(Stages.Carpet(0, 0, false, 1.2f, 4, 0), Stages.Carpet(0.4f, 0, true, 1.2f, 4, 1)),
            _ => throw new ArgumentException(second),
        };
        Assert.Empty(StageChecks.Check(other));
        var faults = StageChecks.CheckPackages([[5, 6], [7, 5]], new Dictionary<int, StageTemplate> { [5] = first, [6] = other, [7] = first });
        Assert.Equal(refused ? ["Levels/5.json and Levels/6.json: the package 5, 6 holds both, and they ask for the same order of carpets"] : [], faults.Where(f => f.Contains("6.json")));
        // A stage in a package twice is always the same order.
        Assert.Equal(first.Carpets.Count > 2, faults.Any(f => f.StartsWith("Levels/7.json and Levels/5.json", StringComparison.Ordinal)));
    }

    [Fact]
    public void Content_checks_name_a_missing_stage_a_broken_file_and_a_stale_picture()
    {
        var content = Directory.CreateTempSubdirectory("levels-").FullName;
        try
        {
            var shipped = LevelTool.FindContentDirectory();
            Directory.CreateDirectory(Path.Combine(content, "Levels"));
            foreach (var id in DefaultLists.AllStageIds)
                File.Copy(LevelTool.StagePath(shipped, id), LevelTool.StagePath(content, id));
            File.Delete(LevelTool.StagePath(content, 11));
            File.WriteAllText(LevelTool.StagePath(content, 102), "{ \"Version\": 2 }");
            // The picture of stage 0 drawn from stage 10.
            TargetPicture.Draw(LevelTool.LoadStage(shipped, 10)).SavePng(LevelTool.PicturePath(content, 0));

            var faults = StageChecks.CheckContent(content);
            Assert.Contains("Levels/11.json: (file): missing: there is no stage for level id 11", faults);
            Assert.Contains("Levels/102.json: Version: version 2 is not supported (expected 1)", faults);
            Assert.Contains("TargetShapes/0.png: does not show Levels/0.json as it is now (run the tool's draw command)", faults);
            Assert.Contains("TargetShapes/1.png: missing (run the tool's draw command)", faults);
            Assert.DoesNotContain(faults, f => f.StartsWith("Levels/0.json", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
