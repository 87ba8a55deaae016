using Engine;
using Engine.UI;
using TestSupport;
using Game.Tests.Flow;
using UI;
using Velmora3D;
using Xunit;

namespace Game.Tests.Panels;

public class EffectTests
{
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Confetti_PlaysOnAWin_NotOnASkippedSpecialLevel(bool won, bool skipped, bool plays)
    {
        using var rig = new FlowRig();
        var confetti = LevelEndConfetti.Build(UiRoot.Create());
        rig.Engine.Step();
        GameManager.IsSpecialLevelSkipped = skipped;
        rig.Game.FinishLevel(won);
        rig.Engine.Step(3);
        Assert.All(confetti._particles, p => Assert.Equal(plays, p.GameObject.ActiveSelf && p.IsPlaying));

        rig.Game.StartLevel();
        Assert.All(confetti._particles, p => Assert.False(p.GameObject.ActiveSelf));
    }

    [Fact]
    public void Stars_FallFromJustAboveTheTop_FadingOutAt57PercentOfTheHeight_UntilTheLevelEnds()
    {
        using var engine = new TestEngine();
        var generator = StarGenerator.Build(UiRoot.Create());
        var area = ((RectTransform)generator.Transform).Rect.Size;
        generator.StartGenerating();
        var star = generator.GetComponentsInChildren<SpecialLevelStar>().First();
        var rt = (RectTransform)star.Transform;
        Assert.Equal(1.02f * area.Y, rt.AnchoredPositionY, 1);
        Assert.InRange(rt.AnchoredPositionX, 0f, area.X);

        engine.RunFor(star.duration - 0.05f);
        Assert.True(star.IsAlive());
        Assert.InRange(rt.AnchoredPositionY, SpecialLevelStar.EndHeight * area.Y, SpecialLevelStar.EndHeight * area.Y + 5f);
        Assert.InRange(star.GetComponent<Image>()!.Color.A, 0f, 0.05f);
        engine.RunFor(0.1f);
        Assert.False(star.IsAlive());

        // After the level ends no new star comes; those falling finish their fall.
        generator.StopGenerating(true);
        int falling = generator.Transform.ChildCount;
        engine.RunFor(1f);
        Assert.InRange(generator.Transform.ChildCount, 0, falling);
        engine.RunFor(4f);
        Assert.Equal(0, generator.Transform.ChildCount);
    }

    [Fact]
    public void TheSpiral_TurnsByTime_NotByFrames()
    {
        using var slow = new TestEngine(frameStep: 1f / 30f);
        var spiral = new GameObject("Spiral").AddComponent<SplashSpiral>();
        slow.RunFor(1f);
        Assert.Equal(360f - 240f, spiral.Transform.EulerAngles.Z, 0);
    }
}
