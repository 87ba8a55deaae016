/*
 * Checks that process-wide SDK state changed under one engine is gone under the next, and that
 * work begun under the first cannot reach the second. Most cases are rows of one table: a name, a
 * change made in the first engine, and a question put to the second. The remaining tests start
 * tasks or quit handlers in the first engine, let them finish around or after the second one's
 * start, and read the logs. The first engine must be disposed before the next is created, since
 * that change-over is what is being tested.
 */
using Engine;
using Platform;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Quarn.Io.GameConfig.Proto.Config.V6.Resources;
using TestSupport;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.Tracker;
using Zarvo.UI.IDFAOptin;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Sdk.Tests;

/// <summary>
/// What one engine leaves behind that the next must not see: each row changes a process-wide instance or
/// static in one engine, and the next engine finds it as a fresh process would.
/// </summary>
public class ProcessStateTests
{
    /// <summary>
    /// Hands the reply straight to the success handler after Init, so the caches are filled without
    /// waiting for a backend to answer.
    /// </summary>
    private static void FetchAReply()
    {
        ZarvoGameConfig.Instance.Init();
        ZarvoGameConfig.Instance.OnGetGameConfigSuccess(Reply());
    }

    /// <summary>
    /// Fills the game values, consent, opt-in and thresholds, so that a null found by the next
    /// engine means something was really dropped.
    /// </summary>
    private static ReplyConfig Reply() => new()
    {
        Game = new GameConfig { Values = { ["optin_where"] = "5", ["rate_us_text"] = "Rate us now!" } },
        Gdpr = new ConsentResponse { NeedsConsent = true },
        Optin = new Optin { Id = "earlier" },
        Thresholds = { new Threshold { Percentile = "1", Value = "0.5" } },
    };

    /// <summary>
    /// The lambdas only describe the work: nothing changes until the test runs a row's action
    /// inside its first engine. A new row needs a change that differs from the fresh state, or its
    /// question would pass without proving anything.
    /// </summary>
    public static TheoryData<string, Action, Func<TestEngine, bool>> Rows => new()
    {
        {
            "the configuration's remote values",
            FetchAReply,
            _ => ZarvoGameConfig.Instance is { Defaults: null } config && config.GetRemoteData() == null
        },
        {
            "the configuration's cached reply",
            FetchAReply,
            _ =>
            {
                // The opt-in data is asked for separately because IDFAOptin holds it in an
                // instance of its own, beside the configuration's cache.
                var config = ZarvoGameConfig.Instance;
                return config is { CachedGDPRConsentResponse: null, CachedOptinConfig: null, CachedFenloThresholds: null, CachedStepbackConfig: null, GameConfigInitialized: false }
                    && IDFAOptin.Instance.Data == null;
            }
        },
        {
            "the handlers on the end of a fetch",
            () => ZarvoGameConfig.Instance.GameConfigFetched += () => Debug.Log("an earlier engine's handler"),
            next => FetchEnds(next, () => !next.Log.Messages.Contains("an earlier engine's handler"))
        },
        {
            "the opt-in loader's wait for the fetch",
            IDFAOptinLoader.PlaceAfterFetch,
            next => FetchEnds(next, () => !IDFAOptinUI.Instance.IsAlive())
        },
        {
            "the consent decision",
            () => GDPR.Instance.GiveConsent(true),
            _ => GDPR.Instance.SessionConsentResult == null
        },
        {
            "the conversion-value tracker's totals",
            () =>
            {
                // One banner impression worth 0.5 gives both the revenue sum and the banner count
                // something to carry over.
                ConversionValueTracker.Instance.Init();
                ConversionValueTracker.Instance.OnImpression(AdUnitType.Banner, 0.5f);
            },
            _ => ConversionValueTracker.Instance.GetSumRevenue() == 0f && ConversionValueTracker.Instance.GetBannerImpressions() == 0
        },
        {
            "the log level",
            () => Log.Instance.Level = LogLevel.Debug,
            _ => Log.Instance.Level == LogLevel.Error
        },
        {
            "the log sink",
            () => InMemoryLogSink.Install(),
            _ => ReferenceEquals(Log.Instance.Sink, EngineLogSink.Instance)
        },
        {
            "the settings handed in, with their addresses",
            () => Zarvo.Core.Zarvo.Configure(new Settings { QUARNGameId = "earlier", ConfigServiceAddress = "http://127.0.0.1:5080", TrackerAddress = "http://127.0.0.1:5081" }),
            _ => Settings.Instance is { QUARNGameId: "", ConfigServiceAddress: "", TrackerAddress: "" }
        },
        {
            "the device facts",
            () => DeviceFacts.Current = new PhoneFacts(),
            _ => DeviceFacts.Current is DesktopDeviceFacts
        },
        {
            "the advertising-id source",
            () => AdvertisingId.Current = new HeldAdvertisingId(),
            _ => AdvertisingId.Current is AdvertisingIdFile
        },
        {
            "the reachability switch and probe",
            () =>
            {
                // Both the switch and the probe are changed, as resetting one would not reset the
                // other. The comparison with Unreachable works because delegates made from the
                // same static method are equal; two separate lambdas would not be.
                Reachability.ForcedOffline = true;
                Reachability.Probe = Unreachable;
            },
            _ => !Reachability.ForcedOffline && Reachability.Probe != Unreachable
        },
        {
            "the Remote Config values",
            () => RemoteConfig.Default = new RemoteConfig(Path.Combine(Path.GetTempPath(), "elsewhere.json")),
            _ => RemoteConfig.Default.FilePath == Path.Combine(Application.PersistentDataPath, RemoteConfig.DefaultFileName)
        },
        {
            "the haptics device",
            () => Haptics.Device = Earlier,
            _ => Haptics.Device is HapticsRecorder recorder && !ReferenceEquals(recorder, Earlier)
        },
        {
            "the uploader's clock and gate",
            () =>
            {
                // The next engine must be back on the system clock and have no gate at all, rather
                // than one that happens to answer true.
                ZarvoGRPC.Clock = new TestClock();
                ZarvoGRPC.Gate = () => true;
            },
            _ => ZarvoGRPC.Clock == TimeProvider.System && ZarvoGRPC.Gate == null
        },
    };

    /// <summary>
    /// Kept in a field so that the row can compare by reference: the next engine also has a
    /// HapticsRecorder, and the type alone would not tell the two apart.
    /// </summary>
    private static readonly HapticsRecorder Earlier = new();

    /// <summary>
    /// A named method instead of a lambda, so that setting the probe and checking it later refer to
    /// equal delegates.
    /// </summary>
    private static NetworkReachability Unreachable() => NetworkReachability.NotReachable;

    [Theory]
    [MemberData(nameof(Rows))]
    public void WhatOneEngineChanged_TheNextFindsFresh(string row, Action change, Func<TestEngine, bool> fresh)
    {
        // The braces end the first engine before the next one is created; a using declaration here
        // would keep both alive to the end of the test.
        using (new TestEngine())
        {
            Log.Instance.Level = LogLevel.Debug;
            change();
        }
        using var next = new TestEngine();
        // The row's name is the failure message, which tells which piece of state was carried
        // over.
        Assert.True(fresh(next), row);
    }

    /// <summary>Ends a fetch in the new engine, then asks the question.</summary>
    private static bool FetchEnds(TestEngine next, Func<bool> then)
    {
        // A handler or loader left over from before stays silent until a fetch ends, so one is
        // ended here, by the error path. The two steps then give work put off to a later frame its
        // chance to show before the question is asked.
        ZarvoGameConfig.Instance.Init();
        ZarvoGameConfig.Instance.OnGetGameConfigError();
        next.Step(2);
        return then();
    }

    [Fact]
    public void WorkAnEarlierEngineStarted_NeitherPostsNorLogsIntoTheNext()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Counts two signals, one from the earlier engine's task and one from the new engine's, so
        // the step below comes after both have posted.
        using var done = new CountdownEvent(2);
        using (new TestEngine())
            _ = Task.Run(async () =>
            {
                await release.Task;
                MainThread.Post(() => Debug.Log("posted by an earlier engine's work"));
                Debug.Log("logged by an earlier engine's work");
                done.Signal();
            });
        using var next = new TestEngine();
        bool ran = false;
        _ = Task.Run(() =>
        {
            // This is the control: if the new engine ran no posted work at all, the earlier line
            // would be missing for the wrong reason.
            MainThread.Post(() => ran = true);
            done.Signal();
        });
        // The earlier task goes on only now, with the second engine current, and so tries to post
        // and log at the moment when it could do harm.
        release.SetResult();
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        next.Step();

        Assert.True(ran, "the new engine's own work still posts");
        Assert.DoesNotContain("posted by an earlier engine's work", next.Log.Messages);
        Assert.DoesNotContain("logged by an earlier engine's work", next.Log.Messages);
    }

    [Fact]
    public void APostInitReportStillRetrying_EndsWithItsEngine()
    {
        Task report;
        using (var first = new SdkWorld(new Settings { ConfigServiceAddress = "http://127.0.0.1:1" }))
        {
            ZarvoGameConfig.Instance.Init();
            report = ZarvoGameConfig.Instance.PostInit();
            // Waiting for the first retry line makes sure that the engine is disposed while the
            // report is between attempts, not before it began or after it gave up.
            first.PumpUntil(() => first.Lines.Any(l => l.Contains("Retrying 1", StringComparison.Ordinal)), "the first retry wait");
        }
        using var next = new TestEngine();
        // The wait handle is set however the task ends, by success, failure or cancellation, and
        // does not rethrow. The test therefore asks only that the report stopped within ten
        // seconds.
        Assert.True(((IAsyncResult)report).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "the report ended as the next engine started");
        Assert.DoesNotContain(next.Log.Messages, l => l.Contains("PostInitWithRetry", StringComparison.Ordinal));
    }

    [Fact]
    public void QuitWork_IsOverBeforeTheNextEngineStarts_OrCutOffAtTheLimit()
    {
        var slow = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var hung = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task ended;
        using (var first = new TestEngine())
        {
            QuitHandlers.Run("slow", async () =>
            {
                // Yielding keeps the handler from finishing within its first synchronous stretch,
                // so there is something left to await at shutdown.
                await Task.Yield();
                slow.SetResult();
            });
            QuitHandlers.Run("hung", async () =>
            {
                await hung.Task;
                Debug.Log("an earlier engine's quit work, ended late");
            });
            ended = slow.Task;
            // The host is disposed by hand inside the using block, so that the first engine's log
            // can still be read for the timeout line.
            first.Host.Dispose();
            Assert.Contains("Quit handler 'hung' did not end within 2 s; leaving it", first.Log.Messages);
        }
        // Asked without waiting: it holds only if the shutdown itself saw the slow handler
        // through.
        Assert.True(ended.IsCompleted, "the quit work that ends is awaited as the engine shuts down");
        using var next = new TestEngine();
        // Lets the abandoned handler go on while the second engine is current; its line must not
        // turn up there.
        hung.SetResult();
        next.Step();
        Assert.DoesNotContain("an earlier engine's quit work, ended late", next.Log.Messages);
    }
}
