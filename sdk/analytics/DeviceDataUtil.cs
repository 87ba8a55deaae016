using System.Globalization;
using Engine;
using Platform;
using Zarvo.Core;

namespace Zarvo.Internal.Analytics;

/// <summary>Device and app facts for events and backend requests.</summary>
public static class DeviceDataUtil
{
    /// <summary>"Android " and the last word of the operating-system text.</summary>
    public static string OsVersion()
    {
        var os = OperatingSystem();
        return "Android " + os[(os.LastIndexOf(' ') + 1)..];
    }

    public static string BundleId() => Application.Identifier;

    public static string Platform() => "android";

    public static string AppVersion() => Application.Version;

    public static string EngineVersion() => DeviceFacts.Current.EngineVersion;

    public static string DeviceId() => DeviceFacts.Current.DeviceId;

    public static string OperatingSystem() => DeviceFacts.Current.OperatingSystem;

    public static string SDKVersion() => Zarvo.Core.Version.Number;

    public static string GameId() => Settings.Instance.QUARNGameId;

    /// <summary>The installed package's version code as decimal text.</summary>
    public static string BuildNumber() => DeviceFacts.Current.VersionCode.ToString(CultureInfo.InvariantCulture);
}
