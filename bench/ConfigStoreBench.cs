using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine;
using Quarn.Io.GameConfig.Proto.Config.V6.Resources;
using Zarvo.Config;
using Zarvo.Core;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Bench;

/// <summary>
/// The SDK's configuration getters run in game and ad decisions, often per frame; targets: at most
/// 1 µs and no allocation for a cached value. A reply is applied at start before the first ad;
/// target: at most 1 ms for 200 values.
/// </summary>
[MemoryDiagnoser]
public class ConfigStoreBench
{
    private HeadlessHost _host = null!;
    private string _dataPath = "";
    private ZarvoGameConfig _config = null!;
    private ReplyConfig _reply = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        Debug.WriteToConsole = false;
        _host = new HeadlessHost(_dataPath, logToFile: false);
        Settings.Use(new Settings());
        Platform.RemoteConfig.Default = new Platform.RemoteConfig(Path.Combine(_dataPath, "remote-config.json"));
        Log.Instance.Level = LogLevel.Error;

        _reply = new ReplyConfig { Game = new GameConfig() };
        for (var i = 0; i < 200; i++)
            _reply.Game.Values.Add("config_key_" + i.ToString(CultureInfo.InvariantCulture), (i * 7).ToString(CultureInfo.InvariantCulture));
        _reply.Game.Values["interstitial_interval_seconds"] = "45";

        _config = new ZarvoGameConfig(TimeProvider.System);
        _config.Init();
        _config.OnGetGameConfigSuccess(_reply);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dataPath, recursive: true);
    }

    [Benchmark]
    public int GetIntValue() => _config.GetIntValue("interstitial_interval_seconds");

    [Benchmark]
    public string GetValueDefault() => _config.GetValue("rate_us_text");

    [Benchmark]
    public int GetIntValueWithOverride() => _config.GetIntValueWithOverride("rate_us_show_level", "rate_us_show_level");

    [Benchmark]
    public bool GetBoolValue() => _config.GetBoolValue("force_log_level");

    /// <summary>From the second fetch on the stored log level is already in place.</summary>
    [Benchmark]
    public void ApplyReply200() => _config.OnGetGameConfigSuccess(_reply);

    [IterationSetup(Target = nameof(ApplyReply200StoringTheLevel))]
    public void ForgetStoredLevel() => PlayerPrefs.DeleteKey(Constants.ConfigLogLevel);

    /// <summary>The first fetch of an install stores the level: one write of the preference file.</summary>
    [Benchmark]
    public void ApplyReply200StoringTheLevel() => _config.OnGetGameConfigSuccess(_reply);
}
