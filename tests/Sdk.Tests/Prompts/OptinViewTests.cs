using Engine;
using Engine.UI;
using Zarvo.Core;
using Zarvo.UI.IDFAOptin;
using Place = Zarvo.UI.IDFAOptin.IDFAOptinUI.OptinPlace;

namespace Sdk.Tests.Prompts;

public class OptinViewTests
{
    private const string Id = "t1";

    private static OptinWorld Showing(long popupType, params (string Type, long Order, long TextId, string Text)[] extras)
    {
        var world = new OptinWorld(OptinWorld.Set(Id, popupType, "every_time", extras), ("optin_where", "1"), ("optin_id", Id));
        world.Place();
        Assert.True(world.Ui!.ViewOf(popupType)!.GameObject.ActiveSelf);
        return world;
    }

    /// <summary>A press and release on the middle of the object's rectangle, one frame each.</summary>
    private static void Tap(OptinWorld world, Component target)
    {
        var centre = ((RectTransform)target.Transform).ScreenRect.Center;
        Input.SimulatePointerDown(centre);
        world.Step();
        Input.SimulatePointerUp(centre);
        world.Step();
    }

    private static IEnumerable<(string Name, int Option)> Clicks(OptinWorld world) =>
        world.Events.Where(e => e.Name == "warmup_click").Select(e => (e.Name, (int)e.Parameters["option"]));

    [Fact]
    public void RepeatedTapsDuringAnAnsweringAnimation_GiveOneAnswer_EvenWithTwoCompletions()
    {
        using var world = Showing(1, ("confetti_particle", 0, 0, ""), ("happy_face_particle", 0, 0, ""));
        var yes = world.Ui!.Type1!.YesButton!;
        // Taps during the open animation and then all through the two particle animations.
        for (int i = 0; i < 6; i++) Tap(world, yes);
        world.World.Engine.RunFor(2.5f);
        Assert.Equal([("warmup_click", 1)], Clicks(world));
        Assert.False(world.Ui.Type1.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2, "no")]
    [InlineData(6, "yes")]
    [InlineData(10, "no")]
    [InlineData(13, "yes")]
    [InlineData(18, "yes")]
    [InlineData(19, "no")]
    public void RepeatedTaps_AnswerOncePerShow(long popupType, string which)
    {
        using var world = Showing(popupType);
        var view = world.Ui!.ViewOf(popupType)!;
        var label = view.GetComponentsInChildren<Text>(true).First(t => t.Value == (which == "yes" ? "Allow" : "Ask me later"));
        var button = label.GetComponentInParent<Button>()!;
        for (int i = 0; i < 4; i++) Tap(world, button);
        Assert.Equal([("warmup_click", which == "yes" ? 1 : 0)], Clicks(world));
    }

    [Fact]
    public void XButton_ShowsAfterItsSeconds_AndItsCloseLocksTheAnswers()
    {
        using var world = Showing(1, ("x_button", 2, 0, ""));
        var view = world.Ui!.Type1!;
        world.World.Engine.RunFor(1.8f);
        Assert.False(view.XButton!.GameObject.ActiveSelf);
        world.World.Engine.RunFor(0.4f);
        Assert.True(view.XButton.GameObject.ActiveSelf);
        Tap(world, view.XButton);
        view.OnOptionYes();
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Empty(Clicks(world));
    }

    // The link in a title, with the privacy site https://privacy.example.com and help.example.org allowed.
    [Theory]
    [InlineData("https://privacy.example.com/why", true)]
    [InlineData("http://PRIVACY.example.com/why", true)]
    [InlineData("https://help.example.org/ads", true)]
    [InlineData("https://evil.example.net/", false)]
    [InlineData("https://privacy.example.com@evil.example.net/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("privacy.example.com/why", false)]
    [InlineData("", false)]
    public void TitleLinks_OpenOnlyAllowedWebAddresses(string link, bool opened)
    {
        using var world = Showing(1);
        Settings.Instance.PrivacySiteAddress = "https://privacy.example.com";
        Settings.Instance.PrivacyLinkHosts = ["help.example.org"];
        world.Ui!.Type1!.OnTitleLink(link);
        Assert.Equal(opened ? 1 : 0, world.Browser.Opened.Count);
        Assert.Equal(!opened, world.World.Lines.Any(l => l.StartsWith("[WARN]Zarvo/OpenFromText: Refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void Type5_ItsOnlyButtonWaitsForTheToggle_AndItsLinkOpensThePrivacyPage()
    {
        using var world = Showing(9);
        Settings.Instance.PrivacySiteAddress = "https://privacy.example.com";
        var view = world.Ui!.Type5!;
        Assert.False(view.OptionButton!.Interactable);
        Tap(world, view.OptionButton);
        Assert.Empty(Clicks(world));
        view.OnToggle();
        Assert.True(view.OptionButton.Interactable);
        view.OnClickLink();
        Assert.Equal(["https://privacy.example.com/privacy"], world.Browser.Opened);
        Tap(world, view.OptionButton);
        Assert.Equal([("warmup_click", 1)], Clicks(world));
    }

    [Fact]
    public void Type7_NoNoNoAnswersYes_AndBackReturnsToTheFirstPage()
    {
        using var world = Showing(11, ("multiple", 2, 3, ""), ("multiple", 1, 2, ""));
        var view = world.Ui!.Type7!;
        view.OnOptionNo();
        // Step 1 shows the second extra in order: order 2, text 3.
        Assert.Equal(("Are you sure?", "Third page", "OK", "More Info"), (view.TitleText!.Value, view.DescText!.Value, view.OptionYesText!.Value, view.OptionNoText!.Value));
        view.OnOptionNo();
        Assert.Equal(("Second page", "Back", "I understand and confirm"), (view.DescText.Value, view.OptionYesText.Value, view.OptionNoText.Value));
        view.OnOptionYes();
        Assert.Equal(("Keep \"Velmora3D\" free", "Allow"), (view.TitleText.Value, view.OptionYesText.Value));
        Assert.Empty(Clicks(world));
        view.OnOptionNo();
        view.OnOptionNo();
        view.OnOptionNo();
        Assert.Equal([("warmup_click", 1)], Clicks(world));
    }

    [Fact]
    public void Type7_WithTooFewStepExtras_LogsAndSkipsTheStep()
    {
        using var world = Showing(11, ("multiple", 0, 2, ""));
        world.Ui!.Type7!.OnOptionNo();
        Assert.Contains("[WARN]Zarvo/Step: Type7: the variant has 1 step extras, step 2 is skipped", world.World.Lines);
        Assert.Equal("Keep \"Velmora3D\" free", world.Ui.Type7.TitleText!.Value);
        world.World.Engine.Log.AssertNoErrors();
    }

    [Fact]
    public void Type11_FillsByItsStep_DrainsBetweenTaps_AndTheLastTapAnswers()
    {
        using var world = Showing(15, ("progress_amount", 40, 0, ""), ("tap_count", 3, 0, ""));
        var view = world.Ui!.Type11!;
        var percents = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            view.OnButtonClick();
            percents.Add(view.ProgressBarText!.Value);
        }
        Assert.Equal(["40%", "80%", "100%"], percents);
        Assert.Equal([("warmup_click", 1)], Clicks(world));

        using var drain = Showing(15, ("progress_amount", 40, 0, ""), ("tap_count", 3, 0, ""), ("kill_progress", 0, 0, ""));
        drain.Ui!.Type11!.OnButtonClick();
        drain.World.Engine.RunFor(1f);
        Assert.InRange(drain.Ui.Type11.CurrentProgress, 0.285f, 0.295f);
        drain.World.Engine.RunFor(5f);
        Assert.Equal(0f, drain.Ui.Type11.CurrentProgress);
    }

    [Fact]
    public void Type1_QuestionModeShowsItsButtonSlice_AndOneButtonHidesNo()
    {
        var set = OptinWorld.Set(Id, 1, "every_time", ("question_multiple_single_button", 0, 2, ""));
        set.Configs[0].Data.Buttons.Clear();
        foreach (var (option, text) in new[] { (1L, "A"), (1L, "B"), (0L, "C") }) set.Configs[0].Data.Buttons.Add(new Quarn.Io.GameConfig.Proto.Config.V3.Resources.DataButton { Option = option, Text = text });
        using var world = new OptinWorld(set, ("optin_where", "1"), ("optin_id", Id));
        world.Place();
        var view = world.Ui!.Type1!;
        Assert.Equal("A", view.YesButton!.Value);
        Assert.False(view.NoButton!.GameObject.ActiveSelf);
        view.OnOptionYes();
        Assert.Equal(("Second", "B"), (view.TitleText!.Value, view.YesButton.Value));
        Assert.Empty(Clicks(world));
        view.OnOptionYes();
        Assert.Equal([("warmup_click", 1)], Clicks(world));
    }

    [Fact]
    public void Type2_MoreInfoShowsTheExtrasText_AndBackRefreshesTheCard()
    {
        using var world = Showing(2, ("more_info_transition", 0, 0, "We use the id only for ads."));
        var view = world.Ui!.Type2!;
        view.OnOptionNo();
        Assert.Equal(("Back", "We use the id only for ads."), (view.YesButton!.Value, view.DescText!.Value));
        Assert.False(view.NoButton!.GameObject.ActiveSelf);
        view.OnOptionYes();
        Assert.Equal(("Allow", "Allow tracking for ads that fit you."), (view.YesButton.Value, view.DescText.Value));
        Assert.Empty(Clicks(world));
    }

    [Fact]
    public void Type13_MoreInfoHidesYes_AndTheSecondNoRefreshes()
    {
        using var world = Showing(18, ("more_info_transition", 0, 0, "Details"), ("warning_icon", 0, 0, ""));
        var view = world.Ui!.Type13!;
        Assert.True(view.WarningIcon!.GameObject.ActiveSelf);
        Assert.False(view.CatIcon!.GameObject.ActiveSelf);
        view.OnClickedNo();
        Assert.Equal(("Back", "Details"), (view.OptionNoText!.Value, view.DescText!.Value));
        Assert.False(view.OptionYesButton!.GameObject.ActiveSelf);
        view.OnClickedNo();
        Assert.True(view.OptionYesButton.GameObject.ActiveSelf);
        Assert.Empty(Clicks(world));
    }
}
