extern alias localbackend;

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using localbackend::Velmora3D.LocalBackend;
using Zarvo.Analytics.Events;
using Zarvo.Core;
using Zarvo.Tracker;

namespace Bench;

/// <summary>Shared set-up: a headless engine with the analytics facade, the tracker at the given address.</summary>
internal static class AnalyticsHost
{
    public static HeadlessHost Start(string data, string tracker)
    {
        Debug.WriteToConsole = false;
        var host = new HeadlessHost(data, logToFile: false);
        Settings.Use(new Settings { TrackerAddress = tracker });
        Platform.Reachability.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Log.Instance.Level = LogLevel.Error;
        return host;
    }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
}

/// <summary>
/// Accepting an event on the main thread while 1,000 are pending (the tracker not reached yet): building the
/// record, storing it durably, starting its delivery and the Firebase mirror. Target: at most 2 ms.
/// A level event adds the saves of the user record and the conversion-value counters, each of which writes
/// the whole preference store to disk.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsAcceptBench
{
    private HeadlessHost _host = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = AnalyticsHost.NewFolder();
        _host = AnalyticsHost.Start(_data, "http://127.0.0.1:9");
        ZarvoGRPC.Gate = () => false;
        var facade = ZarvoAnalytics.Instance!;
        for (int i = 0; i < 1000; i++) facade.LogGenericEvent("pending");
    }

    [Benchmark]
    public void AcceptWith1000Pending() => ZarvoAnalytics.Instance!.LogGenericEvent("accepted");

    [Benchmark]
    public void LevelEventWith1000Pending() => ZarvoAnalytics.Instance!.LogLevelEvent(3, 12, LevelStatus.Fail, 0, new Dictionary<string, object> { ["MoveCount"] = 4 });

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}

/// <summary>
/// 1,000 events stored while the tracker was out of reach, then one event once it answers: the time until
/// all of them have reached the loopback tracker and left the store. Target: at most 2 s.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 5, warmupCount: 1)]
public class AnalyticsBacklogBench
{
    private LocalBackendServer _backend = null!;
    private HeadlessHost? _host;
    private string _data = "";

    [GlobalSetup]
    public void Setup() => _backend = LocalBackendServer.StartAsync().GetAwaiter().GetResult();

    [IterationSetup]
    public void Fill()
    {
        _data = AnalyticsHost.NewFolder();
        _host = AnalyticsHost.Start(_data, _backend.Address.ToString());
        ZarvoGRPC.Gate = () => true;
        Platform.Reachability.ForcedOffline = true;
        var facade = ZarvoAnalytics.Instance!;
        while (ZarvoGRPC.Instance!.PendingCount < 1000) facade.LogGenericEvent("offline");
        Platform.Reachability.ForcedOffline = false;
    }

    [Benchmark]
    public void Deliver1000Pending()
    {
        ZarvoAnalytics.Instance!.LogGenericEvent("online");
        var uploader = ZarvoGRPC.Instance!;
        while (uploader.PendingCount > 0)
        {
            _host!.Step();
            Thread.Sleep(1);
        }
    }

    [IterationCleanup]
    public void Stop()
    {
        _host?.Dispose();
        Directory.Delete(_data, true);
    }

    [GlobalCleanup]
    public void Cleanup() => _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A steady game frame, with the analytics facade and uploader running and nothing pending, and without them. Target: no more allocated with them.</summary>
[MemoryDiagnoser]
public class AnalyticsFrameBench
{
    private HeadlessHost _host = null!;
    private string _data = "";

    [Params(false, true)]
    public bool Analytics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = AnalyticsHost.NewFolder();
        _host = AnalyticsHost.Start(_data, "");
        for (int i = 0; i < 100; i++) new GameObject("object" + i);
        if (Analytics) _ = ZarvoAnalytics.Instance;
        _host.Step(10);
    }

    /// <summary>One frame; the facade's 5 s loop waits in it.</summary>
    [Benchmark]
    public void SteadyFrame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}

/// <summary>
/// The analytics facade's start on the main thread (what <c>Zarvo.Init</c> waits for) with an empty pending
/// store and with a full one (5,000 events left by an offline run). Target: at most 50 ms with a full store.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 10, warmupCount: 2)]
public class AnalyticsStartBench
{
    private byte[] _journal = [];
    private byte[] _prefs = [];
    private HeadlessHost? _host;
    private string _data = "";

    [Params(0, PendingEventStore.MaxEvents)]
    public int Pending { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var data = AnalyticsHost.NewFolder();
        using (var host = AnalyticsHost.Start(data, ""))
        {
            var facade = ZarvoAnalytics.Instance!;
            while (ZarvoGRPC.Instance!.PendingCount < Pending) facade.LogGenericEvent("offline");
            _journal = File.ReadAllBytes(ZarvoGRPC.Instance.PendingFilePath);
        }
        _prefs = File.ReadAllBytes(Path.Combine(data, "prefs.json"));
        Directory.Delete(data, true);
    }

    [IterationSetup]
    public void Fill()
    {
        _data = AnalyticsHost.NewFolder();
        Directory.CreateDirectory(_data);
        File.WriteAllBytes(Path.Combine(_data, PendingEventStore.FileName), _journal);
        File.WriteAllBytes(Path.Combine(_data, "prefs.json"), _prefs);
        _host = AnalyticsHost.Start(_data, "http://127.0.0.1:9");
        ZarvoGRPC.Gate = () => false;
    }

    [Benchmark]
    public void FacadeStart() => _ = ZarvoAnalytics.Instance;

    /// <summary>The store's part of the start: reading the journal.</summary>
    [Benchmark]
    public int StoreLoad()
    {
        using var store = new PendingEventStore(_data);
        return store.Load();
    }

    [IterationCleanup]
    public void Stop()
    {
        _host?.Dispose();
        Directory.Delete(_data, true);
    }
}
