using Engine;
using Platform;
using Quarn.Io.GameConfig.Proto.GDPR.V1.Services;
using Velmora3D.LocalBackend;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.UI.GDPR;

namespace Sdk.Tests;

/// <summary>
/// The start-up chain from the load hook to the ads start, seen through the SDK's log and the recording
/// stand-ins: without a backend, against the local backend with a consent-free configuration, and with
/// one that asks for consent.
/// </summary>
public sealed class ZarvoStartupTests : IAsyncLifetime
{
    private LocalBackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await LocalBackendServer.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));

    public async Task DisposeAsync() => await _backend.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    private const string Init = "[INFO]Zarvo/Init: <--";
    private const string Fetched = "[INFO]Zarvo/GameConfigFetched: <--";
    private const string BeforeAds = "[INFO]Zarvo/OnBeforeAdsInit: <--";
    private const string InitComplete = "[INFO]Zarvo/OnSdkInitComplete: <--";
    private const string AdsStart = "[INFO]Zarvo/InitAds: <--";

    // "screen": the first consent screen is up when the chain reports its end; "accept": the player accepts.
    public static TheoryData<string, string[]> Orders => new()
    {
        { "none", [Init, Fetched, BeforeAds, "[INFO]Zarvo/OnGDPRFlowComplete: <-- NeedsConsent: False", AdsStart, InitComplete] },
        { "consent-free", [Init, Fetched, BeforeAds, "[INFO]Zarvo/OnGDPRFlowComplete: <-- NeedsConsent: False", AdsStart, InitComplete] },
        { "needs-consent", [Init, Fetched, BeforeAds, InitComplete, "screen", "accept", "[INFO]Zarvo/OnGDPRFlowComplete: <-- NeedsConsent: True", AdsStart] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void StartUp_RunsItsStepsInOrder(string backend, string[] expected)
    {
        if (backend == "needs-consent")
        {
            var answers = _backend.Answers.Clone();
            answers.Config.Gdpr.NeedsConsent = true;
            _backend.Answers = answers;
        }
        // The reply keeps the log level up, so the whole chain is written.
        var forced = _backend.Answers.Clone();
        forced.Config.Game.Values["force_log_level"] = "1";
        forced.Config.Game.Values["log_level"] = "3";
        _backend.Answers = forced;
        using var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug, ConfigServiceAddress = backend == "none" ? "" : _backend.Address.ToString() });
        AutoInitialize.OnLoadBeforeScene();
        var zarvo = Zarvo.Core.Zarvo.Instance!;
        Assert.Equal(("Zarvo", true, LogLevel.Debug), (zarvo.GameObject.Name, zarvo.IsAttFlowCompleted, Log.Instance.Level));

        // Steps that are not log lines, placed by how many lines had been written when they happened.
        var marks = new List<(int At, string Step)>();
        void Mark(string step) => marks.Add((world.Lines.Count(), step));
        zarvo.OnSDKInitComplete += () => { if (GDPRUI.Instance!.IsShowingScreen) Mark("screen"); };
        zarvo.Init();
        world.PumpUntil(() => world.Lines.Contains(InitComplete), "the end of the start-up chain");
        if (backend == "needs-consent")
        {
            Assert.True(GDPRUI.Instance!.InitialScreen!.GameObject.ActiveSelf);
            Assert.DoesNotContain(AdsStart, world.Lines);
            Mark("accept");
            GDPR.Instance.GiveConsent(true);
            world.PumpUntil(() => _backend.CallsTo(BackendMethods.GiveConsent).Count == 1, "the consent report");
            Assert.True(Assert.Single(_backend.CallsTo(BackendMethods.GiveConsent)).RequestAs<GiveConsentRequest>().AdsConsent);
        }

        var lines = world.Lines.ToList();
        var seen = new List<string>();
        for (int i = 0; i <= lines.Count; i++)
        {
            seen.AddRange(marks.Where(m => m.At == i).Select(m => m.Step));
            if (i < lines.Count && expected.Contains(lines[i])) seen.Add(lines[i]);
        }
        Assert.Equal(expected, seen);
        Assert.Empty(world.Engine.Log.Errors);
        Assert.Contains("[INFO]Zarvo/Awake: Initializing Zarvo SDK v6.0.0", lines);
        Assert.True(File.Exists(Path.Combine(world.Engine.DataPath, "logs", AppEvents.LogFileName)));
        Assert.Equal(backend == "none" ? 0 : 1, _backend.CallsTo(BackendMethods.ConfigGet).Count);
    }

    [Fact]
    public void Offline_WarnsEverySecond_AndFetchesOnceTheNetworkIsBack()
    {
        using var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug, ConfigServiceAddress = _backend.Address.ToString() });
        AutoInitialize.OnLoadBeforeScene();
        Reachability.ForcedOffline = true;
        Zarvo.Core.Zarvo.Instance!.Init();
        world.Engine.RunFor(3.05f);
        Assert.Equal(1, world.Count("[INFO]Zarvo/CheckInternetConnection: Checking internet connection..."));
        Assert.Equal(4, world.Count("[WARN]Zarvo/CheckInternetConnection: Not connected..."));
        Assert.Empty(_backend.CallsTo(BackendMethods.ConfigGet));

        Reachability.ForcedOffline = false;
        world.Engine.RunFor(1.5f);
        Assert.Contains("[INFO]Zarvo/CheckInternetConnection: Connected to the internet!", world.Lines);
        world.PumpUntil(() => _backend.CallsTo(BackendMethods.ConfigGet).Count == 1, "the fetch");
    }

    [Fact]
    public void Init_WhenOnline_FetchesAtOnce_WithoutWaitingForTheNetwork()
    {
        using var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug, ConfigServiceAddress = _backend.Address.ToString() });
        AutoInitialize.OnLoadBeforeScene();
        var zarvo = Zarvo.Core.Zarvo.Instance!;
        Assert.Null(zarvo.UserCountryCode);
        zarvo.Init();
        world.PumpUntil(() => _backend.CallsTo(BackendMethods.ConfigGet).Count == 1, "the fetch");
        Assert.DoesNotContain("[INFO]Zarvo/CheckInternetConnection: Checking internet connection...", world.Lines);
        // The country lookup went out with the fetch; its answer is the main object's.
        world.PumpUntil(() => zarvo.UserCountryCode == "US", "the country on the main object");
    }

    [Fact]
    public void Ads_StartOncePerRun_EvenWhenConsentIsAnsweredAgain()
    {
        using var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug });
        AutoInitialize.OnLoadBeforeScene();
        var zarvo = Zarvo.Core.Zarvo.Instance!;
        int starts = CountAdsStarts(world, () =>
        {
            zarvo.Init();
            world.PumpUntil(() => world.Lines.Contains(InitComplete), "the start-up chain");
            // The consent settings of the debug page answer again, and a second fetch ends.
            GDPR.Instance.GiveConsent(false);
            ZarvoGameConfig.Instance.OnGetGameConfigError();
        });
        Assert.True(3 == world.Count(AdsStart), string.Join("\n", world.Lines));
        Assert.Equal(1, starts);
        Assert.Equal(new SessionConsentResult(false, true), GDPR.Instance.SessionConsentResult);
    }

    [Fact]
    public void Vip_IsSavedWhenSet_AndKeepsAdsFromStarting()
    {
        using (var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug }))
        {
                AutoInitialize.OnLoadBeforeScene();
            var zarvo = Zarvo.Core.Zarvo.Instance!;
            zarvo.SetVIPUser();
            Assert.True(zarvo.IsVIPUser());
            zarvo.SetVIPUser();
            Assert.Contains("[WARN]Zarvo/SetVIPUser: User is already VIP!", world.Lines);
            // On disk before anything else saves.
            Assert.Contains(Constants.VIPUserKey, File.ReadAllText(Path.Combine(world.Engine.DataPath, "prefs.json")));
            int starts = CountAdsStarts(world, () =>
            {
                zarvo.Init();
                world.PumpUntil(() => world.Lines.Contains(InitComplete), "the start-up chain");
            });
            Assert.Contains("[WARN]Zarvo/InitAds: Not initializing Ads because user is set VIP", world.Lines);
            Assert.Equal(0, starts);
        }
    }

    [Fact]
    public void AdUnitIds_ComeFromTheSettings_AndAnUnknownUnitThrows()
    {
        using var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug, AndroidBannerAdUnitId = "b", AndroidInterstitialAdUnitId = "i", AndroidRewardedVideoAdUnitId = "r" });
        AutoInitialize.OnLoadBeforeScene();
        var zarvo = Zarvo.Core.Zarvo.Instance!;
        Assert.Equal(("b", "i", "r"), (zarvo.GetAdUnitId(AdUnitType.Banner), zarvo.GetAdUnitId(AdUnitType.Interstitial), zarvo.GetAdUnitId(AdUnitType.Rewarded)));
        Assert.Equal("Invalid Ad Unit", Assert.Throws<ArgumentException>(() => zarvo.GetAdUnitId((AdUnitType)3)).Message);
    }

    [Fact]
    public void LoadHook_CreatesItsObjectsInOrder_AndAMissingTemplateIsOneErrorLine()
    {
        using var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug });
        AutoInitialize.RegisterTemplates();
        Resources.Register(AutoInitialize.TemplatesFolder + "/RateUS", new object());
        AutoInitialize.CreateObjects();
        var names = SceneManager.PersistentScene.RootObjects.Select(o => o.Name).ToList();
        Assert.True(new[] { "Zarvo", "GDPRCanvas", "Adjust" }.SequenceEqual(names.Where(n => n is "Zarvo" or "RateUS" or "GDPRCanvas" or "Adjust")), string.Join(", ", names));
        Assert.Equal(["[ERROR]Zarvo/OnLoadBeforeScene: The SDK template 'ZarvoTemplates/RateUS' is missing; its object is not created"], world.Engine.Log.Errors.ToList());
    }

    [Fact]
    public void Review_IsPreparedAtStart_LaunchedInTheWindow_AndPreparedAgain()
    {
        using var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug });
        AutoInitialize.OnLoadBeforeScene();
        var zarvo = Zarvo.Core.Zarvo.Instance!;
        // Before the preparation has answered there is nothing to launch.
        zarvo.StartRoutine(zarvo.StartReview());
        Assert.Contains("[WARN]Zarvo/StartReview: StartReview - No Review Info", world.Lines);
        world.Engine.Step(2);

        var launch = zarvo.StartRoutine(zarvo.StartReview());
        world.Engine.Step();
        var prompt = EngineObject.FindObjectOfType<ReviewPrompt>();
        Assert.NotNull(prompt);
        prompt!.Rate(4);
        var submit = prompt.GameObject.GetComponentsInChildren<Engine.UI.Button>().Single(b => b.GameObject.Name == "Submit");
        submit.OnPointerClick(new PointerEventData());
        world.Engine.Step(3);
        Assert.False(launch.IsRunning);
        Assert.Contains("\"stars\":4", File.ReadAllText(Path.Combine(world.Engine.DataPath, "logs", ReviewManager.LogFileName)));
        // Prepared again: a second launch shows the prompt once more.
        zarvo.StartRoutine(zarvo.StartReview());
        world.Engine.Step();
        Assert.NotNull(EngineObject.FindObjectOfType<ReviewPrompt>());
    }

    [Fact]
    public void Adjust_GivesItsAdIdAfterAShortDelay_AndTheAttributionStoresIt()
    {
        using var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug, AdjustAndroidAppToken = "tok123" });
        AutoInitialize.OnLoadBeforeScene();
        var zarvo = Zarvo.Core.Zarvo.Instance!;
        Assert.Equal("", zarvo.GetAdjustAdId());
        zarvo.InitAdjust();
        world.Engine.Step();
        Assert.Equal("", zarvo.GetAdjustAdId());
        Assert.Contains("[DEBUG]Zarvo/Adjust: Session Successfully Tracked - Session tracked", world.Lines);
        world.Engine.RunFor(Adjust.AttributionDelay + 0.1f);
        var id = zarvo.GetAdjustAdId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Contains("[DEBUG]Zarvo/OnAttributionChanged: Adjust Attribution Changed!", world.Lines);
        var log = File.ReadAllLines(Path.Combine(world.Engine.DataPath, "logs", Adjust.LogFileName));
        Assert.Equal(["start", "session", "attribution"], log.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString()!).ToArray());
        Assert.Contains("\"app_token\":\"tok123\"", log[0]);
    }

    [Fact]
    public void LineItemNotices_ByObjectName_AreReadWithoutRegardToCase_AndABadOneIsLogged()
    {
        using var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug });
        AutoInitialize.OnLoadBeforeScene();
        Assert.True(NativeMessages.Send("Zarvo", "OnLineItemFilled", """{"adtype":"BANNER","FILLINDEX":2}"""));
        Assert.Contains("[DEBUG]Zarvo/OnLineItemFilled: <-- {\"adtype\":\"BANNER\",\"FILLINDEX\":2}", world.Lines);
        Assert.True(NativeMessages.Send("Zarvo", "TriggerOnPause"));
        Assert.Contains("[DEBUG]Zarvo/TriggerOnPause: --> applicationWillResignActive", world.Lines);
        NativeMessages.Send("Zarvo", "ATTAuthorizationStatusChanged", "x");
        Assert.Contains("Unable to parse ATT status", world.Engine.Log.Errors.Single());
        Assert.False(NativeMessages.Send("Zarvo", "NoSuchNotice"));
    }

    [Fact]
    public void CommandBuffer_KeepsEveryCommand_AndTheLatestWins()
    {
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var buffer = new ZarvoCommandBuffer(time);
        Assert.Equal(ZarvoCommandBufferElement.Element.Unknown, buffer.GetLastCommand());
        buffer.OnShowInterstitial();
        buffer.OnShowRewarded();
        Assert.Equal(ZarvoCommandBufferElement.Element.ShowInterstitial, buffer.GetLastCommand());
        time.Advance(TimeSpan.FromSeconds(1));
        buffer.OnLevelEvent();
        Assert.Equal(ZarvoCommandBufferElement.Element.LevelEvent, buffer.GetLastCommand());
        Assert.Equal(3, buffer._commands.Count);
    }

    [Fact]
    public async Task Quit_DuringAPendingBackendCall_EndsWithinTheLimit_AndKeepsWhatWasStored()
    {
        _backend.SetFault(BackendMethods.ConfigGet, BackendFault.Delayed(TimeSpan.FromSeconds(30)));
        var world = new SdkWorld(new Settings { LogLevel = LogLevel.Debug, ConfigServiceAddress = _backend.Address.ToString() });
        AutoInitialize.OnLoadBeforeScene();
        var zarvo = Zarvo.Core.Zarvo.Instance!;
        zarvo.Init();
        world.PumpUntil(() => _backend.CallsTo(BackendMethods.ConfigGet).Count == 1, "the pending fetch");
        zarvo.SetVIPUser();
        PlayerPrefs.SetInt("unsaved-until-quit", 7);

        var restarted = world.Restart();
        using (restarted)
        {
            // The engine waited for its quit handlers as it shut down; none had to be left at the limit.
            Assert.DoesNotContain(world.Lines, l => l.StartsWith("Quit handler", StringComparison.Ordinal));
            Assert.Equal(1, PlayerPrefs.GetInt(Constants.VIPUserKey, 0));
            Assert.Equal(7, PlayerPrefs.GetInt("unsaved-until-quit", 0));
        }
        await Task.CompletedTask;
    }

    [Fact]
    public void QuitHandlers_ThatHang_AreLeftAtTheLimit()
    {
        var release = new TaskCompletionSource();
        QuitHandlers.Run("hangs", () => release.Task);
        QuitHandlers.Run("ends", () => Task.CompletedTask);
        Assert.False(QuitHandlers.WaitAll(TimeSpan.FromMilliseconds(200)));
        release.SetResult();
        Assert.True(QuitHandlers.WaitAll());
    }

    // How often the ad layer was started: it raises AdsRequested once per start.
    private static int CountAdsStarts(SdkWorld world, Action run)
    {
        int starts = 0;
        void Count() => starts++;
        Zarvo.Ads.ZarvoAds.Instance.AdsRequested += Count;
        try
        {
            run();
            world.Engine.RunFor(1f);
        }
        finally
        {
            Zarvo.Ads.ZarvoAds.Instance.AdsRequested -= Count;
        }
        return starts;
    }
}
