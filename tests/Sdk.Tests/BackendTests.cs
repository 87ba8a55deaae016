using System.Collections.Concurrent;
using Grpc.Core;
using Grpc.Core.Interceptors;
using Quarn.Io.GameConfig.Proto;
using Quarn.Io.GameConfig.Proto.Config.V6.Resources;
using Quarn.Io.GameConfig.Proto.Config.V6.Services;
using Quarn.Io.GameConfig.Proto.GDPR.V1.Services;
using Quarn.Io.GameConfig.Proto.PostInit.V2.Services;
using Velmora3D.LocalBackend;
using Zarvo.Config;
using Zarvo.Core;

namespace Sdk.Tests;

/// <summary>The real configuration client against the local backend on a loopback port.</summary>
public sealed class BackendTests : IAsyncLifetime
{
    private LocalBackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await LocalBackendServer.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));

    public async Task DisposeAsync() => await _backend.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    private (SdkWorld World, ZarvoGameConfig Config, TestClock Clock, DeadlineRecorder Deadlines) Start(string? address = null)
    {
        var world = new SdkWorld(new Settings { ConfigServiceAddress = address ?? _backend.Address.ToString(), QUARNGameId = "game-1" });
        var clock = new TestClock();
        var deadlines = new DeadlineRecorder(clock);
        var config = new ZarvoGameConfig(clock, deadlines);
        config.Init();
        return (world, config, clock, deadlines);
    }

    [Fact]
    public void Fetch_WaitsForTheAdvertisingId_WhileTheCountryLookupGoesOutAtOnce()
    {
        var (world, config, _, _) = Start();
        using var _w = world;
        world.AdvertisingIds.Hold = true;
        int fetched = 0;
        config.GameConfigFetched += () => fetched++;

        config.Fetch();
        string? found = null;
        async Task LookUp() => found = await config.FindMe();
        world.Await(LookUp(), "the country lookup");
        Assert.Equal("US", found);
        Assert.Contains(new LogRecord(LogKind.Debug, "FindMe", "Set user country to US"), world.Sdk.Records);
        Assert.Empty(_backend.CallsTo(BackendMethods.ConfigGet));

        world.AdvertisingIds.Release("38400000-8cf0-11bd-b23e-10b96e40000d");
        world.PumpUntil(() => fetched == 1, "the end of the fetch");
        var request = Assert.Single(_backend.CallsTo(BackendMethods.ConfigGet)).RequestAs<GetConfigRequest>();
        Assert.Equal(
            ("38400000-8cf0-11bd-b23e-10b96e40000d", "6.0.0", "android", "Android API-33", "game-1", "42", "en_US", "unknown", "English", "Pixel 7", "0", "-1", "-1", false, 0L, true),
            (request.AdvertisingId, request.SdkVersion, request.Os, request.DeviceOsVersion, request.GameId, request.BuildNumber, request.Locale, request.Isp,
                request.Language, request.DeviceModel, request.TimezoneOffset, request.FreeDiskpace, request.TotalDiskspace, request.IsTablet, request.StepbackConfigId,
                request.EligibleForStepbackSampling));
    }

    // sb: the Firebase override; sampled: the stored stepback-sampling mark; record: a stored user record (not a first session).
    [Theory]
    [InlineData("", false, false, 0L, true)]
    [InlineData("5", false, false, 5L, false)]
    [InlineData("-1", false, false, 0L, true)]
    [InlineData("", true, true, 99L, false)]
    [InlineData("5", true, true, 5L, false)]
    [InlineData("", false, true, 0L, false)]
    public void Fetch_ChoosesTheStepbackConfiguration_AndSendsTheUserRecord(string sb, bool sampled, bool record, long id, bool eligible)
    {
        var (world, config, _, _) = Start();
        using var _w = world;
        if (sb.Length > 0) world.SetFirebase(("sb", sb));
        if (sampled) Engine.PlayerPrefs.SetInt(Constants.WasStepbackSamplingUser, 1);
        if (record) Engine.PlayerPrefs.SetString(Constants.AnalyticsData, """{"user_id":"u-7","first_touch_timestamp":1700000000000,"amount_session":4}""");
        int fetched = 0;
        config.GameConfigFetched += () => fetched++;

        config.Fetch();
        world.PumpUntil(() => fetched == 1, "the fetch");

        var request = Assert.Single(_backend.CallsTo(BackendMethods.ConfigGet)).RequestAs<GetConfigRequest>();
        Assert.Equal((id, eligible, record ? "u-7" : ""), (request.StepbackConfigId, request.EligibleForStepbackSampling, request.UserId));
        Assert.Equal(id == 99 ? 1 : 0, world.Sdk.Count(LogKind.Debug, "Fetch",
            "Setting stepback config (because user was stepback sampling user before and session num is 4)) ID from ZarvoGameConfig to 99"));
        if (record) Assert.Contains("\"advertising_id\":\"38400000-8cf0-11bd-b23e-10b96e40000d\"", Engine.PlayerPrefs.GetString(Constants.AnalyticsData));
    }

    [Fact]
    public void Replies_AreMergedIntoTheValues_AndTheirStepbackConsentAndOptInAreCached()
    {
        var (world, config, _, _) = Start();
        using var _w = world;
        int fetched = 0;
        config.GameConfigFetched += () => fetched++;

        config.Fetch();
        world.PumpUntil(() => fetched == 1, "the first fetch");
        Assert.Equal("local", config.GetValue("optin_id"));
        Assert.Equal([(0.5, 1L), (0.2, 2L)], config.CachedStepbackConfig!.BannerCPMThresholds!.Select(t => (t.Cpm, t.Stepback)));
        Assert.Equal("local-en", config.CachedGDPRConsentResponse!.Localization.Id);
        Assert.Equal("local", config.CachedOptinConfig!.Id);
        Assert.Equal(3, config.CachedFenloThresholds!.Count);
        Assert.Equal(LogLevel.Error, Log.Instance.Level);
        Assert.Equal(0, Engine.PlayerPrefs.GetInt(Constants.ConfigLogLevel, -5));

        _backend.Answers = new BackendAnswers { Config = new Config { Game = new GameConfig { Values = { ["optin_where"] = "2" } } } };
        config.Fetch();
        world.PumpUntil(() => fetched == 2, "the second fetch");
        Assert.Equal(("local", 2, "Please rate us"), (config.GetValue("optin_id"), config.GetIntValue("optin_where"), config.GetValue("rate_us_text")));
        Assert.Equal("local-en", config.CachedGDPRConsentResponse!.Localization.Id);
        Assert.Equal("local", config.CachedOptinConfig!.Id);
        Assert.Equal([(0.0, 3000L)], config.CachedStepbackConfig!.BannerCPMThresholds!.Select(t => (t.Cpm, t.Stepback)));
        Assert.Empty(config.CachedFenloThresholds!);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTheBackendDownOrUnset_TheFetchFailsOnce_AndTheDefaultsStay(bool down)
    {
        var (world, config, _, _) = Start(down ? null : "");
        using var _w = world;
        if (down) _backend.SetFault(BackendMethods.ConfigGet, BackendFault.WithStatus(StatusCode.Unavailable, "backend down"));
        int fetched = 0;
        config.GameConfigFetched += () => fetched++;

        config.Fetch();
        world.PumpUntil(() => fetched == 1, "the end of the fetch");
        world.Engine.Step(5);

        Assert.Equal(1, fetched);
        Assert.Equal(down ? 1 : 0, _backend.CallsTo(BackendMethods.ConfigGet).Count);
        Assert.Single(world.Sdk.Messages(LogKind.Debug, "RequestGameConfigAsync"), m => m.StartsWith("GameConfig request failed with ", StringComparison.Ordinal));
        Assert.Equal(["OnGetGameConfigError: GameConfig fetch failed"], world.Sdk.Warnings());
        Assert.True(config.GameConfigInitialized);
        Assert.Equal(("", -1, LogLevel.Debug), (config.GetValue("optin_id"), config.GetIntValue("rate_us_show_level"), Log.Instance.Level));
        var optin = config.CachedOptinConfig!;
        Assert.Equal((new OptinConfigShape(), new OptinTextShape()), (new OptinConfigShape(Assert.Single(optin.Configs)), new OptinTextShape(Assert.Single(optin.Texts))));
        Assert.Null(config.CachedStepbackConfig);
    }

    /// <summary>A backend's text with line breaks (a country, a status detail) is logged on one line, and forges none.</summary>
    [Fact]
    public void ABackendsText_IsLoggedOnOneLine()
    {
        var (world, config, _, _) = Start();
        using var _w = world;
        var answers = _backend.Answers.Clone();
        answers.Country = "U\nS";
        _backend.Answers = answers;
        _backend.SetFault(BackendMethods.ConfigGet, BackendFault.WithStatus(StatusCode.Unavailable, "down\r\n[ERROR]Zarvo/Fetch: forged"));
        int fetched = 0;
        config.GameConfigFetched += () => fetched++;

        world.Await(config.FindMe(), "the country lookup");
        config.Fetch();
        world.PumpUntil(() => fetched == 1, "the end of the fetch");

        Assert.Contains(new LogRecord(LogKind.Debug, "FindMe", "Set user country to U S"), world.Sdk.Records);
        Assert.Contains(world.Sdk.Messages(LogKind.Debug, "RequestGameConfigAsync"), m => m.Contains("Detail=\"down [ERROR]Zarvo/Fetch: forged\"", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Lines, l => l.Contains('\n') || l.Contains('\r') || l.StartsWith("[ERROR]", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryCall_CarriesItsOwnDeadline_AndPostInitAFreshOnePerAttempt()
    {
        var (world, config, clock, deadlines) = Start();
        using var _w = world;
        int fetched = 0;
        config.GameConfigFetched += () => fetched++;
        config.Fetch();
        world.PumpUntil(() => fetched == 1, "the fetch");
        world.Await(config.FindMe(), "the country lookup");
        double converted = 0;
        world.Await(config.ConvertCurrency("EUR", 10, value => converted = value), "the conversion");
        config.GDPRSetConsent(true);
        world.Await(_backend.WaitForCallAsync(BackendMethods.GiveConsent), "the consent report");

        _backend.SetFault(BackendMethods.PostInit, BackendFault.WithStatus(StatusCode.Unavailable) with { Times = 1 });
        int timers = clock.Timers;
        var report = config.PostInit();
        clock.WaitForTimerAfter(timers, "the retry wait");
        clock.Advance(TimeSpan.FromSeconds(3));
        Ended(report, "the post-init report");

        Assert.Equal(10.8, converted, 9);
        var consent = Assert.Single(_backend.CallsTo(BackendMethods.GiveConsent)).RequestAs<GiveConsentRequest>();
        // The fetch's advertising id went to the analytics facade's user record, which the report reads.
        Assert.Equal((true, "38400000-8cf0-11bd-b23e-10b96e40000d"), (consent.AdsConsent, consent.AdvertisingId));
        Assert.Equal(
            [("Get", 7.0), ("FindMe", 5.0), ("Convert", 10.0), ("GiveConsent", -1.0), ("PostInit", 10.0), ("PostInit", 10.0)],
            deadlines.Calls.Select(c => (c.Method, c.Left?.TotalSeconds ?? -1)));
        var attempts = _backend.CallsTo(BackendMethods.PostInit);
        Assert.Equal(2, attempts.Count);
        var postInit = attempts[0].RequestAs<PostInitRequest>();
        var firstTouch = Zarvo.Core.ZarvoAnalytics.Instance!.UserData.FirstTouchTimestamp;
        Assert.Equal(
            ("38400000-8cf0-11bd-b23e-10b96e40000d", "6.0.0", "android", "Android API-33", "game-1", "42", "en_US", "Pixel 7", firstTouch, 0L),
            (postInit.AdvertisingId, postInit.SdkVersion, postInit.Os, postInit.DeviceOsVersion, postInit.GameId, postInit.BuildNumber, postInit.Locale,
                postInit.DeviceModel, postInit.FirstEventTimestamp, postInit.SessionNumber));
        // Both requests carry the same device and app facts; the user id is the record's that the fetch's
        // advertising id started, so only the later report has it.
        var get = _backend.CallsTo(BackendMethods.ConfigGet)[0].RequestAs<GetConfigRequest>();
        Assert.Equal(("", Zarvo.Core.ZarvoAnalytics.Instance.UserData.UserId), (get.UserId, postInit.UserId));
        Assert.Equal(Facts(get), Facts(postInit).Replace(postInit.UserId, ""));
    }

    private static string Facts(IRequestFacts r) => string.Join("|",
        r.AttStatus, r.AppBundleVersion, r.AppBundleId, r.DeviceId, r.BuildNumber, r.GameId, r.Os, r.SdkVersion, r.UserId, r.Language,
        r.IsTablet, r.Isp, r.Locale, r.DeviceModel, r.DeviceOsVersion, r.TimezoneOffset, r.FreeDiskpace, r.TotalDiskspace);

    [Fact]
    public void PostInit_RetriesEvery3s_OpensAfter3Failures_ThenTriesHalfOpenAndCloses()
    {
        var (world, config, clock, _) = Start();
        using var _w = world;
        _backend.SetFault(BackendMethods.PostInit, BackendFault.WithStatus(StatusCode.Unavailable, "busy"));
        var retry = new RetryClock(clock);

        var report = config.PostInit();
        retry.WaitThenAdvance(); // after failure 1
        retry.WaitThenAdvance(); // after failure 2
        retry.WaitThenAdvance(); // after failure 3: the circuit opens, so the next attempt is refused
        retry.WaitThenAdvance(); // 6 s after opening: the trial goes out
        Assert.Equal(3, _backend.CallsTo(BackendMethods.PostInit).Count);
        _backend.ClearFaults();
        Ended(report, "the post-init report");

        Assert.Equal(4, _backend.CallsTo(BackendMethods.PostInit).Count);
        Assert.Equal(
        [
            "PostInitWithRetry: [#] RPC: Exception: Unavailable - busy - Status(StatusCode=\"Unavailable\", Detail=\"busy\") - Retrying 1",
            "PostInitWithRetry: [#] RPC: Exception: Unavailable - busy - Status(StatusCode=\"Unavailable\", Detail=\"busy\") - Retrying 2",
            "PostInitWithRetry: [#] RPC: Exception: Unavailable - busy - Status(StatusCode=\"Unavailable\", Detail=\"busy\") - Retrying 3",
            "PostInitWithRetry: [#] RPC: Exception: The circuit is now open and is not allowing calls.",
            "Init: RPC: Half-open: Next call decides if we continue",
            "Init: RPC: Closing the circuit",
        ], world.Sdk.Warnings());
    }

    [Fact]
    public void TheCircuit_CountsOnlyFailuresInARow()
    {
        var (world, config, clock, _) = Start();
        using var _w = world;
        var retry = new RetryClock(clock);
        _backend.SetFault(BackendMethods.PostInit, BackendFault.WithStatus(StatusCode.Unavailable) with { Times = 2 });
        var first = config.PostInit();
        retry.WaitThenAdvance();
        retry.WaitThenAdvance();
        Ended(first, "the first report");

        _backend.SetFault(BackendMethods.PostInit, BackendFault.WithStatus(StatusCode.Unavailable));
        var second = config.PostInit();
        retry.WaitThenAdvance();
        retry.WaitThenAdvance();
        retry.WaitThenAdvance();
        retry.Wait();
        Assert.Equal(6, _backend.CallsTo(BackendMethods.PostInit).Count);
        Assert.EndsWith("RPC: Exception: The circuit is now open and is not allowing calls.", world.Sdk.Warnings()[^1]);
        world.Await(config.OnApplicationQuit(), "the quit");
        Ended(second, "the second report");
    }

    [Fact]
    public void Quit_EndsAPostInitStillRetrying_WithNoLaterAttempt()
    {
        var (world, config, clock, _) = Start();
        using var _w = world;
        _backend.SetFault(BackendMethods.PostInit, BackendFault.WithStatus(StatusCode.Unavailable));
        var retry = new RetryClock(clock);
        var report = config.PostInit();
        retry.Wait();

        world.Await(config.OnApplicationQuit(), "the quit");
        Ended(report, "the end of the report");
        clock.Advance(TimeSpan.FromSeconds(30));
        world.Engine.Step(5);

        Assert.Single(_backend.CallsTo(BackendMethods.PostInit));
        Assert.Single(world.Sdk.Warnings());
    }

    /// <summary>
    /// Waits for a post-init report's end: its attempts and waits run on the pool and on the fake clock,
    /// never on the main thread, so nothing needs frames meanwhile.
    /// </summary>
    private static void Ended(Task report, string what)
    {
        if (!((IAsyncResult)report).AsyncWaitHandle.WaitOne(SdkWorld.Guard)) throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
    }

    /// <summary>Moves the fake clock over each retry wait once the wait has begun.</summary>
    private sealed class RetryClock(TestClock clock)
    {
        private int _seen = clock.Timers;

        public void Wait() => _seen = clock.WaitForTimerAfter(_seen, "a retry wait");

        public void WaitThenAdvance()
        {
            Wait();
            clock.Advance(TimeSpan.FromSeconds(3));
        }
    }

    private sealed record OptinConfigShape(string Identifier = "", string Occurence = "", long PopupType = 0, bool HasData = false)
    {
        public OptinConfigShape(Quarn.Io.GameConfig.Proto.Config.V3.Resources.OptinConfig c) : this(c.Identifier, c.Occurence, c.PopupType, c.Data != null) { }
    }

    private sealed record OptinTextShape(long Id = 0, string Title = "", string Desc = "")
    {
        public OptinTextShape(Quarn.Io.GameConfig.Proto.Config.V3.Resources.OptinText t) : this(t.Id, t.Title, t.Desc) { }
    }
}

/// <summary>Records each call's deadline as time left on the given clock when the call starts.</summary>
internal sealed class DeadlineRecorder(TimeProvider clock) : Interceptor
{
    public ConcurrentQueue<(string Method, TimeSpan? Left)> Calls { get; } = new();

    public override AsyncUnaryCall<TResponse> AsyncUnaryCall<TRequest, TResponse>(
        TRequest request, ClientInterceptorContext<TRequest, TResponse> context, AsyncUnaryCallContinuation<TRequest, TResponse> continuation)
    {
        Calls.Enqueue((context.Method.Name, context.Options.Deadline - clock.GetUtcNow().UtcDateTime));
        return continuation(request, context);
    }
}
