namespace Zarvo.Core;

// Stand-in until the main object lands.
public partial class Zarvo
{
    public static Zarvo? Instance { get; } = new();

    public bool IsAttFlowCompleted { get; set; }

    public string GetAdUnitId(AdUnitType unit) => unit switch
    {
        AdUnitType.Banner => Settings.Instance.AndroidBannerAdUnitId,
        AdUnitType.Interstitial => Settings.Instance.AndroidInterstitialAdUnitId,
        AdUnitType.Rewarded => Settings.Instance.AndroidRewardedVideoAdUnitId,
        _ => throw new ArgumentException("Invalid Ad Unit"),
    };

    public void InitAdjust() { }

    public string GetAdjustAdId() => "";

    public ZarvoCommandBuffer GetCommandBuffer() => new();
}
