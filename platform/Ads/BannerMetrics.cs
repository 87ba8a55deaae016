namespace Platform.Ads;

/// <summary>
/// The banner's height on this screen, as the mediation SDK sizes it: 50 density-independent units on a
/// phone, 60 on a tablet, plus the screen's bottom safe-area inset below it. The simulator draws its
/// banner at this height, and the backdrop and the game's layout keep the same room for it.
/// </summary>
public static class BannerMetrics
{
    public const float PhoneUnits = 50f;
    public const float TabletUnits = 60f;

    /// <summary>The banner's own height in pixels, without the inset.</summary>
    public static float BannerPixels(bool tablet) => (tablet ? TabletUnits : PhoneUnits) * DeviceFacts.Current.ScreenDpi / 160f;

    /// <summary>The pixels the banner takes from the bottom edge: its height plus the inset under it.</summary>
    public static float HeightPixels(bool tablet) => BannerPixels(tablet) + DeviceFacts.Current.SafeAreaBottom;

    /// <summary>The same for this screen, tablet or not.</summary>
    public static float HeightPixels() => HeightPixels(DeviceFacts.IsTablet(DeviceFacts.Current));
}
