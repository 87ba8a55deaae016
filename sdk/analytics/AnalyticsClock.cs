using Engine;

namespace Zarvo.Analytics;

/// <summary>The wall clock and time zone of the analytics side; tests put a fake one in.</summary>
internal static class AnalyticsClock
{
    static AnalyticsClock() => Runtime.Resetting += () => Time = TimeProvider.System;

    public static TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Now as Unix milliseconds UTC.</summary>
    public static long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();
}
