using System.Globalization;
using Engine;
using Zarvo.Config;

namespace Zarvo.Core;

/// <summary>
/// Splits foreground play into analytics sessions: after 1800 s of foreground time since the last
/// session report a new session begins. Owned by the analytics facade; main thread only.
/// </summary>
public sealed class SessionCounter
{
    private float _lastSessionSentTime;
    private readonly float _maxSessionDurationSeconds = 1800f;
    private long _timeSpentInBackground;

    /// <summary>Foreground seconds: real time since start less the background total.</summary>
    public float TotalSeconds() => Math.Max(0f, Time.RealtimeSinceStartup - Math.Max(0L, _timeSpentInBackground));

    public long GetNewSession() => Snowflake.Instance.Generate();

    /// <summary>Adds a background stretch in whole seconds.</summary>
    public void SetTimeSpentInBackground(long time) => _timeSpentInBackground += time;

    public void Check() => Run();

    public void OnApplicationResignOrPause()
    {
        if (TotalSeconds() - _lastSessionSentTime < _maxSessionDurationSeconds)
        {
            SendSession();
            return;
        }
        StartNewSession();
        SendSession();
    }

    public void SendSession()
    {
        float elapsed = TotalSeconds() - _lastSessionSentTime;
        _lastSessionSentTime = TotalSeconds();
        Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture,
            "You played for {0} seconds since the last time whilst spending {1} seconds in background. Nice!", elapsed, Math.Max(0L, _timeSpentInBackground)), "SendSession");
        ZarvoAnalytics.Instance?.LogSessionDisruptEvent(elapsed);
    }

    private void Run()
    {
        if (TotalSeconds() - _lastSessionSentTime < _maxSessionDurationSeconds) return;
        StartNewSession();
        ConversionValueTracker.Instance.OnSessionChange();
        SendSession();
    }

    private void StartNewSession()
    {
        var facade = ZarvoAnalytics.Instance;
        if (facade == null) return;
        int count = facade.UserData.AmountSession;
        Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture, "We just switched to a new session. From {0} to {1}", count, count + 1), "Run");
        facade.IncreaseSessionNumber();
        facade.SetSessionId(GetNewSession());
    }
}
