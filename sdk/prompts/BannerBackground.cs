using System.Numerics;
using Engine;
using Engine.UI;
using Platform;
using Platform.Ads;
using static Platform.MaxSdkBase;
using Zarvo.Ads;
using Zarvo.Core;

namespace Zarvo.UI;

/// <summary>
/// A coloured strip behind the banner ad: shown and hidden with the banner, as high as the banner plus the
/// screen's bottom safe-area inset, sized again whenever a banner loads.
/// </summary>
public sealed class BannerBackground : AutoSingletonComponent<BannerBackground>
{
    /// <summary>A phone banner is 50 density-independent units high, a tablet one 60.</summary>
    public const float PhoneBannerUnits = BannerMetrics.PhoneUnits;
    public const float TabletBannerUnits = BannerMetrics.TabletUnits;

    private Image? _image;
    private RectTransform? _rect;
    private float _calculatedBannerHeight;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Transform.Parent?.Parent is { } grandparent) DontDestroyOnLoad(grandparent.GameObject);
        _image = GetComponent<Image>();
        _rect = Transform.Parent as RectTransform;
    }

    protected override void Start()
    {
        BannerAd.OnBannerShowing += Show;
        BannerAd.OnBannerHiding += Hide;
        AdSimulator.Banner.OnAdLoadedEvent += MoPubManagerOnOnAdLoadedEvent;
        Hide();
        _calculatedBannerHeight = CalculateBannerHeight();
    }

    protected override void OnDestroy()
    {
        BannerAd.OnBannerShowing -= Show;
        BannerAd.OnBannerHiding -= Hide;
        AdSimulator.Banner.OnAdLoadedEvent -= MoPubManagerOnOnAdLoadedEvent;
    }

    public void Show()
    {
        Debug.Log("show");
        if (IsAlive) GameObject.SetActive(true);
    }

    public void Hide()
    {
        if (IsAlive) GameObject.SetActive(false);
    }

    public void SetColor(Color color)
    {
        if (_image != null) _image.Color = color;
    }

    public float GetBannerHeight() => _calculatedBannerHeight;

    /// <summary>The pixels a banner takes from the bottom edge while one is on screen, else 0; panels keep clear of them.</summary>
    public static float PixelsOnScreen() => ZarvoAds.Instance.IsBannerOnScreen() ? BannerMetrics.HeightPixels(DeviceUtils.IsTablet()) : 0f;

    public void SetBannerHeight(float height) => _calculatedBannerHeight = height;

    public bool IsTablet() => DeviceUtils.IsTablet();

    /// <summary>The banner's height in pixels: its density-independent height times the density, plus the bottom inset.</summary>
    public float CalculateBannerHeight() => BannerMetrics.HeightPixels(IsTablet());

    public void MoPubManagerOnOnAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        float height = CalculateBannerHeight();
        _calculatedBannerHeight = height;
        if (_rect == null) return;
        _rect.SizeDelta = new Vector2(0f, height);
        _rect.AnchoredPosition = new Vector2(0f, height / 2f);
    }
}
