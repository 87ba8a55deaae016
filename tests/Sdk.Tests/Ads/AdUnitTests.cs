/*
 * Tests the interstitial and rewarded units against the simulator without going through the
 * ZarvoAds facade, above all how they space out retries after failed loads. A unit built with
 * autoFetch asks for its first ad by itself; the tests then run the manual clock and read load
 * times back from the simulator's JSON log through Ops and Gaps. RetryCount, IsBackingOff and
 * OnComplete show the state behind those times. Fill or display failure rates of 0 or 1 force the
 * outcome a case needs.
 */
using System.Text.Json;
using Platform.Ads;
using Zarvo.Ads;
using Zarvo.Core;

namespace Sdk.Tests.Ads;

/// <summary>The units on the simulator: load retry after ln(n + 1) s, its resets, completions, the first load behind a bid.</summary>
public class AdUnitTests
{
    private static AdWorld FailingLoads() => new(new AdSimulatorSettings { Seed = 5, FillRate = 0, LoadLatencySeconds = 0.1, InterstitialSeconds = 1 });

    /// <summary>The simulator's log: when each operation happened, for one ad unit.</summary>
    private static List<(double Time, string Op)> Ops(AdWorld w, string adUnit) =>
        File.ReadAllLines(Path.Combine(w.World.Engine.DataPath, "logs", "ads.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("ad_unit", out var u) && u.GetString() == adUnit)
            .Select(e => (e.GetProperty("time").GetDouble(), e.GetProperty("op").GetString()!))
            .ToList();

    /// <summary>
    /// Pairs each time with the one after it, so n times give n - 1 gaps and fewer than two give an
    /// empty array.
    /// </summary>
    private static double[] Gaps(IEnumerable<double> times)
    {
        var t = times.ToArray();
        return t.Zip(t.Skip(1), (a, b) => b - a).ToArray();
    }

    [Fact]
    public void FailedLoads_WaitLnOfTheCountPlusOne_AndALoadOrACloseStartsAgain()
    {
        using var w = FailingLoads();
        var unit = new MaxInterstitial("inter-x", autoFetch: true);
        // Loads start near 0, 0.79, 1.99 and 3.48 s. After the fourth failure the wait is ln 5, or
        // 1.61 s, which puts a fifth load near 5.2 s, outside this window.
        w.RunFor(4.5f);
        var loads = Ops(w, "inter-x").Where(o => o.Op == "load").Select(o => o.Time).ToList();
        Assert.Equal(4, loads.Count);
        // Each gap is the 0.1 s load plus the wait, each rounded up to the next frame.
        Assert.Equal([0.793, 1.199, 1.486], Gaps(loads), new Tolerance(0.035));
        Assert.Equal(4, unit.RetryCount);
        Assert.Contains("[DEBUG]Zarvo/Backoff: Backing off for 0.6931472s: inter-x", w.Lines);
        Assert.Contains("[DEBUG]Zarvo/Backoff: Requesting ad inter-x after 1.0986123s", w.Lines);

        AdSimulator.Settings.FillRate = 1;
        w.RunUntil(() => unit.IsLoaded(), "a load");
        Assert.Equal(0, unit.RetryCount);

        // Filling must stop before the show, or the reload at the close would succeed and leave no
        // second wait to measure.
        AdSimulator.Settings.FillRate = 0;
        bool? shown = null;
        unit.OnComplete = s => shown = s;
        unit.Show();
        w.WatchToEnd();
        Assert.True(shown);
        var closed = Ops(w, "inter-x").Last(o => o.Op == "hidden").Time;
        w.RunFor(1.5f);
        var after = Ops(w, "inter-x").Where(o => o.Op == "load" && o.Time >= closed).Select(o => o.Time).ToList();
        // The reload comes in the same step as the close, then its failure waits 0.693 s again.
        Assert.Equal(closed, after[0], 3);
        Assert.Equal([0.793], Gaps(after.Take(2)), new Tolerance(0.035));
    }

    [Fact]
    public void ANewWait_StopsTheOneBeforeIt_AndDestroyStopsAll()
    {
        using var w = FailingLoads();
        var unit = new MaxInterstitial("inter-x", autoFetch: true);
        w.RunFor(0.15f);
        Assert.True(unit.IsBackingOff);
        // A second failure is reported by hand while the first wait, due near 0.79 s, is still
        // running. The count becomes 2, so the new wait is ln 3 from about 0.15 s and ends near
        // 1.25 s, inside the run up to 1.45 s.
        unit.OnAdFailedCallback();
        w.RunFor(1.3f);
        // One request after the 1.099 s wait of the second failure; the first wait never asked.
        Assert.Equal(2, Ops(w, "inter-x").Count(o => o.Op == "load"));

        w.RunFor(0.2f);
        Assert.True(unit.IsBackingOff);
        unit.Destroy();
        Assert.False(unit.IsBackingOff);
        Assert.Equal(0, unit.RetryCount);
        int before = Ops(w, "inter-x").Count(o => o.Op == "load");
        // The third failure's wait is ln 4, about 1.39 s, so 5 s would reveal a request that
        // outlived Destroy.
        w.RunFor(5f);
        Assert.Equal(before, Ops(w, "inter-x").Count(o => o.Op == "load"));
    }

    [Fact]
    public void Rewarded_RetriesItsLoads_TooAndIgnoresARequestWhileOneIsUnderWay()
    {
        using var w = FailingLoads();
        var unit = new MaxRewarded("rew-x", autoFetch: true);
        // The load begun by autoFetch is still under way, so both calls must be dropped. Only the
        // retry, 0.79 s later, adds a second load within the 1 s run.
        unit.Request();
        unit.Request();
        w.RunFor(1f);
        var loads = Ops(w, "rew-x").Where(o => o.Op == "load").Select(o => o.Time).ToList();
        Assert.Equal(2, loads.Count);
        Assert.Equal([0.793], Gaps(loads), new Tolerance(0.035));
    }

    [Fact]
    public void DisplayFailure_CompletesTheShowAtOnce_ThenReloadsAfterTheBackoff()
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 5, DisplayFailureRate = 1, LoadLatencySeconds = 0.1 });
        var unit = new MaxInterstitial("inter-x", autoFetch: true);
        w.RunUntil(() => unit.IsLoaded(), "a load");
        var results = new List<bool>();
        unit.OnComplete = results.Add;
        unit.Show();
        w.Step();
        Assert.Equal([false], results);
        Assert.Equal(1, unit.RetryCount);
        Assert.True(unit.IsBackingOff);
        w.RunUntil(() => unit.IsLoaded(), "the reload");
        Assert.Equal([false], results);
    }

    [Fact]
    public void CallbacksOfAnotherUnit_ChangeNothing()
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 5, LoadLatencySeconds = 0.1 });
        var a = new MaxInterstitial("a", autoFetch: true);
        var b = new MaxInterstitial("b", autoFetch: true);
        w.RunUntil(() => a.IsLoaded() && b.IsLoaded(), "both loads");
        bool? aDone = null;
        a.OnComplete = s => aDone = s;
        // Interstitial events are shared by all units, so each has to compare the ad unit id. Here
        // b's display and close and a failed show of a third id all pass by a, which must keep its
        // loaded ad.
        b.Show();
        w.Step();
        AdSimulator.ShowInterstitial("never-loaded");
        w.WatchToEnd();
        Assert.Null(aDone);
        Assert.True(a.IsLoaded());
        Assert.Equal(0, a.RetryCount);
    }

    [Theory]
    [InlineData(true, "amazon_ad_response")]
    [InlineData(false, "amazon_ad_error")]
    public void WithBids_TheFirstLoadWaitsForTheBid_AndAFailedBidStillLoads(bool bidsStarted, string extra)
    {
        using var w = new AdWorld(new AdSimulatorSettings { Seed = 5, LoadLatencySeconds = 0.2 },
            new Settings { AndroidInterstitialAdUnitId = AdWorld.InterstitialId, AmazonAndroidAppId = "amzn-app", AmazonAndroidInterstitialSlotId = "slot-i" });
        if (bidsStarted) AmazonBids.Initialize("amzn-app");
        var unit = new MaxInterstitial("inter-x", autoFetch: true);
        // The log is still empty at 0.1 s because the load is held until the bid answers. Either
        // answer, response or error, is attached as an extra parameter and then lets one load go.
        w.RunFor(0.1f);
        Assert.Empty(Ops(w, "inter-x"));
        w.RunUntil(() => unit.IsLoaded(), "the load after the bid");
        Assert.NotNull(AdSimulator.GetLocalExtraParameter("inter-x", extra));
        Assert.Equal(["load", "loaded"], Ops(w, "inter-x").Select(o => o.Op));
    }

    private sealed class Tolerance(double epsilon) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= epsilon;

        /// <summary>
        /// Closeness within epsilon does not carry over from pair to pair, so only a constant hash
        /// never separates two values counted as equal.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }
}
