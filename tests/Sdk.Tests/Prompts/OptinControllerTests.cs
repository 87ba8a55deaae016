using Engine;
using Zarvo.Analytics;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.UI.IDFAOptin;
using Place = Zarvo.UI.IDFAOptin.IDFAOptinUI.OptinPlace;

namespace Sdk.Tests.Prompts;

public class OptinControllerTests
{
    private const string Id = "t1";

    private static (string, string)[] Values(Place where, params (string, string)[] more) =>
        [("optin_where", ((int)where).ToString()), ("optin_id", Id), .. more];

    [Fact]
    public void BuiltInConfiguration_HidesEverything_AndSendsNothing()
    {
        using var world = new OptinWorld(OptinWorld.Set(Id, 1), ("optin_id", Id));
        var ui = world.Place();
        Assert.False(ui.IsShowing());
        Assert.False(ui.Type1!.GameObject.ActiveSelf);
        Assert.Empty(world.Events);
        Assert.Equal(-99, world.Stored(Id + "_shown_amount"));
    }

    [Fact]
    public void CanvasPlacedAfterAFetch_WaitsForItsAnswer_ThenShowsTheFetchedSetAtSessionStart()
    {
        using var world = OptinWorld.AwaitingFetch();
        world.Step(5);
        Assert.Null(world.Ui);

        world.Answer(OptinWorld.Set(Id, 2), Values(Place.SessionStart));
        world.Step(2);
        Assert.NotNull(world.Ui);
        Assert.True(world.Ui!.Type2!.GameObject.ActiveSelf);
        Assert.Equal(["warmup_impression"], world.EventNames);
    }

    // configured place, hook ("win"/"lose"), progress, shown before: is an attempt made?
    [Theory]
    [InlineData(Place.Level1, "win", 2, false, true)]
    [InlineData(Place.Level1, "win", 3, false, false)]
    [InlineData(Place.Level1, "win", 3, true, true)]
    [InlineData(Place.Level2, "win", 3, false, true)]
    [InlineData(Place.Level2, "win", 2, false, false)]
    [InlineData(Place.FirstWin, "win", 2, false, true)]
    [InlineData(Place.FirstWin, "win", 3, true, false)]
    [InlineData(Place.Custom, "win", 2, false, false)]
    [InlineData(Place.SecondLevelInSession, "win", 2, false, false)]
    [InlineData(Place.Level1, "lose", 1, false, true)]
    [InlineData(Place.Level1, "lose", 2, true, true)]
    [InlineData(Place.Level2, "lose", 2, false, true)]
    [InlineData(Place.Level2, "lose", 3, false, false)]
    [InlineData(Place.FirstWin, "lose", 2, false, false)]
    public void LevelHooks_AttemptAtTheConfiguredPlace_ByTheirTable(Place configured, string hook, int progress, bool shownBefore, bool attempt)
    {
        using var world = new OptinWorld(OptinWorld.Set(Id, 1), Values(configured));
        if (shownBefore) PreferenceStorage.Instance.SetInt(Id + "_shown", 1);
        world.Place();
        bool result = true;
        if (hook == "win") result = IDFAOptinUI.OnLevelWin(progress);
        else IDFAOptinUI.OnLevelLose(progress);
        if (hook == "win") Assert.Equal(attempt, result);
        Assert.Equal(attempt, world.Ui!.IsShowing());
        Assert.Equal(attempt ? ["warmup_impression"] : [], world.EventNames);
    }

    [Fact]
    public void CustomPlace_IsRefusedOnceAnswered_AndEntryPointsDoNothingWithoutACanvas()
    {
        Assert.False(IDFAOptinUI.OnCustomPlace());
        using var world = new OptinWorld(OptinWorld.Set(Id, 1), Values(Place.Custom));
        Assert.False(IDFAOptinUI.OnLevelWin(2));
        Assert.Equal("", IDFAOptinUI.GetCurrentTestIdentifier());
        world.Place();
        Assert.Equal(Id, IDFAOptinUI.GetCurrentTestIdentifier());
        PreferenceStorage.Instance.SetInt(IDFAOptinUI.ResponseKey, 0);
        Assert.False(IDFAOptinUI.OnCustomPlace());
        PreferenceStorage.Instance.Delete(IDFAOptinUI.ResponseKey);
        Assert.True(IDFAOptinUI.OnCustomPlace());
        Assert.True(world.Ui!.IsShowing());
    }

    public static TheoryData<string, string, bool, bool> Refusals => new()
    {
        // case, the line the attempt writes, whether the flow ended, whether the show was counted
        { "no set", "[WARN]Zarvo/EnablePopup: Invalid data", true, false },
        { "no set and answered", "[WARN]Zarvo/EnablePopup: Invalid data", true, false },
        { "other test id", "[WARN]Zarvo/EnablePopup: Could not find test id t1", true, false },
        { "type 8", "[WARN]Zarvo/EnablePopup: Invalid data: popup_type 8 cannot be shown here", true, false },
        { "type 17", "[WARN]Zarvo/EnablePopup: Invalid data: popup_type 17 cannot be shown here", true, false },
        { "type 20", "[WARN]Zarvo/EnablePopup: Invalid data: popup_type 20 cannot be shown here", true, false },
        { "type 3", "[WARN]Zarvo/EnablePopup: Invalid data: popup_type 3 cannot be shown here", true, false },
        { "type 21", "[WARN]Zarvo/EnablePopup: Invalid data: popup_type 21 cannot be shown here", true, false },
        { "type 21 and answered", "[WARN]Zarvo/EnablePopup: Invalid data: popup_type 21 cannot be shown here", true, false },
        { "answered", "[WARN]Zarvo/EnablePopup: This user already answered the optin", true, false },
        { "wrong place", "[WARN]Zarvo/EnablePopup: Cant show popup because Level1 != Level2", true, false },
        { "unknown occurence", "[WARN]Zarvo/EnablePopup: Unknown occurence 'sometimes' of test t1; nothing is shown", false, false },
        { "once, shown", "[DEBUG]Zarvo/EnablePopup: Already showed t1 once. Skipping", true, false },
        { "until 3, shown 3", "[DEBUG]Zarvo/EnablePopup: Reached the maximum amount of shows for this test t1", false, false },
        { "until 5, shown 5", "[DEBUG]Zarvo/EnablePopup: Reached the maximum amount of shows for this test t1", false, false },
        { "until 5, shown 4", "[INFO]Zarvo/EnablePopup: Trying to show warmup/optin: t1, Level2, EveryLevel5", false, true },
        { "even, shown 9", "[INFO]Zarvo/EnablePopup: Trying to show warmup/optin: t1, Level2, EvenNo", false, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ShowAttempt_RefusesInItsOrder(string kind, string line, bool ended, bool counted)
    {
        var set = kind switch
        {
            "no set" or "no set and answered" => null,
            "other test id" => OptinWorld.Set("t2", 1),
            _ when kind.StartsWith("type ", StringComparison.Ordinal) => OptinWorld.Set(Id, long.Parse(kind.Split(' ')[1])),
            "unknown occurence" => OptinWorld.Set(Id, 1, "sometimes"),
            "once, shown" => OptinWorld.Set(Id, 1, "once"),
            "until 3, shown 3" => OptinWorld.Set(Id, 1, "every_level_until_3"),
            _ when kind.StartsWith("until 5", StringComparison.Ordinal) => OptinWorld.Set(Id, 1, "every_level_until_5"),
            "even, shown 9" => OptinWorld.Set(Id, 1, "even_no"),
            _ => OptinWorld.Set(Id, 1),
        };
        using var world = new OptinWorld(set, Values(kind == "wrong place" ? Place.Level1 : Place.Level2));
        if (kind.EndsWith("answered", StringComparison.Ordinal)) PreferenceStorage.Instance.SetInt(IDFAOptinUI.ResponseKey, 1);
        int before = kind switch { "once, shown" => 1, "until 3, shown 3" => 3, "until 5, shown 5" => 5, "until 5, shown 4" => 4, "even, shown 9" => 9, _ => 0 };
        if (before > 0)
        {
            PreferenceStorage.Instance.SetInt(Id + "_shown_amount", before);
            PreferenceStorage.Instance.SetInt(Id + "_shown", 1);
        }
        world.Place();
        world.World.Engine.Log.Clear();

        IDFAOptinUI.EnablePopupStatic(Id, Place.Level2);
        world.Step();

        Assert.Contains(line, world.World.Lines);
        Assert.Equal(ended, world.Ended);
        Assert.Equal(counted ? before + 1 : before, world.Stored(Id + "_shown_amount", 0));
        Assert.Equal(counted ? ["warmup_impression"] : [], world.EventNames);
        world.World.Engine.Log.AssertNoErrors();
    }

    // popup type, its extras ("type:order", the step text 2), the one warning of a refused card (null: shown)
    [Theory]
    [InlineData(11, "", "has no multiple extra (with its text), so neither button would answer")]
    [InlineData(14, "emoji:0", "has no multiple extra (with its text), so neither button would answer")]
    [InlineData(11, "multiple:0", null)]
    [InlineData(14, "multiple:0", null)]
    [InlineData(15, "", "has no tap_count extra, so no tap would answer")]
    [InlineData(16, "progress_amount:40", "has no tap_count extra, so no tap would answer")]
    [InlineData(15, "tap_count:0", "asks for 0 taps, not 1 to 100")]
    [InlineData(16, "tap_count:-3", "asks for -3 taps, not 1 to 100")]
    [InlineData(15, "tap_count:101", "asks for 101 taps, not 1 to 100")]
    [InlineData(15, "tap_count:3", null)]
    [InlineData(16, "tap_count:1", null)]
    public void ACardThatNoPressCouldAnswer_IsNotShown_AndTheFlowEndsAsForAMissingVariant(long popupType, string extras, string? why)
    {
        var steps = extras.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split(':'))
            .Select(e => (e[0], long.Parse(e[1]), 2L, "")).ToArray();
        using var world = new OptinWorld(OptinWorld.Set(Id, popupType, "every_time", steps), Values(Place.SessionStart));
        var ui = world.Place();

        var warnings = world.World.Lines.Where(l => l.StartsWith("[WARN]Zarvo/EnablePopup: ", StringComparison.Ordinal)).ToList();
        if (why == null)
        {
            Assert.Empty(warnings);
            Assert.True(ui.ViewOf(popupType)!.GameObject.ActiveSelf);
            Assert.Equal(["warmup_impression"], world.EventNames);
            return;
        }
        Assert.Equal(["[WARN]Zarvo/EnablePopup: Invalid data: popup_type " + popupType + " " + why + "; the variant is not shown"], warnings);
        // No card, no dim layer: the canvas is gone, as when no variant is found, and nothing was counted.
        Assert.True(world.Ended);
        Assert.False(ui.GameObject.IsAlive());
        Assert.Equal(0, world.Stored(Id + "_shown_amount", 0));
        Assert.Empty(world.Events);
        world.World.Engine.Log.AssertNoErrors();
    }

    [Fact]
    public void SecondAttemptWhileShowing_ChangesNothing_AndDebugPlacesPassWhateverTheConfiguredPlace()
    {
        using var world = new OptinWorld(OptinWorld.Set(Id, 1, "even_no"), Values(Place.Level1));
        world.Place();
        IDFAOptinUI.EnablePopupStatic(Id, Place.DebugPanel);
        IDFAOptinUI.EnablePopupStatic(Id, Place.DebugConsole);
        Assert.Contains("[WARN]Zarvo/EnablePopup: IDFA Optin is already showing", world.World.Lines);
        Assert.Equal(1, world.Stored(Id + "_shown_amount"));
        Assert.False(world.Ended);
        // shown_at names the configured place, not the attempt's.
        Assert.Equal("Level1", world.Events.Single().Parameters["shown_at"]);
    }

    [Fact]
    public void Counters_GrowAcrossRunsOnOneStore_UntilTheVariantsLimit()
    {
        var set = OptinWorld.Set(Id, 1, "every_level_until_3");
        var run = new OptinWorld(set, Values(Place.SessionStart));
        var shownTimes = new List<object>();
        for (int i = 0; i < 4; i++)
        {
            if (i > 0) run = run.Restart(set, Values(Place.SessionStart));
            run.Place();
            if (run.Ui?.IsShowing() == true) run.Ui.Type1!.OnPopupNo();
            shownTimes.AddRange(run.Events.Where(e => e.Name == "warmup_impression").Select(e => e.Parameters["shown_times"]));
        }
        Assert.Equal([1, 2, 3], shownTimes);
        Assert.Equal(3, run.Stored(Id + "_shown_amount"));
        Assert.Equal(1, run.Stored(Id + "_shown"));
        Assert.Contains("[DEBUG]Zarvo/EnablePopup: Reached the maximum amount of shows for this test t1", run.World.Lines);
        run.Dispose();
    }

    [Fact]
    public void Events_CarryTheirParametersInOrder_WithDurationsFromTheShow()
    {
        using var world = new OptinWorld(OptinWorld.Set(Id, 13), Values(Place.SessionStart, ("optin_id_existing", "old-7")));
        PreferenceStorage.Instance.SetString("Zarvo.AnalyticsUserData",
            "{\"SuccessfulLevels\":12,\"advertising_id\":\"" + OptinWorld.AllZeroId + "\"}");
        world.Place();
        float shownAt = Time.GameTime;
        world.World.Engine.RunFor(1.5f);
        world.Ui!.Type9!.OnOptionYes();
        float answeredAt = Time.GameTime;

        var (name, p) = world.Events[0];
        Assert.Equal("warmup_impression", name);
        Assert.Equal(["test_id", "existing_test_id", "original_test_id", "shown_at", "is_lat", "shown_times", "progress"], p.Keys);
        Assert.Equal(new object[] { Id, "old-7", Id, "SessionStart", 1, 1, 12 }, p.Values);
        (name, p) = world.Events[1];
        Assert.Equal("warmup_click", name);
        Assert.Equal(["test_id", "existing_test_id", "original_test_id", "shown_at", "option", "is_lat", "shown_times", "progress", "duration"], p.Keys);
        Assert.Equal(1, p["option"]);
        Assert.InRange((float)p["duration"], answeredAt - shownAt - 0.02f, answeredAt - shownAt + 0.02f);
        Assert.True(answeredAt - shownAt > 1.4f);
        // A warm-up answer closes the view but does not end the flow.
        Assert.False(world.Ui.Type9.GameObject.ActiveSelf);
        Assert.True(world.Ui.IsShowing());
    }

    [Theory]
    [InlineData(TrackingAuthorizationStatus.AUTHORIZED, 1)]
    [InlineData(TrackingAuthorizationStatus.DENIED, 0)]
    [InlineData(TrackingAuthorizationStatus.NOT_DETERMINED, 0)]
    public void TrackingAnswer_StoresTheAnswer_SendsOptinClick_AndEndsTheFlow(TrackingAuthorizationStatus status, int option)
    {
        using var world = new OptinWorld(OptinWorld.Set(Id, 2), Values(Place.SessionStart));
        var ui = world.Place();
        int closed = 0;
        IDFAOptin.Instance.OnIDFAOptinPopupClosed += () => closed++;
        ui.Type2!.OnOptionNo();
        world.World.Engine.RunFor(0.5f);
        ui.OnChoiceToAtt(status);
        world.Step();

        Assert.Equal(option, world.Stored(IDFAOptinUI.ResponseKey));
        var (name, p) = world.Events.Last();
        Assert.Equal("optin_click", name);
        Assert.Equal(["test_id", "existing_test_id", "original_test_id", "shown_at", "option", "is_lat", "shown_times", "warmup_choice", "progress", "duration"], p.Keys);
        Assert.Equal(option, p["option"]);
        Assert.Equal(0, p["warmup_choice"]);
        Assert.InRange((float)p["duration"], 0.45f, 0.55f);
        Assert.Equal(2, closed);
        Assert.True(world.Ended);
        Assert.False(ui.GameObject.IsAlive());
        // From now on the entry points do nothing.
        IDFAOptinUI.EnablePopupStatic(Id, Place.DebugPanel);
        Assert.False(IDFAOptinUI.OnLevelWin(2));
        Assert.Equal(3, world.Events.Count);
    }

    [Fact]
    public void TranslateText_QuotesTheProductName_AndLeavesOtherTextAlone()
    {
        using var world = new OptinWorld(null);
        Assert.Equal("Play \"Velmora3D\" or \"Velmora3D\"", IDFAOptinUI.TranslateText("Play $GAME_NAME or $GAME_NAME"));
        Assert.Equal("plain $GAME", IDFAOptinUI.TranslateText("plain $GAME"));
    }

    [Fact]
    public void Extras_FollowConfigurationOrder_UnknownAddNothing_TwiceIsTwice()
    {
        using var world = new OptinWorld(OptinWorld.Set(Id, 1, "every_time", ("emoji", 0, 0, ""), ("nonsense", 0, 0, ""), ("x_button", 2, 0, ""), ("emoji", 0, 0, "")), Values(Place.Off));
        var ui = world.Place();
        Assert.Equal([IDFAOptinUI.Extras.EmojiButtons, IDFAOptinUI.Extras.XButton, IDFAOptinUI.Extras.EmojiButtons], ui.GetExtras());
        Assert.Equal(2, ui.GetExtraData(IDFAOptinUI.Extras.XButton)!.AfterSeconds);
        Assert.Null(ui.GetExtraData(IDFAOptinUI.Extras.Hand));
        Assert.Equal(33, ui.ExtrasMap.Count);
        Assert.Equal(ui.ExtrasMap.Count, ui.ExtrasMap.Values.Distinct().Count());
    }
}
