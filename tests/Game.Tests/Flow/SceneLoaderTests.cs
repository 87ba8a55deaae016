using System.Diagnostics;
using System.Text.Json;
using Data;
using Microsoft.Extensions.Time.Testing;
using Engine;
using Platform;
using TestSupport;
using Velmora3D;
using Xunit;
using Xunit.Sdk;
using Debug = Engine.Debug;

namespace Game.Tests.Flow;

/// <summary>
/// The loading scene on the headless host with the Remote Config stand-in: which of the 25 values are
/// applied, the 8 s limit, the SDK start and the game scene 1.5 s later.
/// </summary>
public sealed class SceneLoaderTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private float? _gameLoadedAt;
    private float? _finishedAt;

    public SceneLoaderTests()
    {
        Reachability.ForcedOffline = true;
        SceneManager.Register("Loading", _ => new GameObject("SceneLoader").AddComponent<SceneLoader>());
        SceneManager.Register(Scenes.Game, _ => _gameLoadedAt = Time.GameTime);
        Debug.LogMessageReceived += Note;
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= Note;
        _engine.Dispose();
    }

    private void Note(string message, string stack, LogType type)
    {
        if (message == "SceneLoader Finished!!!") _finishedAt = Time.GameTime;
    }

    private static Dictionary<string, string> GoodValues() => new()
    {
        ["sb"] = "3",
        ["Level_Order"] = "[5,6,7]",
        ["Level_Order_LevelNine_AboveTwenty"] = "[1,2]",
        ["Level_Order_LevelSeventeen_AboveThirty"] = "[3,4]",
        ["Level_Order_LevelTwentySeven_AboveTwentyOne"] = "[8,9]",
        ["Rate_Us_Appear_Level"] = "7",
        ["Follow_Us_Appear_Level"] = "3",
        ["FollowUsCancelDelay"] = "4.5",
        ["Special_Level_Order"] = "[1002,1003]",
        ["Interstitial_Ad_Show_Interval"] = "40",
        ["Min_Android_Sdk_For_Vibration"] = "29",
        ["DontShowInterAfterRewarded"] = "1",
        ["DontShowRewardedForSpecialLevel"] = "0",
        ["UseMoveCount"] = "0",
        ["MoveCountPercent"] = "75",
        ["UseCarpetReroll"] = "1",
        ["CarpetRerollTime"] = "3",
        ["PackageSize"] = "2",
        ["Special_Level_Appear_Levels"] = "[4,8]",
        ["UseFalseCarpetReroll"] = "1",
        ["UseMoveCountForSpecialLevel"] = "0",
        ["FalseCarpetRerollTime"] = "0.5",
        ["IsSoundsEnabled"] = "0",
        ["IsSoundsDefaultOn"] = "0",
        ["IsFitSoundEnabled"] = "0",
    };

    // The fields as one line, in the keys' order (sb first).
    private static string Applied(SceneLoader loader) => string.Join(" | ",
        loader.sb, L(GameSettings.LevelOrder), L(GameSettings.LevelOrder_Level9_Above20), L(GameSettings.LevelOrder_Level17_Above30),
        L(GameSettings.LevelOrder_Level27_Above21), GameSettings.RateUsAppearLevel, GameSettings.FollowUsAppearLevel, GameSettings.FollowUsCancelDelay,
        L(GameSettings.SpecialLevels), GameSettings.InterstitialAdShowInterval, GameSettings.MinAndroidSdkForVibration, GameSettings.DontShowInterAfterRewarded,
        GameSettings.DontShowRewardedForSpecialLevel, GameSettings.UseMoveCount, GameSettings.MoveCountPercent, GameSettings.UseCarpetReroll,
        GameSettings.CarpetRerollTime, GameSettings.PackageSize, L(GameSettings.SpecialLevelAppearLevels), GameSettings.UseFalseCarpetReroll,
        GameSettings.UseMoveCountForSpecialLevel, GameSettings.FalseCarpetRerollTime, GameSettings.IsSoundsEnabled, GameSettings.IsSoundsDefaultOn,
        GameSettings.IsFitSoundEnabled);

    private static string L(List<int> list) => list.Count > 12 ? $"default({list.Count})" : "[" + string.Join(",", list) + "]";

    private const string AllGood = "3 | [5,6,7] | [1,2] | [3,4] | [8,9] | 7 | 3 | 4.5 | [1002,1003] | 40 | 29 | True | False | False | 75 | True | 3 | 2 | [4,8] | True | False | 0.5 | False | False | False";
    private const string Defaults = "-1 | default(103) | default(103) | default(103) | default(103) | 4 | 1 | 2 | [1001,1002,1003,1004,1005,1006,1007,1008,1009,1010] | 15 | 27 | False | True | True | 60 | False | 2 | 2 | [2,4,6,8,10,12,14,16,18,20,22,24] | False | True | 1 | True | True | True";

    // Key changed, its value ("-" removes the key) -> what is applied, and the failure line (none: nothing failed).
    public static TheoryData<string, string, string, string?> Table => new()
    {
        { "", "", AllGood, null },
        { "sb", "-", Defaults, "Exception '' is not an integer" },
        {
            "CarpetRerollTime", "2.5",
            "3 | [5,6,7] | [1,2] | [3,4] | [8,9] | 7 | 3 | 4.5 | [1002,1003] | 40 | 29 | True | False | False | 75 | True | 2 | 2 | [2,4,6,8,10,12,14,16,18,20,22,24] | False | True | 1 | True | True | True",
            "Exception '2.5' is not an integer"
        },
        {
            "Level_Order", "[5,6,9999]",
            "3 | default(103) | default(103) | default(103) | default(103) | 4 | 1 | 2 | [1001,1002,1003,1004,1005,1006,1007,1008,1009,1010] | 15 | 27 | False | True | True | 60 | False | 2 | 2 | [2,4,6,8,10,12,14,16,18,20,22,24] | False | True | 1 | True | True | True",
            "Exception Level_Order names stage 9999, which this build does not have"
        },
        {
            "Special_Level_Order", "[1002,77777]",
            "3 | [5,6,7] | [1,2] | [3,4] | [8,9] | 7 | 3 | 4.5 | [1001,1002,1003,1004,1005,1006,1007,1008,1009,1010] | 15 | 27 | False | True | True | 60 | False | 2 | 2 | [2,4,6,8,10,12,14,16,18,20,22,24] | False | True | 1 | True | True | True",
            "Exception Special_Level_Order names stage 77777, which this build does not have"
        },
        {
            "PackageSize", "1000",
            "3 | [5,6,7] | [1,2] | [3,4] | [8,9] | 7 | 3 | 4.5 | [1002,1003] | 40 | 29 | True | False | False | 75 | True | 3 | 2 | [2,4,6,8,10,12,14,16,18,20,22,24] | False | True | 1 | True | True | True",
            "Exception PackageSize 1000 is larger than the level order (3 levels)"
        },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void RemoteValues_AreReadInOrder_AndTheFirstThatFailsEndsTheReading(string key, string value, string applied, string? failure)
    {
        var values = GoodValues();
        if (value == "-") values.Remove(key);
        else if (key.Length > 0) values[key] = value;
        UseRemoteConfig(values);

        var loader = Load();
        PumpUntil(() => _finishedAt != null, "the loader to finish");

        Assert.Equal(applied, Applied(loader));
        var errors = _engine.Log.Errors.ToList();
        Assert.Equal(failure == null ? [] : ["ERROR - remote config data is corrupt", failure], errors);
        Assert.True(_finishedAt < 1f, $"the loader waited {_finishedAt} s for a fetch that had answered");
    }

    [Fact]
    public void ARemoteConfigThatNeverAnswers_KeepsTheDefaults_AndTheGameComesAfterTheLimitAndTheWait()
    {
        var values = GoodValues();
        UseRemoteConfig(values, latencyMs: 600_000);
        var loader = Load();
        _engine.RunFor(12f);

        Assert.Equal(Defaults, Applied(loader));
        Assert.InRange(_finishedAt!.Value, SceneLoader.FetchLimit, SceneLoader.FetchLimit + 0.1f);
        Assert.InRange(_gameLoadedAt!.Value, 9.5f, 9.6f);
        Assert.Empty(_engine.Log.Errors);
        Assert.True(loader.IsAlive(), "the loader stays for the banner requests");
    }

    [Fact]
    public void AFailedFetch_StartsTheSdk_AndLoadsTheGame1Point5SecondsLater()
    {
        File.WriteAllText(RemoteConfig.Default.FilePath, """{"status":"failure","failureReason":"Throttled"}""");
        UseRemoteConfig(null);
        Load();
        PumpUntil(() => _gameLoadedAt != null, "the game scene");

        Assert.Equal(Defaults, Applied(EngineObject.FindObjectOfType<SceneLoader>()!));
        Assert.Contains("Throttled", _engine.Log.Messages);
        Assert.InRange(_gameLoadedAt!.Value - _finishedAt!.Value, SceneLoader.GameSceneDelay, SceneLoader.GameSceneDelay + 0.05f);
        Assert.NotNull(Zarvo.Core.Zarvo.Instance);
        Assert.Contains("[WARN]Zarvo/CheckInternetConnection: Not connected...", _engine.Log.Messages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheSceneChange_CompilesTheGameScenesCodeAhead_UnlessTurnedOff(bool warmUp)
    {
        UseRemoteConfig(GoodValues());
        var loader = Load();
        loader.WarmsUpCode = warmUp;
        PumpUntil(() => _finishedAt != null, "the loader to finish");
        // Either way, a full collection follows within the wait, in place of the first level start's.
        PumpUntil(() => GameManager.IsCollectedAhead, "the collection ahead");
        if (!warmUp)
        {
            Assert.Null(loader.WarmUp);
            return;
        }
        // The game, the engine and the framework: thousands of methods.
        PumpUntil(() => loader.WarmUp!.IsCompleted, "the warm-up");
        Assert.InRange(await loader.WarmUp!, 3000, int.MaxValue);
    }

    /// <summary>A fault inside the SDK's start (here a packager's null game id reaching the request) never keeps the game on its loading screen.</summary>
    [Fact]
    public void AnSdkStartThatThrows_IsOneErrorLine_AndTheGameStillLoads()
    {
        var settings = Zarvo.Core.Settings.Instance;
        var id = settings.QUARNGameId;
        settings.QUARNGameId = null!;
        Reachability.ForcedOffline = false;
        Reachability.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            UseRemoteConfig(GoodValues());
            Load();
            PumpUntil(() => _gameLoadedAt != null, "the game scene");
            var error = Assert.Single(_engine.Log.Errors);
            Assert.StartsWith("SceneLoader => the SDK's start failed (ArgumentNullException", error);
            Assert.InRange(_gameLoadedAt!.Value - _finishedAt!.Value, SceneLoader.GameSceneDelay, SceneLoader.GameSceneDelay + 0.05f);
        }
        finally
        {
            Reachability.Probe = Reachability.Watched;
            settings.QUARNGameId = id;
        }
    }

    [Fact]
    public void AFetchThatAnswersAfterTheLimit_IsIgnored()
    {
        // The fetch's latency runs on a clock of its own, so the answer comes only when the test lets it.
        var fetchClock = new FakeTimeProvider();
        UseRemoteConfig(GoodValues(), latencyMs: 9_000);
        RemoteConfig.Default = new RemoteConfig(RemoteConfig.Default.FilePath, fetchClock);
        var loader = Load();
        _engine.RunFor(8.2f);
        Assert.NotNull(_finishedAt);
        // Advanced in steps: the pool thread may not have started its wait yet.
        PumpUntil(() =>
        {
            fetchClock.Advance(TimeSpan.FromSeconds(1));
            return RemoteConfig.Default.LastFetchStatus == RemoteConfigFetchStatus.Success;
        }, "the late answer");
        _engine.Step(5);
        Assert.Equal(Defaults, Applied(loader));
    }

    private void UseRemoteConfig(Dictionary<string, string>? values, int latencyMs = 0)
    {
        if (values != null)
            File.WriteAllText(RemoteConfig.Default.FilePath, JsonSerializer.Serialize(new { values, latencyMs }));
    }

    private SceneLoader Load()
    {
        SceneManager.LoadSceneNow("Loading");
        return EngineObject.FindObjectOfType<SceneLoader>()!;
    }

    private void PumpUntil(Func<bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed.TotalSeconds > 10) throw new XunitException("timed out waiting for " + what);
            _engine.Step();
            Thread.Sleep(1);
        }
    }
}
