using System.Diagnostics;
using Engine;
using Microsoft.Extensions.Time.Testing;
using Platform;
using TestSupport;
using Xunit.Sdk;
using Zarvo.Core;

namespace Sdk.Tests;

/// <summary>
/// A fresh engine (which starts the SDK's process-wide state afresh) with these test values: empty
/// settings, a phone's device facts, an advertising id the test controls, a reachable network, and every
/// log line written, the SDK's also kept as records of this run. Remote Config reads the file of the
/// engine's data folder, empty at first.
/// </summary>
internal sealed class SdkWorld : IDisposable
{
    public SdkWorld(Settings? settings = null)
        : this(new TestEngine(), settings)
    {
    }

    private SdkWorld(TestEngine engine, Settings? settings)
    {
        Engine = engine;
        Zarvo.Core.Zarvo.Configure(settings ?? new Settings());
        DeviceFacts.Current = new PhoneFacts();
        AdvertisingId.Current = AdvertisingIds;
        Reachability.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Log.Instance.Level = LogLevel.Debug;
        Sdk = InMemoryLogSink.Install();
    }

    public TestEngine Engine { get; }

    /// <summary>The SDK's log records of this run.</summary>
    public InMemoryLogSink Sdk { get; }

    public HeldAdvertisingId AdvertisingIds { get; } = new();

    /// <summary>How long a wait on the pool's work may take before it counts as hung.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    public IEnumerable<string> Lines => Engine.Log.Messages;

    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>Steps frames until the condition holds, giving pool threads real time to finish; only a hang meets the guard.</summary>
    public void PumpUntil(Func<bool> done, string what)
    {
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            if (guard.Elapsed > Guard) throw new XunitException("timed out waiting for " + what);
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    public void Await(Task task, string what) => PumpUntil(() => task.IsCompleted, what);

    /// <summary>Fetches and activates these Remote Config values, as the loading scene does.</summary>
    public void SetFirebase(params (string Key, string Value)[] values)
    {
        var body = string.Join(",", values.Select(v => System.Text.Json.JsonSerializer.Serialize(v.Key) + ":" + System.Text.Json.JsonSerializer.Serialize(v.Value)));
        File.WriteAllText(RemoteConfig.Default.FilePath, "{\"values\":{" + body + "}}");
        var fetch = RemoteConfig.Default.FetchAsync();
        Await(fetch, "the Remote Config fetch");
        Await(RemoteConfig.Default.ActivateAsync(), "the Remote Config activation");
    }

    /// <summary>A new run over the same data folder and settings, as a restarted app.</summary>
    public SdkWorld Restart() => new(Engine.Restart(), Settings.Instance);

    public void Dispose() => Engine.Dispose();
}

/// <summary>A fake clock that starts at the real time, so deadlines sent to a real server lie ahead of it.</summary>
internal sealed class TestClock() : FakeTimeProvider(DateTimeOffset.UtcNow)
{
    private readonly object _gate = new();
    private int _timers;

    /// <summary>Timers made so far: a retry wait or a timeout has begun once this grows.</summary>
    public int Timers => Volatile.Read(ref _timers);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        lock (_gate)
        {
            _timers++;
            Monitor.PulseAll(_gate);
        }
        return timer;
    }

    /// <summary>
    /// Blocks until more than <paramref name="seen"/> timers were made, woken by each one: the work runs on
    /// pool threads whatever the load, so only a hang meets the guard.
    /// </summary>
    public int WaitForTimerAfter(int seen, string what)
    {
        lock (_gate)
        {
            while (_timers <= seen)
                if (!Monitor.Wait(_gate, SdkWorld.Guard)) throw new XunitException("no timer came for " + what);
            return _timers;
        }
    }

    /// <summary>As <see cref="WaitForTimerAfter"/>, or -1 once the task has ended without a new timer.</summary>
    public int WaitForTimerAfter(int seen, Task orEnd, string what)
    {
        orEnd.ContinueWith(_ =>
        {
            lock (_gate) Monitor.PulseAll(_gate);
        }, TaskContinuationOptions.ExecuteSynchronously);
        lock (_gate)
        {
            while (_timers <= seen)
            {
                if (orEnd.IsCompleted) return -1;
                if (!Monitor.Wait(_gate, SdkWorld.Guard)) throw new XunitException("neither a timer nor the end came for " + what);
            }
            return _timers;
        }
    }
}

/// <summary>An advertising-id source that answers at once, or holds every request until the test releases it.</summary>
internal sealed class HeldAdvertisingId : IAdvertisingIdSource
{
    private readonly List<Action<string?>> _waiting = [];

    public string? Id { get; set; } = "38400000-8cf0-11bd-b23e-10b96e40000d";

    public bool Hold { get; set; }

    public int Requests { get; private set; }

    public void RequestAdvertisingId(Action<string?> onResult)
    {
        lock (_waiting)
        {
            Requests++;
            if (Hold)
            {
                _waiting.Add(onResult);
                return;
            }
        }
        var id = Id;
        ThreadPool.QueueUserWorkItem(_ => onResult(id));
    }

    public void Release(string? id)
    {
        Action<string?>[] waiting;
        lock (_waiting)
        {
            waiting = [.. _waiting];
            _waiting.Clear();
        }
        foreach (var answer in waiting) ThreadPool.QueueUserWorkItem(_ => answer(id));
    }
}

internal sealed record PhoneFacts : IDeviceFacts
{
    public DevicePlatform Platform { get; init; } = DevicePlatform.Android;
    public string OperatingSystem { get; init; } = "Android OS 13 / API-33";
    public string DeviceModel { get; init; } = "Pixel 7";
    public string DeviceId { get; init; } = "device-1";
    public string LanguageName { get; init; } = "English";
    public string Locale { get; init; } = "en_US";
    public string Carrier { get; init; } = "unknown";
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 2340;
    public float ScreenDpi { get; init; } = 420;
    public float SafeAreaBottom { get; init; }
    public long VersionCode { get; init; } = 42;
    public string EngineVersion { get; init; } = "test";
}
