/*
 * Gives callers an ad facade that shows nothing: Init just raises AdsRequested at once, showing
 * and destroying do nothing, availability checks answer false, and a callback given to ShowBanner
 * is not called.
 */
namespace Zarvo.Ads;

// Stand-in until the ad facade lands.
public partial class ZarvoAds
{
    public static ZarvoAds Instance { get; } = new();

    public event Action? AdsRequested;

    public void Init(MediationMode mode) => AdsRequested?.Invoke();

    public void ShowBanner(Action<float>? callback) { }

    public void DestroyBanner() { }

    public void DestroyIntersitital() { }

    public string GetAdId() => "";

    public void SetAdId(string id) { }

    public AdConditions GetAdConditions() => new();

    public bool IsInterstitialAvailable() => false;

    public bool IsRewardedLoaded(bool logMissedOpportunity) => false;

    public enum MediationMode
    {
        MoPub = 0,
        Admob = 1,
    }
}
