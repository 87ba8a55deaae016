using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Platform;

public enum DevicePlatform { Android, IPhone, Desktop }

/// <summary>What the device says about itself: system, language, screen, carrier and installed package.</summary>
public interface IDeviceFacts
{
    DevicePlatform Platform { get; }
    /// <summary>The operating-system text, for example "Linux 6.1.0".</summary>
    string OperatingSystem { get; }
    string DeviceModel { get; }
    /// <summary>An id of this device that stays the same across runs.</summary>
    string DeviceId { get; }
    /// <summary>The system language's name, for example "English".</summary>
    string LanguageName { get; }
    /// <summary>Language and region joined by an underscore, for example "en_US".</summary>
    string Locale { get; }
    string Carrier { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float ScreenDpi { get; }
    /// <summary>The bottom edge of the screen's safe area in pixels: what a notch or gesture bar takes from the bottom.</summary>
    float SafeAreaBottom => 0f;
    /// <summary>The installed package's version code.</summary>
    long VersionCode { get; }
    string EngineVersion { get; }
}

/// <summary>The device facts in use; tests swap in their own.</summary>
public static class DeviceFacts
{
    static DeviceFacts() => Runtime.Resetting += () => Current = new DesktopDeviceFacts();

    public static IDeviceFacts Current { get; set; } = new DesktopDeviceFacts();

    /// <summary>A phone-platform screen whose longer side has at least 800 pixels and whose diagonal is at least 6.5 inches.</summary>
    public static bool IsTablet(IDeviceFacts facts)
    {
        int width = facts.ScreenWidth, height = facts.ScreenHeight;
        if (Math.Max(width, height) < 800 || facts.Platform is not (DevicePlatform.Android or DevicePlatform.IPhone)) return false;
        float dpi = facts.ScreenDpi;
        float inchesWide = width / dpi, inchesHigh = height / dpi;
        return MathF.Sqrt(inchesWide * inchesWide + inchesHigh * inchesHigh) >= 6.5f;
    }
}

/// <summary>
/// This desktop as the SDK's phone: the SDK is an Android build, so the desktop answers as an Android
/// device, with the window as its screen, the current culture as its language and no SIM card.
/// </summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    public const string DeviceIdFileName = "device-id";

    private static readonly object Gate = new();
    private readonly Lazy<string> _model = new(ReadModel);
    private string? _deviceId;
    private string? _deviceIdFolder;

    public DevicePlatform Platform => DevicePlatform.Android;

    public string OperatingSystem { get; } = $"{OsName()} {Environment.OSVersion.Version.ToString(3)}";

    public string DeviceModel => _model.Value;

    /// <summary>Made once per install and kept as "device-id" in the data folder.</summary>
    public string DeviceId
    {
        get
        {
            var folder = Application.PersistentDataPath;
            lock (Gate)
            {
                if (_deviceId == null || _deviceIdFolder != folder)
                {
                    _deviceId = InstallId.ReadOrCreate(Path.Combine(folder, DeviceIdFileName), "N") ?? "";
                    _deviceIdFolder = folder;
                }
                return _deviceId;
            }
        }
    }

    public string LanguageName
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            if (culture.Name.Length == 0) return "Unknown";
            return CultureInfo.GetCultureInfo(culture.TwoLetterISOLanguageName).EnglishName;
        }
    }

    public string Locale => CultureInfo.CurrentCulture.Name.Replace('-', '_');

    /// <summary>A desktop has no SIM card, so no carrier.</summary>
    public string Carrier => "unknown";

    public int ScreenWidth => Screen.Width;
    public int ScreenHeight => Screen.Height;

    /// <summary>
    /// The window stands for a phone screen 360 density-independent units across its shorter side, so the
    /// density grows with the window: 240 at 540x960. A monitor's own 96 would make any window a tablet.
    /// </summary>
    public float ScreenDpi
    {
        get => _dpi ?? 160f * Math.Max(1, Math.Min(ScreenWidth, ScreenHeight)) / PhoneWidthUnits;
        init => _dpi = value;
    }

    public const float PhoneWidthUnits = 360f;

    private readonly float? _dpi;

    public long VersionCode { get; init; } = 1;

    public string EngineVersion { get; } = RuntimeInformation.FrameworkDescription;

    private static string OsName() =>
        System.OperatingSystem.IsLinux() ? "Linux" : System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "macOS" : "Unknown";

    private static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = BoundedFile.ReadAllText(dmi, 4096, out _)?.Trim() ?? "";
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "Desktop";
    }
}
