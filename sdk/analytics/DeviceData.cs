using Platform;
using Zarvo.Core;
using Zarvo.Internal.Analytics;

namespace Zarvo.Analytics;

/// <summary>The device of one event, made anew for every event.</summary>
public sealed class DeviceData
{
    public DeviceData()
    {
        var facts = DeviceFacts.Current;
        DeviceModel = facts.DeviceModel;
        OperatingSystem = DeviceDataUtil.OperatingSystem();
        OperatingSystemVersion = DeviceDataUtil.OsVersion();
        DeviceLanguage = facts.LanguageName;
        DeviceId = DeviceDataUtil.DeviceId();
        Carrier = DeviceUtils.GetCarrier();
        Locale = DeviceUtils.GetLocale();
        IsTablet = DeviceUtils.IsTablet() ? "1" : "0";
    }

    /// <summary>An empty record, for one read back from storage.</summary>
    internal DeviceData(bool empty)
    {
    }

    public string? DeviceModel { get; set; }
    public string? OperatingSystem { get; set; }
    public string? OperatingSystemVersion { get; set; }
    public string? DeviceLanguage { get; set; }
    public string? DeviceId { get; set; }
    public string? Carrier { get; set; }
    public string? Locale { get; set; }
    public string? IsTablet { get; set; }
}

/// <summary>The app of every event; one shared record, never changed after it is made.</summary>
public sealed class AppInfo
{
    public AppInfo()
    {
        Id = DeviceDataUtil.BundleId();
        AppVersion = DeviceDataUtil.AppVersion();
        EngineVersion = DeviceDataUtil.EngineVersion();
        SdkVersion = Zarvo.Core.Version.Number;
        QUARNGameId = DeviceDataUtil.GameId();
    }

    internal AppInfo(bool empty)
    {
    }

    public string? Id { get; set; }
    public string? AppVersion { get; set; }
    public string? EngineVersion { get; set; }
    public string? SdkVersion { get; set; }
    public string? QUARNGameId { get; set; }
}

/// <summary>Facts read once per process for every event.</summary>
public static class StaticEventParameters
{
    private static AppInfo? _appInfo;

    static StaticEventParameters() => Engine.Runtime.Resetting += () => _appInfo = null;

    public static AppInfo AppInfo => _appInfo ??= new AppInfo();

    /// <summary>MHz of the first processor as the system reports it; 0 when it says nothing.</summary>
    public static int ProcessorFrequency { get; } = ReadProcessorFrequency();

    public static int ProcessorCount { get; } = Environment.ProcessorCount;

    public static string ProcessorType { get; } = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>A new device record on every read.</summary>
    public static DeviceData Device => new();

    private static int ReadProcessorFrequency()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal)) continue;
                var text = line[(line.IndexOf(':') + 1)..].Trim();
                return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var mhz) ? (int)mhz : 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }
}

/// <summary>The network state every event carries; the main object refreshes it every second.</summary>
public static class StaticNetworkEventParameters
{
    static StaticNetworkEventParameters()
    {
        Refresh();
        Engine.Runtime.Resetting += Refresh;
    }

    public static bool IsConnectedToInternet { get; set; }

    public static bool IsConnectedViaWifi { get; set; }

    private static void Refresh()
    {
        IsConnectedToInternet = InternetConnectionUtils.IsConnected();
        IsConnectedViaWifi = NetworkUtils.IsConnectedViaWifi();
    }
}

/// <summary>The frame rate every event carries; the main object samples it every 8 s.</summary>
public static class StaticGameEventParameters
{
    static StaticGameEventParameters() => Engine.Runtime.Resetting += () => AvgFps = 0f;

    public static float AvgFps { get; set; }
}
