using System.Numerics;
using Engine;
using Engine.UI;
using Zarvo.Core;
using Zarvo.UI;
using Zarvo.UI.RateUS;

namespace Sdk.Tests.Prompts;

public class RateUsPanelTests
{
    private static RateUsPanelMiddle Panel(OptinWorld world)
    {
        var panel = EngineObject.Instantiate(new Prefab("RateUS", RateUsTemplate.Build)).GetComponent<RateUsPanelMiddle>()!;
        world.Step();
        return panel;
    }

    [Fact]
    public void Open_ShowsTheConfiguredTextScaledAway_AndCloseHidesAndCompletes()
    {
        using var world = new OptinWorld(null, ("rate_us_text", "Rate us, please!"));
        var panel = Panel(world);
        Assert.False(panel.IsOpen);
        panel.Open(null);
        Assert.True(panel.IsOpen);
        Assert.Equal("Rate us, please!", panel._reviewText!.Value);
        Assert.Equal(Vector3.Zero, panel._reviewText.Transform.LocalScale);
        int done = 0;
        panel.Close(() => done++);
        Assert.False(panel.IsOpen);
        Assert.Equal(1, done);
        panel.Close(null);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Yes_PlaysTheThankYouStepInRealTime_CompletesOnce_AndOpenRestoresWhatItChanged()
    {
        using var world = new OptinWorld(null);
        var panel = Panel(world);
        panel.Open(null);
        var home = panel._reviewText!.RectTransform.AnchoredPosition;
        // At half speed the 0.65 s of tweens take 1.3 s; the 0.625 s hold is real time and stays.
        Time.TimeScale = 0.5f;
        int done = 0;
        float start = Time.RealtimeSinceStartup;
        panel.OnYes(() => done++);
        panel.OnYes(() => done++);
        Assert.False(panel._yesButton!.Interactable);
        world.World.Engine.RunUntil(() => done > 0, 5f);
        float took = Time.RealtimeSinceStartup - start;
        Time.TimeScale = 1f;
        Assert.InRange(took, 1.9f, 1.97f);
        Assert.Equal(1, done);
        Assert.False(panel.IsOpen);
        Assert.Equal(Vector3.One, panel._reviewText.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, panel._yesButton.Transform.LocalScale);

        panel.Open(null);
        Assert.Equal(Vector3.One, panel._yesButton.Transform.LocalScale);
        Assert.Equal(Vector3.One, panel._noButton!.Transform.LocalScale);
        Assert.True(panel._yesButton.Interactable);
        Assert.Equal(home, panel._reviewText.RectTransform.AnchoredPosition);
        Assert.Equal(Vector3.Zero, panel._reviewText.Transform.LocalScale);
    }

    [Fact]
    public void OpenDuringTheThankYouStep_StopsIt()
    {
        using var world = new OptinWorld(null);
        var panel = Panel(world);
        panel.Open(null);
        int done = 0;
        panel.OnYes(() => done++);
        world.World.Engine.RunFor(0.4f);
        panel.Open(null);
        world.World.Engine.RunFor(2f);
        Assert.Equal(0, done);
        Assert.True(panel.IsOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KeyboardShortcuts_WorkInADevelopmentRunOnly(bool development)
    {
        using var world = new OptinWorld(null);
        RateUsPanelMiddle.ShortcutsEnabled = development;
        var panel = Panel(world);
        Input.SimulateKey(KeyCode.R, true);
        world.Step(2);
        Input.SimulateKey(KeyCode.R, false);
        world.Step();
        Assert.Equal(development, panel.IsOpen);
        panel.Open(null);
        Input.SimulateKey(KeyCode.T, true);
        world.Step(2);
        Input.SimulateKey(KeyCode.T, false);
        Assert.Equal(!development, panel.IsOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReviewTrigger_OpensThePanelForType0_AndItsButtonsAnswerThroughTheReview(bool yes)
    {
        using var world = new OptinWorld(null, ("rate_us_type", "0"), ("rate_us_show_level", "0"));
        var panel = Panel(world);
        var review = ZarvoReview.Instance!;
        Assert.Same(panel, review.RateUsPanel);
        Assert.True(review.ShouldShowThisLevel());
        review.Show();
        Assert.True(panel.IsOpen);
        var button = yes ? panel._yesButton! : panel._noButton!;
        var centre = ((RectTransform)button.Transform).ScreenRect.Center;
        Input.SimulatePointerDown(centre);
        world.Step();
        Input.SimulatePointerUp(centre);
        world.Step();
        world.World.Engine.RunFor(1.5f);
        Assert.False(panel.IsOpen);
        Assert.True(PreferenceStorage.Instance.HasKey(Constants.RateUs));
        Assert.False(review.ShouldShowThisLevel());
    }
}
