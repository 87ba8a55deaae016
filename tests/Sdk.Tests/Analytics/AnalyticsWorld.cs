using Engine;
using Microsoft.Extensions.Time.Testing;
using Velmora3D.LocalBackend;
using Zarvo.Analytics;
using Zarvo.Core;
using Zarvo.Tracker;

namespace Sdk.Tests.Analytics;

/// <summary>
/// An SDK world for the analytics side: a fake wall clock, the uploader's wait for the start-up chain
/// opened (no main object here), and the tracker at the given address (none: no tracker).
/// </summary>
internal sealed class AnalyticsWorld : IDisposable
{
    private readonly Settings _settings;

    public AnalyticsWorld(string? tracker, TestClock? clock = null, SdkWorld? world = null)
    {
        _settings = new Settings { TrackerAddress = tracker ?? "", QUARNGameId = "game-1" };
        World = world ?? new SdkWorld(_settings);
        Clock = clock ?? new TestClock();
        Install();
    }

    public SdkWorld World { get; private set; }

    public TestClock Clock { get; }

    /// <summary>Whether the uploader may send (stands for the configuration fetch and the tracking flow).</summary>
    public bool Ready { get; set; } = true;

    public ZarvoAnalytics Facade => ZarvoAnalytics.Instance!;

    public ZarvoGRPC Uploader => ZarvoGRPC.Instance!;

    public IEnumerable<string> Lines => World.Lines;

    /// <summary>The SDK's log records of this run.</summary>
    public InMemoryLogSink Sdk => World.Sdk;

    /// <summary>A new process over the same data folder, with the same settings and clocks.</summary>
    public void Restart()
    {
        World = World.Restart();
        Install();
    }

    public void PumpUntil(Func<bool> done, string what) => World.PumpUntil(done, what);

    /// <summary>Waits until the tracker holds this many events.</summary>
    public void WaitForTracked(LocalBackendServer backend, int count) =>
        PumpUntil(() => backend.TrackedEvents.Count >= count, count + " tracked events");

    public void Dispose() => World.Dispose();

    private void Install()
    {
        Settings.Use(_settings);
        AnalyticsClock.Time = Clock;
        ZarvoGRPC.Clock = Clock;
        ZarvoGRPC.Gate = () => Ready;
    }
}

/// <summary>A fake clock whose local time zone can be set, starting now.</summary>
internal static class Clocks
{
    public static FakeTimeProvider At(DateTimeOffset utc, TimeZoneInfo? zone = null)
    {
        var clock = new FakeTimeProvider(utc);
        if (zone != null) clock.SetLocalTimeZone(zone);
        return clock;
    }
}

/// <summary>What the uploader wrote for a person to read when no tracker is set (logs/events.jsonl).</summary>
internal static class EventsLog
{
    public static List<System.Text.Json.JsonElement> Read()
    {
        var path = Path.Combine(Application.PersistentDataPath, "logs", "events.jsonl");
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
    }

    public static List<string> Names() => Read().Select(e => e.GetProperty("event_type").GetString()!).ToList();

    public static Dictionary<string, string?> Data(System.Text.Json.JsonElement e) =>
        e.GetProperty("event_data").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());

    public static void Clear()
    {
        var path = Path.Combine(Application.PersistentDataPath, "logs", "events.jsonl");
        if (File.Exists(path)) File.Delete(path);
    }
}
