using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Zarvo.Analytics;
using Zarvo.Config;
using Zarvo.Tracker;

namespace Zarvo.Core;

/// <summary>
/// The SDK's analytics facade: it keeps the stored user record, the session id and the counters of this
/// run, builds every analytics event, hands it to the tracker uploader and mirrors it to Firebase.
/// Created on first use; lives for the process. Main thread only.
/// </summary>
public sealed partial class ZarvoAnalytics : AutoSingletonComponent<ZarvoAnalytics>, IAnalyticsUserSource
{
    /// <summary>The Adjust event of the progress-15 milestone (a build setting).</summary>
    internal const string Progress15AdjustToken = "vp15lv";

    /// <summary>Where an unreadable stored user record is kept, so nothing is thrown away.</summary>
    internal const string UnreadableUserDataKey = "Zarvo.AnalyticsUserData.unreadable";

    public static readonly IReadOnlyList<int> eventDaySpan = [0, 1, 3, 7];
    public static readonly IReadOnlyList<int> LevelCompleteSpan = [10, 20];
    public static readonly IReadOnlyList<int> DailyQuestCountSpan = [1];
    public static readonly IReadOnlyList<int> RoomProgressSpan = [1];

    private long _lastEngagementSentTime = AnalyticsClock.NowMs;
    private long _lastBackgroundTimeLostLevelEvent;
    private long _lastLevelStartTime;
    private long _sessionId;
    private readonly SessionCounter _sessionCounter = new();
    private readonly LowPerformanceIndicator _lowPerfTicker = new();
    private long _lastTimeSpentInBackground;
    private long _lastAppWentIntoBackgroundTime;
    private FirebaseHandler? _firebase;
    private bool _didInit;

    /// <summary>Set by the main object when Adjust reports an attribution; nothing reads it.</summary>
    public object? UserAttribution { get; set; }

    public UserData UserData { get; private set; } = new();

    public bool IsLAT { get; set; }

    public AnalyticsGRPC AnalyticsServer { get; } = new();

    public bool LineItemSamplingUser { get; set; }

    public bool StepbackSamplingUser { get; set; }

    public bool IsFirstSession { get; set; }

    public int SessionBannerCount { get; set; }
    public int SessionInterCount { get; set; }
    public int SessionRewardedCount { get; set; }
    public int SessionMissedInterCount { get; set; }
    public int SessionMissedRewardedCount { get; set; }
    public int SessionCompletedLevelCount { get; set; }
    public int SessionCurrentFailedLevelCount { get; set; }

    /// <summary>Whether the start has finished; before that, pause notices are ignored.</summary>
    public bool DidInit => _didInit;

    internal SessionCounter SessionCounter => _sessionCounter;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;
        DontDestroyOnLoad(GameObject);
        _firebase = new FirebaseHandler();
        _sessionId = _sessionCounter.GetNewSession();
        var config = ZarvoGameConfig.Instance;
        config.GameConfigFetched -= GameConfigFetched;
        config.GameConfigFetched += GameConfigFetched;
        config.AnalyticsUser = this;
        IsFirstSession = !PreferenceStorage.Instance.HasKey(Constants.AnalyticsData);
        // Level durations of this run count from here until the first level end.
        _lastLevelStartTime = AnalyticsClock.NowMs;
        LoadUserData();
        Init();
        ConversionValueTracker.Instance.Init();
        StartRoutine(RoutineTasks());
    }

    protected override void OnApplicationQuit()
    {
        var config = ZarvoGameConfig.Instance;
        config.GameConfigFetched -= GameConfigFetched;
        // The configuration outlives this run's facade; the next run reads the stored record until its own starts.
        if (ReferenceEquals(config.AnalyticsUser, this)) config.AnalyticsUser = new StoredAnalyticsUser();
        base.OnApplicationQuit();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!_didInit) return;
        HandleApplicationOnBackground(pause);
        _sessionCounter.Check();
    }

    public long GetSessionId() => _sessionId;

    public void SetSessionId(long id) => _sessionId = id;

    public void IncreaseSessionNumber()
    {
        UserData.AmountSession++;
        SaveUserData();
    }

    public void SetAdvertisingIdentifier(string id)
    {
        if (id == AdvertisingIdFetcher.AllZeroId) IsLAT = true;
        Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Set IDFA to {0} IsLAT: {1}", id, IsLAT), "SetAdvertisingIdentifier");
        UserData.AdvertisingIdentifier = id;
        SaveUserData();
    }

    public void HandleApplicationOnBackground(bool pause)
    {
        if (!_didInit) return;
        long now = AnalyticsClock.NowMs;
        if (pause)
        {
            _lastAppWentIntoBackgroundTime = now;
            _sessionCounter.OnApplicationResignOrPause();
            return;
        }
        if (_lastAppWentIntoBackgroundTime < 1) return;
        long spent = now - _lastAppWentIntoBackgroundTime;
        _lastAppWentIntoBackgroundTime = 0;
        _lastTimeSpentInBackground = spent;
        // Every stretch since the level began is left out of its duration, not only the last one.
        _lastBackgroundTimeLostLevelEvent += spent;
        _lastEngagementSentTime = now;
        Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "Time spent in background: {0} seconds", spent / 1000), "HandleApplicationOnBackground");
        _sessionCounter.SetTimeSpentInBackground(spent / 1000);
    }

    public void OnApplicationResign()
    {
        if (_didInit) HandleApplicationOnBackground(true);
    }

    public void ApplicationWillEnterForeground() => HandleApplicationOnBackground(false);

    public long GetLastTimeSpentInBackground() => _lastTimeSpentInBackground;

    public long CalculateEngagementTime(long now) => now - _lastEngagementSentTime;

    public string GetFCMToken() => _firebase?.GetFCMToken() ?? "";

    public string GetFirebaseInstanceId() => _firebase?.GetInstanceID() ?? "";

    internal FirebaseHandler Firebase => _firebase ??= new FirebaseHandler();

    public void InitPushNotifications() => Firebase.Init();

    /// <summary>Whole days since the user record's first touch.</summary>
    public int GetDaysPassedSinceInstall() =>
        (int)((AnalyticsClock.NowMs - UserData.FirstTouchTimestamp) / TimeSpan.MillisecondsPerDay);

    private IEnumerator RoutineTasks()
    {
        var wait = new WaitForSeconds(5f);
        while (true)
        {
            yield return wait;
            _sessionCounter.Check();
            _lowPerfTicker.Tick();
        }
    }

    private void LoadUserData()
    {
        var storage = PreferenceStorage.Instance;
        try
        {
            if (storage.HasKey(Constants.AnalyticsData))
            {
                var text = storage.GetString(Constants.AnalyticsData, "");
                UserData? stored = null;
                try
                {
                    stored = JsonSerializer.Deserialize<UserData>(text);
                }
                catch (JsonException e)
                {
                    Log.Instance.Error("The stored analytics user record is unreadable (" + e.Message + "); kept under " + UnreadableUserDataKey + ", a new one is made", "LoadUserData");
                }
                if (stored != null)
                {
                    UserData = stored;
                    return;
                }
                storage.SetString(UnreadableUserDataKey, text);
                IsFirstSession = true;
            }
            UserData = new UserData
            {
                UserId = Guid.NewGuid().ToString("D"),
                Location = new GeoLocation(),
                AmountSession = 1,
                FirstTouchTimestamp = AnalyticsClock.NowMs,
                PlayCount = 0,
            };
            SaveUserData();
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "LoadUserData");
        }
    }

    private void Init()
    {
        ZarvoGRPC.Instance?.InitFromProtocol();
        var storage = PreferenceStorage.Instance;
        var version = global::Zarvo.Internal.Analytics.DeviceDataUtil.AppVersion();
        if (storage.HasKey(Constants.AppVersion))
        {
            var stored = storage.GetString(Constants.AppVersion, "");
            if (stored != version) AnalyticsServer.Send(new Analytics.Events.AppUpdateEvent(stored, version));
        }
        storage.SetString(Constants.AppVersion, version);
        Log.Instance.Info(string.Format(CultureInfo.InvariantCulture, "Initializing Analytics. IsFirstSession: {0} Sessions: {1}", IsFirstSession, UserData.AmountSession), "Init");
        if (IsFirstSession)
        {
            AnalyticsServer.Send(new Analytics.Events.FirstOpenEvent(UserData.FirstTouchTimestamp));
        }
        else
        {
            UserData.AmountSession++;
            SaveUserData();
        }
        AnalyticsServer.Send(new Analytics.Events.SessionStartEvent(_sessionId, UserData.AmountSession));
        Log.Instance.Info("User ID: " + UserData.UserId, "Init");
        _didInit = true;
    }

    private void GameConfigFetched()
    {
        var config = ZarvoGameConfig.Instance;
        var storage = PreferenceStorage.Instance;
        if (storage.HasKey(Constants.WasStepbackSamplingUser))
        {
            if (UserData.AmountSession >= config.GetIntValue(ZarvoGameConfig.GlobalConfigKeys.StepbackSamplingResetInSessions))
                storage.Delete(Constants.WasStepbackSamplingUser);
            else
                StepbackSamplingUser = true;
        }
        if (new Random().Next(0, 100) < config.GetIntValue(ZarvoGameConfig.GlobalConfigKeys.LineItemSamplingPercentage))
        {
            LineItemSamplingUser = true;
            Log.Instance.Debug("CONGRATS! You have been selected as a line item sampling user", "GameConfigFetched");
        }
    }

    /// <summary>Writes the user record; a failure is logged and the facade goes on with the record it holds.</summary>
    private void SaveUserData()
    {
        try
        {
            PreferenceStorage.Instance.SetString(Constants.AnalyticsData, JsonSerializer.Serialize(UserData));
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "SaveUserData");
        }
    }
}
