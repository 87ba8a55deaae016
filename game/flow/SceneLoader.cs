using System.Globalization;
using Brevant.RoutineSystem;
using Data;
using Engine;
using Platform;
using Zarvo.Ads;

namespace Velmora3D;

/// <summary>
/// The loading scene's one component: fetches the game's tunables from Remote Config (waiting a little over
/// 8 s at most), copies them into <see cref="GameSettings"/>, starts the SDK and loads "Game" 1.5 s later.
/// It stays alive for the rest of the run and asks for the banner whenever the SDK says ads may be requested.
/// </summary>
public sealed class SceneLoader : MonoBehaviour
{
    public const string GameConfigKey = "GameConfig";
    public const float FetchLimit = 8f;
    public const float GameSceneDelay = 1.5f;

    /// <summary>The remote keys, in the order they are read; "sb" comes first and is the loader's own.</summary>
    public static readonly string[] RemoteKeys =
    [
        "sb", "Level_Order", "Level_Order_LevelNine_AboveTwenty", "Level_Order_LevelSeventeen_AboveThirty",
        "Level_Order_LevelTwentySeven_AboveTwentyOne", "Rate_Us_Appear_Level", "Follow_Us_Appear_Level", "FollowUsCancelDelay",
        "Special_Level_Order", "Interstitial_Ad_Show_Interval", "Min_Android_Sdk_For_Vibration", "DontShowInterAfterRewarded",
        "DontShowRewardedForSpecialLevel", "UseMoveCount", "MoveCountPercent", "UseCarpetReroll", "CarpetRerollTime", "PackageSize",
        "Special_Level_Appear_Levels", "UseFalseCarpetReroll", "UseMoveCountForSpecialLevel", "FalseCarpetRerollTime",
        "IsSoundsEnabled", "IsSoundsDefaultOn", "IsFitSoundEnabled",
    ];

    /// <summary>Defaults registered with Remote Config before the fetch; nothing reads them.</summary>
    public static readonly IReadOnlyDictionary<string, object> RemoteDefaults = new Dictionary<string, object>
    {
        ["IsCarpetsOpen"] = 1,
        ["CarpetOpenPeriod"] = 1,
    };

    // Keys whose lists name stages; each id must be a stage the build carries.
    private static readonly IReadOnlySet<string> StageListKeys = new HashSet<string>
    {
        "Level_Order", "Level_Order_LevelNine_AboveTwenty", "Level_Order_LevelSeventeen_AboveThirty",
        "Level_Order_LevelTwentySeven_AboveTwentyOne", "Special_Level_Order",
    };

    private bool _isCompleted;
    private bool _isRemoteFetched;
    private bool _shouldFetchRemote;
    private float _timer;
    private bool _subscribed;
    private volatile bool _gameSceneAsked;

    public int sb = -1;

    public bool IsReady { get; private set; }

    /// <summary>Whether a loading scene is waiting for the Remote Config fetch (a headless run keeps its frames to the wall clock then).</summary>
    public static bool IsWaitingForFetch { get; private set; }

    /// <summary>Whether the wait before the game scene compiles that scene's code ahead (on by default; off to compare runs).</summary>
    internal bool WarmsUpCode { get; set; } = true;

    /// <summary>The compiling started at the scene change; it ends with the count of methods compiled.</summary>
    internal Task<int>? WarmUp { get; private set; }

    /// <summary>Whether the stage of an id exists; the build's stage files by default, tests swap it.</summary>
    public static Func<int, bool> StageExists { get; set; } = DefaultStageExists;

    static SceneLoader() => Runtime.Resetting += () =>
    {
        StageExists = DefaultStageExists;
        IsWaitingForFetch = false;
    };

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        _shouldFetchRemote = true;
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        ZarvoAds.Instance.AdsRequested += OnAdsRequested;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (!_isCompleted) IsWaitingForFetch = false;
    }

    protected override void Start()
    {
        Debug.Log("SceneLoader => Start");
        IsWaitingForFetch = true;
        // The stand-in takes no defaults; the fetch still starts from the main-thread queue, where the
        // defaults' completion would have started it, not inside Start.
        MainThread.Post(StartFetch);
    }

    protected override void Update()
    {
        if (_isCompleted) return;
        if (!IsReady && !(_timer > FetchLimit))
        {
            _timer += Time.DeltaTime;
            return;
        }
        ChangeScene();
    }

    private void StartFetch()
    {
        if (!this.IsAlive()) return;
        var remote = RemoteConfig.Default;
        // The completion comes on a pool thread; everything it decides is done on the main thread.
        remote.FetchAsync().ContinueWith(_ => MainThread.Post(() => OnFetchCompleted(remote)), TaskScheduler.Default);
    }

    private async void OnFetchCompleted(RemoteConfig remote)
    {
        if (_isCompleted) return;
        switch (remote.LastFetchStatus)
        {
            case RemoteConfigFetchStatus.Success:
                await remote.ActivateAsync();
                // "Fetched" only once activation has finished, so the scene change never reads values half-way.
                if (_isCompleted || !this.IsAlive()) return;
                _isRemoteFetched = true;
                IsReady = true;
                return;
            case RemoteConfigFetchStatus.Pending:
                Debug.Log("Pending");
                break;
            case RemoteConfigFetchStatus.Failure when string.Equals(remote.LastFailureReason, "Throttled", StringComparison.OrdinalIgnoreCase):
                Debug.Log("Throttled");
                break;
            case RemoteConfigFetchStatus.Failure when string.Equals(remote.LastFailureReason, "Error", StringComparison.OrdinalIgnoreCase):
                Debug.Log("Error");
                break;
        }
        IsReady = true;
    }

    private void ChangeScene()
    {
        IsReady = false;
        _isCompleted = true;
        IsWaitingForFetch = false;
        if (_shouldFetchRemote && _isRemoteFetched) ReadRemoteValues(RemoteConfig.Default);
        Debug.Log("SceneLoader Finished!!!");
        // The game comes first: whatever the SDK's start throws, the game opens as it does offline.
        try
        {
            Zarvo.Core.Zarvo.Instance?.Init();
        }
        catch (Exception e)
        {
            Debug.LogError($"SceneLoader => the SDK's start failed ({e.GetType().Name}: {e.Message}); the game goes on without it");
        }
        RoutineManager.DoAfterGivenTime(GameSceneDelay, () =>
        {
            _gameSceneAsked = true;
            SceneManager.LoadScene(Scenes.Game);
        });
        // The main thread waits here; meanwhile a pool thread compiles what the game scene will run, running none of it,
        // then collects what start-up and the compiling left, in place of the first level start's collection.
        if (WarmsUpCode) WarmUp = CodeWarmUp.Start(Scenes.GameCode);
        Surfaces.MakeWoodAhead();
        // Only within the wait: a collection that would meet the scene change is left to the first level's start, as before.
        (WarmUp ?? Task.CompletedTask).ContinueWith(_ =>
        {
            if (!_gameSceneAsked) GameManager.CollectAhead(() => !_gameSceneAsked);
        }, TaskScheduler.Default);
    }

    /// <summary>Reads the keys in order, each stored at once; the first that fails ends the reading.</summary>
    internal void ReadRemoteValues(RemoteConfig remote)
    {
        foreach (var key in RemoteKeys)
        {
            try
            {
                var value = remote.GetString(key);
                if (key == "sb") sb = GameSettings.ParseInt(value);
                else
                {
                    Check(key, value);
                    GameSettings.Apply(key, value);
                }
            }
            catch (FormatException e)
            {
                Debug.LogError("ERROR - remote config data is corrupt");
                Debug.LogError("Exception " + e.Message);
                FirebaseAnalytics.LogEvent("corrupt_remote_data");
                return;
            }
        }
    }

    /// <summary>A value that would start a game with no stage, or one that never finishes loading, counts as corrupt.</summary>
    private static void Check(string key, string value)
    {
        if (StageListKeys.Contains(key))
        {
            foreach (var id in GameSettings.ParseList(value))
                if (!StageExists(id)) throw new FormatException($"{key} names stage {id}, which this build does not have");
        }
        else if (key == "PackageSize")
        {
            int size = GameSettings.ParseInt(value);
            int levels = GameSettings.LevelOrder.Count;
            if (size > levels) throw new FormatException($"PackageSize {size} is larger than the level order ({levels} levels)");
        }
    }

    private void OnAdsRequested() => ZarvoAds.Instance.ShowBanner(_ => { });

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        ZarvoAds.Instance.AdsRequested -= OnAdsRequested;
    }

    private static bool DefaultStageExists(int id) =>
        id >= 0 && File.Exists(Resources.ContentPath(Path.Combine(StageLoader.Folder, id.ToString(CultureInfo.InvariantCulture) + ".json")));
}
