namespace Zarvo.Ads;

// Stand-in until the ad units land.
public partial class BannerAd
{
    public static event Action? OnBannerShowing;
    public static event Action? OnBannerHiding;

    internal static void RaiseShowing() => OnBannerShowing?.Invoke();
    internal static void RaiseHiding() => OnBannerHiding?.Invoke();
}
