/*
 * Drives the ad simulator through an engine whose clock moves when a test steps it, and compares
 * what it reports with exact expected values. Most tests build an AdWorld, subscribe through
 * Record, load and show a unit, then move time with Step, RunFor, At or RunUntil. The callbacks
 * fill a list in the order they fire, so comparing the whole list checks order, count and amounts
 * at once. The simulator is static, so a test ends by disposing its world, and a new world puts
 * its own settings in place with AdSimulator.Use. The settings tests write a file to a data
 * folder, call Load and check the values and the logged error.
 */
using System.Numerics;
using Engine;
using Platform.Ads;
using static Platform.MaxSdkBase;

namespace Sdk.Tests.Ads;

/// <summary>The simulator as a mediation SDK: callbacks in order, one full-window ad at a time, taps kept from the game, repeatable runs.</summary>
public class AdSimulatorTests
{
    /// <summary>
    /// Subscribes to the callbacks of the three ad formats and returns a list that is still empty
    /// and fills as they fire. The formats share one list, so the order between them is kept too.
    /// Call it before the first load, or early events are missing.
    /// </summary>
    private static List<string> Record()
    {
        var events = new List<string>();
        // A foreach variable is new in each round, so the handlers keep the name of their own
        // format after the loop ends.
        foreach (var (name, c) in new[] { ("inter", AdSimulator.Interstitial), ("rewarded", AdSimulator.Rewarded), ("banner", AdSimulator.Banner) })
        {
            c.OnAdLoadedEvent += (id, _) => events.Add($"{name} loaded {id}");
            // Failures carry their error code in the text, so a test can tell causes apart that
            // would otherwise read the same.
            c.OnAdLoadFailedEvent += (id, e) => events.Add($"{name} load failed {id} {e.Code}");
            c.OnAdDisplayedEvent += (id, _) => events.Add($"{name} displayed {id}");
            c.OnAdDisplayFailedEvent += (id, e, _) => events.Add($"{name} display failed {id} {e.Code}");
            // The amount is written as .NET formats a double, not rounded to cents: 0.0004 is
            // recorded as "0.0004".
            c.OnAdRevenuePaidEvent += (id, info) => events.Add($"{name} revenue {id} {info.Revenue}");
            c.OnAdClickedEvent += (id, _) => events.Add($"{name} clicked {id}");
            c.OnAdReceivedRewardEvent += (id, _, _) => events.Add($"{name} reward {id}");
            c.OnAdHiddenEvent += (id, _) => events.Add($"{name} hidden {id}");
        }
        return events;
    }

    /// <summary>
    /// The world's default load latency is 0.5 seconds, so the unit isn't ready after 0.4 and is
    /// ready after 0.4 + 0.2 = 0.6.
    /// </summary>
    [Fact]
    public void Interstitial_LoadsAfterTheLatency_ThenDisplaysPaysIsClickedAndHides_InThatOrder()
    {
        using var w = new AdWorld();
        var events = Record();
        AdSimulator.LoadInterstitial("i");
        w.RunFor(0.4f);
        Assert.False(AdSimulator.IsInterstitialReady("i"));
        w.RunFor(0.2f);
        Assert.True(AdSimulator.IsInterstitialReady("i"));

        AdSimulator.ShowInterstitial("i");
        // The show call returns before the ad is displayed: without a frame in between, the list
        // still holds nothing but the load.
        Assert.Equal(["inter loaded i"], events);
        w.Step();
        // Showing uses up the loaded ad, so the unit needs another load before it can be shown
        // again.
        Assert.False(AdSimulator.IsInterstitialReady("i"));
        // A tap inside the click guard isn't counted, so the clock has to pass it before the tap
        // below can give the "clicked" line.
        w.RunFor((float)AdSimulator.ClickGuardSeconds);
        w.Tap(AdSimulator.CallToActionPoint!.Value);
        // The default interstitial runs 5 seconds and little more than the guard has passed, so
        // there is no close button yet. WatchToEnd waits for it.
        Assert.Null(AdSimulator.CloseButtonPoint);
        w.WatchToEnd();

        Assert.Equal(["inter loaded i", "inter displayed i", "inter revenue i 0.012", "inter clicked i", "inter hidden i"], events);
        Assert.False(AdSimulator.IsFullscreenAdShowing);
    }

    /// <summary>
    /// The guard lasts half a second from the frame that draws the ad. Taps 0.1 and 0.4 seconds
    /// after that frame are ignored and one at 0.6 counts; the second half of the test holds the
    /// close button to the same three times.
    /// </summary>
    [Theory]
    [InlineData(0.1, false)]
    [InlineData(0.4, false)]
    [InlineData(0.6, true)]
    public void AFullWindowAd_TakesNoClickAndOffersNoClose_InItsFirstHalfSecondOnScreen(double after, bool takes)
    {
        using var w = new AdWorld();
        var events = Record();
        AdSimulator.LoadInterstitial("i");
        AdSimulator.LoadRewardedAd("r");
        w.RunUntil(() => AdSimulator.IsInterstitialReady("i") && AdSimulator.IsRewardedAdReady("r"), "the loads");

        // A tap meant for the game lands on the ad's button just after it came up.
        AdSimulator.ShowInterstitial("i");
        w.Step();
        // Read after the step, because the guard counts from the first drawn frame and not from
        // the show call.
        double drawn = Time.RealtimeSinceStartupAsDouble;
        // At covers the wait in a single frame and throws if the clock is already past the target,
        // so nothing that takes time may come between reading the clock and this call.
        w.At(drawn + after);
        w.Tap(AdSimulator.CallToActionPoint!.Value);
        Assert.Equal(takes, events.Contains("inter clicked i"));
        w.WatchToEnd();

        // The rewarded video's close button, there from the start, comes after the same half second.
        w.RunUntil(() => AdSimulator.IsRewardedAdReady("r"), "the rewarded load");
        AdSimulator.ShowRewardedAd("r", "hint");
        w.Step();
        drawn = Time.RealtimeSinceStartupAsDouble;
        w.At(drawn + after);
        w.Step();
        Assert.Equal(takes, AdSimulator.CloseButtonPoint != null);
        // Close waits for the button, so this works in the early rows too: at 0.1 it waits for the
        // rest of the half second. The video is cut short, which is why no reward may follow.
        w.Close();
        Assert.DoesNotContain("rewarded reward r", events);
    }

    /// <summary>
    /// The default rewarded video runs 10 seconds. One row watches it to the end; the other closes
    /// it after about 3 seconds, which still pays the revenue but grants nothing.
    /// </summary>
    [Theory]
    [InlineData(true, "rewarded reward r")]
    [InlineData(false, null)]
    public void Rewarded_GrantsItsRewardOnlyForAFullWatch_BeforeItHides(bool toTheEnd, string? reward)
    {
        using var w = new AdWorld();
        var events = Record();
        AdSimulator.LoadRewardedAd("r");
        w.RunUntil(() => AdSimulator.IsRewardedAdReady("r"), "the load");
        AdSimulator.ShowRewardedAd("r", "hint");
        w.Step(2);
        if (toTheEnd) w.WatchToEnd();
        else
        {
            w.RunFor(3f);
            w.Close();
        }

        // The spread adds one line or none, so both rows share one expected list, with the reward
        // between the revenue and the hide.
        string[] expected = ["rewarded loaded r", "rewarded displayed r", "rewarded revenue r 0.025", .. reward == null ? Array.Empty<string>() : [reward], "rewarded hidden r"];
        Assert.Equal(expected, events);
    }

    /// <summary>
    /// A failure rate of 1 makes the show of a loaded ad fail for certain. The two shows fail for
    /// different reasons: the first id was never loaded and gives -5601, the second was loaded and
    /// gives -23.
    /// </summary>
    [Fact]
    public void DisplayFailures_ComeAsCallbacks_NotAsAnAdOnScreen()
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 1, DisplayFailureRate = 1, LoadLatencySeconds = 0.1 });
        var events = Record();
        AdSimulator.ShowInterstitial("never-loaded");
        AdSimulator.LoadInterstitial("i");
        w.RunUntil(() => AdSimulator.IsInterstitialReady("i"), "the load");
        AdSimulator.ShowInterstitial("i");
        // A display that fails still uses up the load.
        Assert.False(AdSimulator.IsInterstitialReady("i"));
        // The failure callback needs this frame to arrive; the assertions below would otherwise
        // run too early.
        w.Step();

        Assert.Equal(["inter display failed never-loaded -5601", "inter loaded i", "inter display failed i -23"], events);
        Assert.False(AdSimulator.IsFullscreenAdShowing);
    }

    /// <summary>
    /// The second ad is refused while the first holds the window. Points near two opposite corners,
    /// in the middle and low down are then checked, since a gap anywhere would let a press through
    /// to the game.
    /// </summary>
    [Fact]
    public void OneFullWindowAdAtATime_AndItTakesEveryTap()
    {
        using var w = new AdWorld();
        var events = Record();
        AdSimulator.LoadInterstitial("i");
        AdSimulator.LoadRewardedAd("r");
        w.RunUntil(() => AdSimulator.IsInterstitialReady("i") && AdSimulator.IsRewardedAdReady("r"), "the loads");
        AdSimulator.ShowInterstitial("i");
        // Before the first frame draws it, a press already lands on the ad.
        Assert.NotNull(PointerRouter.Raycast(new Vector2(270, 480)));
        // Asked for in the same frame as the interstitial, before that one is drawn, so the window
        // must count as taken from the show call on.
        AdSimulator.ShowRewardedAd("r");
        w.Step();

        Assert.Contains("rewarded display failed r -24", events);
        // Unlike the -23 failure, a refusal with -24 keeps the load, so the rewarded ad can be
        // shown later without loading it again.
        Assert.True(AdSimulator.IsRewardedAdReady("r"));
        Assert.Equal("i", AdSimulator.ShowingAdUnit);
        // Corners, the middle and the bottom edge all land on the ad, never behind it.
        foreach (var point in new[] { new Vector2(2, 2), new Vector2(538, 958), new Vector2(270, 480), new Vector2(270, 940) })
            Assert.NotNull(PointerRouter.Raycast(point));
    }

    /// <summary>
    /// Times in this test: the first load arrives at about 0.2 seconds, the refresh falls due some
    /// 10 seconds later while the banner is hidden, and the 25 seconds after the destroy leave room
    /// for two more refreshes that must not come.
    /// </summary>
    [Fact]
    public void Banner_RefreshesWhileCreated_PaysOnlyOnScreen_AndStopsWhenDestroyed()
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 3, BannerRefreshSeconds = 10, LoadLatencySeconds = 0.2 });
        var events = Record();
        AdSimulator.CreateBanner("b", BannerPosition.BottomCenter);
        w.RunFor(0.3f);
        // Loading alone doesn't put the banner on screen; it stays hidden until ShowBanner.
        Assert.False(AdSimulator.IsBannerVisible("b"));
        // Showing takes effect without a frame, and the single revenue line comes from this show,
        // although HideBanner follows before the clock moves again.
        AdSimulator.ShowBanner("b");
        Assert.True(AdSimulator.IsBannerVisible("b"));
        var strip = PointerRouter.Raycast(new Vector2(270, 955));
        Assert.NotNull(strip);
        // Outside its strip the banner takes no presses, so the game stays playable above it.
        Assert.Null(PointerRouter.Raycast(new Vector2(270, 400)));
        AdSimulator.HideBanner("b");
        w.RunFor(10.5f);
        AdSimulator.DestroyBanner("b");
        w.RunFor(25f);

        // The second load has no revenue line after it because the banner was hidden when it
        // refreshed.
        Assert.Equal(["banner loaded b", "banner revenue b 0.0004", "banner loaded b"], events);
        Assert.Empty(AdSimulator.CreatedBanners);
    }

    /// <summary>
    /// Runs the same twelve loads twice with one seed and compares the joined outcomes: a network
    /// name for a fill, an error code for a miss.
    /// </summary>
    [Fact]
    public void TheSameSeed_RepeatsARun_AndTheLogSaysWhatHappened()
    {
        string Run()
        {
            // Disposed at the end of each run, so the second run starts from a new engine and the
            // seed's first draw.
            using var w = new AdWorld(new AdSimulatorSettings { Seed = 42, FillRate = 0.5, LoadLatencySeconds = 0.1, Networks = ["A", "B", "C"] });
            var outcomes = new List<string>();
            AdSimulator.Interstitial.OnAdLoadedEvent += (_, info) => outcomes.Add(info.NetworkName);
            AdSimulator.Interstitial.OnAdLoadFailedEvent += (_, e) => outcomes.Add(e.Code.ToString());
            for (int i = 0; i < 12; i++)
            {
                AdSimulator.LoadInterstitial("i" + i);
                // Twice the latency of 0.1 seconds, so one load has its outcome before the next
                // begins and the list follows the order of the loads.
                w.RunFor(0.2f);
            }
            Assert.Contains("\"op\":\"loaded\"", File.ReadAllText(Path.Combine(w.World.Engine.DataPath, "logs", "ads.jsonl")));
            return string.Join(",", outcomes);
        }

        var first = Run();
        Assert.Equal(first, Run());
        // Guards against a run in which everything filled: with no miss among the twelve, equal
        // runs would say nothing about repeating failures.
        Assert.Contains("204", first);
        Assert.Contains("A", first + "B" + "C");
    }

    [Fact]
    public void Settings_ComeFromTheDataFolder()
    {
        var folder = TestSupport.TempFolder.Create();
        try
        {
            File.WriteAllText(Path.Combine(folder, AdSimulatorSettings.FileName), """
                // comments and trailing commas are allowed
                { "fillRate": 0.25, "seed": 9, "networks": ["Solo"], "interstitialSeconds": 600, }
                """);
            var read = AdSimulatorSettings.Load(folder);
            // 600 is the top of the allowed range and is accepted as it stands; the table below
            // has 600.5 refused.
            Assert.Equal((0.25, 9, "Solo", 600.0), (read.FillRate, read.Seed, read.Networks.Single(), read.InterstitialSeconds));
        }
        finally
        {
            TestSupport.TempFolder.Delete(folder);
        }
    }

    /// <summary>
    /// Settings untouched by a file, for comparing the network list without repeating its names
    /// here.
    /// </summary>
    private static readonly AdSimulatorSettings Defaults = new();

    /// <summary>
    /// A bad value costs no more than its own setting: with "networks" null and "fillRate" 0.5, the
    /// list falls back to its default and 0.5 is kept. The long rows are built in code and use 101,
    /// for the length of a name and for the number of names. In the last rows the text isn't a JSON
    /// object, so nothing in it can be used.
    /// </summary>
    public static TheoryData<string, string, Func<AdSimulatorSettings, bool>> BadSettingsRows => new()
    {
        // file text, what its one line names, the settings read (the bad one at its default, the others kept)
        { """{ "networks": null, "fillRate": 0.5 }""", "networks must be a list", s => s.Networks.SequenceEqual(Defaults.Networks) && s.FillRate == 0.5 },
        { """{ "networks": [] }""", "networks must be a list", s => s.Networks.SequenceEqual(Defaults.Networks) },
        { """{ "networks": ["A", null] }""", "networks must be a list", s => s.Networks.SequenceEqual(Defaults.Networks) },
        { """{ "networks": [" "] }""", "networks must be a list", s => s.Networks.SequenceEqual(Defaults.Networks) },
        { "{ \"networks\": [\"" + new string('n', 101) + "\"] }", "one has 101", s => s.Networks.SequenceEqual(Defaults.Networks) },
        { "{ \"networks\": [" + string.Join(",", Enumerable.Repeat("\"A\"", 101)) + "] }", "more", s => s.Networks.SequenceEqual(Defaults.Networks) },
        { """{ "interstitialSeconds": 1e308, "seed": 9 }""", "interstitialSeconds must be a number from 0 to 600, not 1e308", s => s.InterstitialSeconds == 5 && s.Seed == 9 },
        { """{ "rewardedSeconds": 600.5 }""", "rewardedSeconds must be a number from 0 to 600", s => s.RewardedSeconds == 10 },
        { """{ "loadLatencySeconds": -1 }""", "loadLatencySeconds must be a number from 0 to 600", s => s.LoadLatencySeconds == 0.5 },
        { """{ "initializeSeconds": "soon" }""", "initializeSeconds must be a number from 0 to 600, not \"soon\"", s => s.InitializeSeconds == 0.3 },
        { """{ "bannerRefreshSeconds": 0.5 }""", "bannerRefreshSeconds must be a number from 1 to 600", s => s.BannerRefreshSeconds == 30 },
        { """{ "fillRate": 2 }""", "fillRate must be a number from 0 to 1, not 2; its default 1 is used", s => s.FillRate == 1 },
        { """{ "displayFailureRate": null }""", "displayFailureRate must be a number from 0 to 1", s => s.DisplayFailureRate == 0 },
        { """{ "rewardedRevenue": 1e9 }""", "rewardedRevenue must be a number from 0 to 100", s => s.RewardedRevenue == 0.025 },
        { """{ "seed": 1.5 }""", "seed must be a whole number", s => s.Seed == null },
        { """{ "fillrate_typo": 1 }""", "'fillrate_typo' is not a setting", s => s.FillRate == 1 },
        { """{ "fillRate": """, "is not JSON", s => s.FillRate == 1 },
        { "", "is not JSON", s => s.FillRate == 1 },
        { "[1, 2]", "holds Array, not an object", s => s.FillRate == 1 },
    };

    [Theory]
    [MemberData(nameof(BadSettingsRows))]
    public void Settings_ABadValue_IsOneLineNamingItAndItsDefault(string file, string line, Func<AdSimulatorSettings, bool> read)
    {
        // An engine without the ad world is enough here: the test needs its data folder and its
        // log.
        using var engine = new TestSupport.TestEngine();
        string path = Path.Combine(engine.DataPath, AdSimulatorSettings.FileName);
        File.WriteAllText(path, file);

        var settings = AdSimulatorSettings.Load(engine.DataPath);

        // Single also fails on a second error, so a bad file may not log once per setting.
        var error = Assert.Single(engine.Log.Errors);
        Assert.StartsWith("The ad simulator settings in " + path, error, StringComparison.Ordinal);
        Assert.Contains(line, error, StringComparison.Ordinal);
        // The logged error doubles as the failure message, which shows the row at fault when a
        // predicate returns false.
        Assert.True(read(settings), error);
    }

    [Fact]
    public void Settings_AFileThatIsNoSettingsFile_IsOneLineAndTheDefaults_NeverRead()
    {
        using var engine = new TestSupport.TestEngine();
        string path = Path.Combine(engine.DataPath, AdSimulatorSettings.FileName);
        // A network name of a megabyte: far past what a settings file holds.
        File.WriteAllText(path, "{ \"networks\": [\"" + new string('n', 1 << 20) + "\"] }");

        var settings = AdSimulatorSettings.Load(engine.DataPath);

        // The name is 1,048,576 characters long and would break the limit on names as well. The
        // error speaks of the file's size instead, and there is just one, so the size decides
        // before the values do.
        Assert.Contains("is larger than 65536 bytes", Assert.Single(engine.Log.Errors), StringComparison.Ordinal);
        Assert.Equal(Defaults.Networks, settings.Networks);
    }

    /// <summary>
    /// With a length of 1e308 seconds the ad would in effect never end. The simulator caps it at
    /// MaxSeconds, so the close button is missing one second before the cap and present just after
    /// it.
    /// </summary>
    [Fact]
    public void Interstitial_OfAnyLength_BecomesClosableAfterTenMinutesAtMost()
    {
        // Settings made in code skip the file's ranges.
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 1, LoadLatencySeconds = 0.1, InterstitialSeconds = 1e308 });
        AdSimulator.LoadInterstitial("i");
        w.RunUntil(() => AdSimulator.IsInterstitialReady("i"), "the load");
        AdSimulator.ShowInterstitial("i");
        w.Step(2);
        // Taken two frames after the show, so the ad is slightly older than this says; the margins
        // of 1 and 0.1 seconds leave room for that.
        double shownAt = w.World.Engine.Host.Clock.Now;

        w.At(shownAt + AdSimulatorSettings.MaxSeconds - 1);
        Assert.Null(AdSimulator.CloseButtonPoint);
        w.At(shownAt + AdSimulatorSettings.MaxSeconds + 0.1);
        w.Step();
        w.Close();
        w.Step();
        Assert.False(AdSimulator.IsFullscreenAdShowing);
    }

    /// <summary>
    /// One second is past the load latency of 0.5, so the panel lists the unit as ready. No ad is
    /// shown, so the press near the corner can land on nothing but the panel.
    /// </summary>
    [Fact]
    public void Debugger_IsAPanelOverEverything_ThatListsTheUnits()
    {
        using var w = new AdWorld();
        AdSimulator.LoadInterstitial("inter-x");
        w.RunFor(1f);
        AdSimulator.ShowMediationDebugger();
        w.Step();
        Assert.True(AdSimulator.IsDebuggerShowing);
        Assert.Contains(AdSimulator.DebuggerLines(), l => l.StartsWith("Interstitial inter-x: ready", StringComparison.Ordinal));
        Assert.NotNull(PointerRouter.Raycast(new Vector2(5, 5)));
        // The panel offers its close button through the same CloseButtonPoint as the ads, which is
        // why the helper for ads works here.
        w.Close();
        w.Step();
        Assert.False(AdSimulator.IsDebuggerShowing);
    }
}
