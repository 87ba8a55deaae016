namespace Zarvo.Ads;

// Stand-in until the ad facade lands.
public partial class ZarvoAds
{
    public static ZarvoAds Instance { get; } = new();

    public AdConditions GetAdConditions() => new();

    public bool IsInterstitialAvailable() => false;

    public bool IsRewardedLoaded(bool logMissedOpportunity) => false;
}
