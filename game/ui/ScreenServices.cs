using Engine;

namespace UI;

/// <summary>
/// What the screens ask of services that come later (ads, purchases). Unset, the screens show those
/// buttons disabled and nothing pretends to show an ad or sell.
/// </summary>
public static class ScreenServices
{
    /// <summary>Plays a rewarded video at a place ("Continue Level", "Special Level") and reports whether it was watched.</summary>
    public static Action<Action<bool>, string>? ShowRewardedVideo { get; set; }

    /// <summary>Asks the store to restore earlier purchases.</summary>
    public static Action? RestorePurchases { get; set; }

    /// <summary>Opens a web address in the browser.</summary>
    public static Action<string>? OpenUrl { get; set; }

    /// <summary>The root page of the publisher's privacy site.</summary>
    public static string PrivacyUrl { get; set; } = "";

    /// <summary>The pixels a banner ad takes from the bottom edge now; 0 while none shows.</summary>
    public static Func<float>? BannerPixels { get; set; }

    /// <summary>What <see cref="BannerPixels"/> says now; layers made before the services are connected read it later.</summary>
    public static float BannerPixelsNow() => BannerPixels?.Invoke() ?? 0f;

    static ScreenServices() => Runtime.Resetting += () =>
    {
        ShowRewardedVideo = null;
        RestorePurchases = null;
        OpenUrl = null;
        PrivacyUrl = "";
        BannerPixels = null;
    };
}
