using System.Numerics;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Engine;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Framework.Tests.PopupSystem;

public class AnimationStrategyTests
{
    private const float Frame = 0.05f;
    private static readonly Vector2 Rest = new(10f, 20f);

    public static TheoryData<string, IAnimationStrategy, int, int, float, float, float, float, float> Strategies => new()
    {
        // name, strategy, open frames, close frames, open start (alpha, scale, y below rest), closed (alpha, scale)
        { "default", new DefaultAnimationStrategy(0.25f, 0.25f), 5, 5, 1f, 0f, 0f, 1f, 0f },
        { "fade", new FadeAnimationStrategy(0.25f, 0.1f, 0f), 5, 2, 0f, 1f, 0f, 0f, 1f },
        { "fade from half", new FadeAnimationStrategy(0.3f, 0.2f, 0.5f), 6, 4, 0.5f, 1f, 0f, 0.5f, 1f },
        { "subtle", new SubtleAnimationStrategy(0.25f, 0.1f, 1f), 5, 2, 0f, 1f, 150f, 0f, 1f },
        { "subtle growing", new SubtleAnimationStrategy(0.25f, 0.1f, 0.8f), 5, 2, 0f, 0.8f, 150f, 0f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Strategies))]
    public void OpenAndClose_StartEndAndCallbackTiming(string name, IAnimationStrategy strategy, int openFrames, int closeFrames,
        float startAlpha, float startScale, float startBelow, float closedAlpha, float closedScale)
    {
        using var e = new TestEngine(frameStep: Frame);
        var go = GameObject.Create<RectTransform>(name);
        var group = go.AddComponent<CanvasGroup>();
        var popup = go.AddComponent<PopA>();
        popup.Rect.AnchoredPosition = Rest;
        var scales = new List<float>();
        var heights = new List<float>();

        bool opened = false;
        strategy.PerformOpenAnimation(popup, () => opened = true);
        Assert.Equal(startAlpha, group.Alpha, 4);
        Assert.Equal(startScale, popup.Rect.LocalScale.X, 4);
        Assert.Equal(Rest.Y - startBelow, popup.Rect.AnchoredPosition.Y, 3);
        for (int i = 0; i < openFrames; i++)
        {
            Assert.False(opened, $"{name}: opened after {i} frames");
            e.Step();
            scales.Add(popup.Rect.LocalScale.X);
            heights.Add(popup.Rect.AnchoredPosition.Y);
        }
        Assert.True(opened, name);
        Assert.Equal((1f, 1f), (group.Alpha, popup.Rect.LocalScale.X));
        Assert.Equal(Rest, popup.Rect.AnchoredPosition);
        if (startBelow > 0f) Assert.True(heights.Max() > Rest.Y, "the rise overshoots before it settles");
        if (startScale == 1f) Assert.All(scales, s => Assert.Equal(1f, s));

        bool closed = false;
        strategy.PerformCloseAnimation(popup, () => closed = true);
        for (int i = 0; i < closeFrames; i++)
        {
            Assert.False(closed, $"{name}: closed after {i} frames");
            e.Step();
            scales.Add(popup.Rect.LocalScale.X);
        }
        Assert.True(closed, name);
        Assert.Equal(closedAlpha, group.Alpha, 4);
        Assert.Equal(closedScale, popup.Rect.LocalScale.X, 4);
        Assert.Equal(Rest, popup.Rect.AnchoredPosition);
        if (startScale == 1f) Assert.All(scales, s => Assert.Equal(1f, s));
    }

    [Fact]
    public void StrategyInstalledInTheCreationHook_IsUsedForTheFirstOpen()
    {
        using var e = new TestEngine(frameStep: Frame);
        var rig = new PopupRig(PopupRig.Template<FadePop>(PopupRig.Normal));
        rig.Manager.Open<FadePop>();
        var popup = rig.Manager.Get<FadePop>();
        Assert.IsType<FadeAnimationStrategy>(popup.AnimationStrategy);
        // A fade, not the default scale-up that Init installed.
        Assert.Equal((0f, 1f), (popup.CanvasGroup!.Alpha, popup.Rect.LocalScale.X));
        e.Step(4);
        Assert.Equal(["Opening FadePop"], rig.TakeEvents());
        e.Step();
        Assert.Equal(["Opened FadePop"], rig.TakeEvents());
    }
}
