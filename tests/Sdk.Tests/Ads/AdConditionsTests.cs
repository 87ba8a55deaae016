/*
 * Checks when the ad policy allows an interstitial, when it refuses one and when it puts up a
 * rewarded video instead. Each scenario is a string of tokens that Decisions plays in order
 * against a new AdWorld: some move the manual clock or report events, others ask for a decision
 * and look at the screen a frame later. Interval_ByConfigurationId takes a shorter path, setting
 * remote values and user counters and reading the interval without starting the ads. Two single
 * tests pin the log lines that explain a decision.
 */
using System.Globalization;
using Platform.Ads;
using Zarvo.Core;

namespace Sdk.Tests.Ads;

/// <summary>The showing policy on the manual clock, as scenarios.</summary>
public class AdConditionsTests
{
    // Steps: "@T" the clock to T seconds since start; "I" an interstitial closed; "R"/"r" a rewarded video closed with/without
    // its reward; "W"/"L" a won/lost level; "X" no interstitial unit; "C" a rewarded video asked for (and closed early);
    // "+"/"-" the decision is yes/no (and no ad came up); "~" no, and a rewarded video came up in its place.
    public static TheoryData<string, string, string> Scenarios => new()
    {
        { "defaults: interval from start, inclusive", "", "@30 - @30.25 + @30.5 I @60.5 - @60.75 +" },
        { "grace is strict, from a granted reward only", "", "@40 R @44.5 - @45 + r @45.5 +" },
        { "remote interval and grace", "zarvo_interstitial_interval_seconds=10;zarvo_rewarded_grace=2", "@10.5 I @20.5 - @21 + @21.5 R @23 - @23.5 +" },
        { "negative interval and grace fall back to the defaults", "zarvo_interstitial_interval_seconds=-1;zarvo_rewarded_grace=-1", "@29 - @31 + R @35.5 - @36.5 +" },
        { "corrupt interval and grace fall back to the defaults", "zarvo_interstitial_interval_seconds=abc;zarvo_rewarded_grace=1.5", "@29 - @31 + R @35.5 - @36.5 +" },
        { "lose [0,1]: the first loss holds back, the second passes, the third holds back, a win starts again", "lose_inter_config=[0,1]", "@31 L - L + - W L -" },
        { "lose [1,0]: with no interstitial loaded the position stays", "lose_inter_config=[1,0]", "@31 X L + + +" },
        { "lose [1,0]: with one loaded it moves on", "lose_inter_config=[1,0]", "@31 L + - +" },
        { "lose list that is not a list counts as empty", "lose_inter_config=zero", "@31 L + +" },
        { "rewarded [2] after a win: the third request shows a rewarded video", "rewarded_inter_config=[2]", "@31 W I @62 I @93 ~ @125 +" },
        { "rewarded [2] after a loss: not replaced", "rewarded_inter_config=[2]", "@31 L I @62 I @93 +" },
        { "rewarded [2] after a loss with rewarded_lose 1: replaced", "rewarded_inter_config=[2];rewarded_lose_config=1", "@31 L I @62 I @93 ~" },
        { "rewarded_lose 1 but the lose pattern holds back: neither", "rewarded_inter_config=[1];rewarded_lose_config=1;lose_inter_config=[0]", "@31 L I @62 -" },
        { "a replacement the cool-down would refuse keeps its turn", "rewarded_inter_config=[2]", "@31 W I @62 I @93 C - @100 ~" },
        { "rewarded [1,3] cycles", "rewarded_inter_config=[1,3]", "@31 W I @62 ~ I @95 + I @126 + I @157 ~ I @190 ~" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Decisions(string name, string firebase, string steps)
    {
        using var w = new AdWorld();
        // An empty string leaves Remote Config unset. A value must hold no ';' or '=', since the
        // text is cut at both, while commas inside a list survive.
        if (firebase.Length > 0)
            w.World.SetFirebase(firebase.Split(';').Select(kv => kv.Split('=')).Select(kv => (kv[0], kv[1])).ToArray());
        // Start-up runs the clock until both full-screen units are loaded, and At throws if asked
        // to go back, so the first "@" must lie after that moment.
        w.Started();
        int step = 0;
        foreach (var token in steps.Split(' '))
        {
            string where = $"{name}: step {++step} '{token}'";
            switch (token[0])
            {
                case '@': w.At(double.Parse(token[1..], CultureInfo.InvariantCulture)); break;
                case 'I': w.Policy.InterstitialDisplayed(); break;
                case 'R': w.Policy.RewardedVideoDisplayed(true); break;
                case 'r': w.Policy.RewardedVideoDisplayed(false); break;
                case 'W': w.Policy.OnLevelSuccess(); break;
                case 'L': w.Policy.OnLevelFailed(); break;
                case 'X': w.Ads.DestroyIntersitital(); break;
                case 'C':
                    w.Ads.ShowRewardedVideo(null, "test");
                    CloseRewardedEarly(w);
                    break;
                // Asking is itself a step: with [1,0], one loss followed by three questions gives
                // yes, no, yes, so the decision must be read once per token. The frame after it
                // gives a replacement time to appear, or the check for an empty screen would prove
                // nothing.
                case '+' or '-':
                    Assert.True(w.Policy.AreConditionsMet() == (token == "+"), where);
                    w.Step();
                    Assert.False(AdSimulator.IsFullscreenAdShowing, where + ": no ad");
                    break;
                case '~':
                    Assert.False(w.Policy.AreConditionsMet(), where);
                    w.Step();
                    Assert.True(AdSimulator.ShowingAdUnit == AdWorld.RewardedId, where + ": a rewarded video");
                    CloseRewardedEarly(w);
                    break;
            }
        }
    }

    /// <summary>
    /// The first step puts a video that was only just asked for on screen. Close then taps as soon
    /// as the button appears, and the wait for a reload leaves a video ready for the next
    /// replacement.
    /// </summary>
    private static void CloseRewardedEarly(AdWorld w)
    {
        w.Step();
        w.Close();
        w.RunUntil(() => w.Ads.IsRewardedLoaded(false), "the rewarded video to load again");
    }

    [Fact]
    public void Replacement_ShowsTheRewardedVideoWithItsPlacement_AndSaysSo()
    {
        using var w = new AdWorld();
        w.World.SetFirebase(("rewarded_inter_config", "[1]"));
        w.Started();
        w.Policy.OnLevelSuccess();
        w.At(31);
        // One interstitial watched matches the list's only entry, 1, so the next request is due
        // for replacement; 62 is 31 seconds after this one, past the default 30.
        w.Policy.InterstitialDisplayed();
        w.At(62);
        Assert.False(w.Policy.AreConditionsMet());
        Assert.Contains("[DEBUG]Zarvo/AreConditionsMet: Showing Rewarded instead of Interstitial: Inters Watched since last interval rewarded: 1 Current inter config: 1 index: 0 LastLevelStatus: Success", w.Lines);
        w.Step();
        Assert.Equal(AdWorld.RewardedId, AdSimulator.ShowingAdUnit);
    }

    [Fact]
    public void LosePattern_SaysWhyItHoldsBack()
    {
        using var w = new AdWorld();
        w.World.SetFirebase(("lose_inter_config", "[0]"));
        w.Started();
        // At 31 the default 30 seconds have passed, so the refusal comes from the lose pattern,
        // whose single 0 means hold back.
        w.At(31);
        w.Policy.OnLevelFailed();
        Assert.False(w.Policy.AreConditionsMet());
        Assert.Equal(
            ["[DEBUG]Zarvo/AreConditionsMet: Checking Ad Conditions: Interval: 30 Now: 31 Last Interstitial Time: 0 Last Rewarded Time: 0", "[DEBUG]Zarvo/AreConditionsMet: Lose Config: DON'T SHOW"],
            w.Lines.Where(l => l.Contains("AreConditionsMet", StringComparison.Ordinal)));
    }

    // The interval by configuration id: the list, what the user has done, and the interval that follows.
    public static TheoryData<string, string, int, int, int, long, int> Intervals => new()
    {
        // id, firebase values, sessions, lifetime inters, session inters, days since first open (-1: in the future), interval
        { "0", "", 1, 0, 0, 0, 30 },
        { "0", "zarvo_interstitial_interval_seconds=45", 1, 0, 0, 0, 45 },
        { "1", "ad_interval_days_config=[60,40,20]", 1, 0, 0, 0, 60 },
        { "1", "ad_interval_days_config=[60,40,20]", 1, 0, 0, 1, 40 },
        { "1", "ad_interval_days_config=[60,40,20]", 1, 0, 0, 9, 20 },
        { "1", "ad_interval_days_config=[60,40,20]", 1, 0, 0, -1, 60 },
        { "2", "ad_interval_sessions_config=[60,45,30]", 1, 0, 0, 0, 60 },
        { "2", "ad_interval_sessions_config=[60,45,30]", 2, 0, 0, 0, 45 },
        { "2", "ad_interval_sessions_config=[60,45,30]", 3, 0, 0, 0, 30 },
        { "2", "ad_interval_sessions_config=[60,45,30]", 4, 0, 0, 0, 30 },
        { "3", "ad_interval_ads_config=[60,45]", 1, 0, 0, 0, 60 },
        { "3", "ad_interval_ads_config=[60,45]", 1, 1, 0, 0, 45 },
        { "3", "ad_interval_ads_config=[60,45]", 1, 5, 0, 0, 45 },
        { "4", "ad_interval_session_ads_config=[50,25]", 1, 9, 0, 0, 50 },
        { "4", "ad_interval_session_ads_config=[50,25]", 1, 0, 3, 0, 25 },
        // Bad values: the interval seconds, or its built-in 30 when that is bad too.
        { "2", "ad_interval_sessions_config=[]", 2, 0, 0, 0, 30 },
        { "2", "ad_interval_sessions_config=abc;zarvo_interstitial_interval_seconds=40", 2, 0, 0, 0, 40 },
        { "3", "ad_interval_ads_config=[-5]", 1, 0, 0, 0, 30 },
        { "4", "ad_interval_session_ads_config=[1.5]", 1, 0, 0, 0, 30 },
        { "9", "zarvo_interstitial_interval_seconds=-7", 1, 0, 0, 0, 30 },
        { "x", "zarvo_interstitial_interval_seconds=x", 1, 0, 0, 0, 30 },
    };

    /// <summary>
    /// Ids 1 to 4 pick a list entry by days, sessions, lifetime interstitials and session
    /// interstitials. Sessions count from 1, the others from 0, and a number past the end takes the
    /// last entry: [60,45,30] gives 60 for session 1 and 30 for sessions 3 and 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(Intervals))]
    public void Interval_ByConfigurationId(string id, string firebase, int sessions, int inters, int sessionInters, long days, int expected)
    {
        using var w = new AdWorld();
        var values = new List<(string, string)> { ("ad_interval_config_id", id) };
        if (firebase.Length > 0) values.AddRange(firebase.Split(';').Select(kv => kv.Split('=')).Select(kv => (kv[0], kv[1])));
        w.World.SetFirebase([.. values]);
        var analytics = ZarvoAnalytics.Instance!;
        // The AdWorld constructor sets these counters to its own start values, so a row's numbers
        // must go in after it.
        analytics.UserData.AmountSession = sessions;
        analytics.UserData.AmountInterstitialImpressions = inters;
        analytics.SessionInterCount = sessionInters;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The extra second keeps a row of 1 day beyond the full 86,400,000 ms, so it selects the
        // second entry, 40. A negative row places the first open a minute ahead of now, and the
        // first entry, 60, is expected.
        analytics.UserData.FirstTouchTimestamp = days < 0 ? now + 60_000 : now - days * 86_400_000L - 1000;

        Assert.Equal(expected, w.Policy.GetCurrentAdInterval());
    }
}
