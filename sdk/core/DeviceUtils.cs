using Platform;

namespace Zarvo.Core;

public enum TrackingAuthorizationStatus
{
    NOT_DETERMINED = 0,
    RESTRICTED = 1,
    DENIED = 2,
    AUTHORIZED = 3,
}

/// <summary>
/// Device facts and native calls for requests, events and prompts. The SDK is an Android build: what only
/// Apple platforms have is a fixed answer here.
/// </summary>
public static class DeviceUtils
{
    public static string GetCarrier()
    {
        try
        {
            return DeviceFacts.Current.Carrier;
        }
        catch (Exception)
        {
            return "unknown";
        }
    }

    public static string GetLocale()
    {
        try
        {
            return DeviceFacts.Current.Locale;
        }
        catch (Exception)
        {
            return "unknown";
        }
    }

    /// <summary>A phone-platform screen whose longer side has at least 800 pixels and whose diagonal is at least 6.5 inches.</summary>
    public static bool IsTablet() => DeviceFacts.IsTablet(DeviceFacts.Current);

    /// <summary>Whether another of the publisher's apps is installed; a desktop has none of them.</summary>
    public static bool IsQUARNAppInstalled(string appId) => false;

    public static void StartZarvoService(string url, string data)
    {
    }

    public static double GetFreeDiskspace() => -1;

    public static double GetTotalDiskspace() => -1;

    public static bool HasUserAllowedPushNotifications() => false;

    public static TrackingAuthorizationStatus GetAuthorizationTrackingStatus() => TrackingAuthorizationStatus.NOT_DETERMINED;

    public static void RequestAuthorizationTracking(Action<TrackingAuthorizationStatus>? callback) =>
        callback?.Invoke(TrackingAuthorizationStatus.NOT_DETERMINED);

    public static bool IsIos14() => false;

    public static bool IsIos145() => false;

    public static string GetIDFA() => "";

    public static bool IsiOSDarkMode() => true;

    public static void GoToTrackingSettings()
    {
    }

    public static void LaunchFakeTrackingNativePopup(string title, string message, string yesButtonText, string noButtonText)
    {
    }

    public static void LaunchFakeTrackingNativePopupV2(int buttonCount, string title, string message, string yesButtonText, string noButtonText)
    {
    }

    public static void LaunchInAppBrowser(string url)
    {
    }

    public static void UpdateConversionValue(int value)
    {
    }

    public static void FacebookSetAdvertiserTrackingEnabled(bool value)
    {
    }

    public static void LaunchAppStore(string id)
    {
    }
}
