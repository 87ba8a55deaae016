/*
 * Adapts the mediation SDK's calls and events to the banner, interstitial and rewarded units that
 * ZarvoAds creates. Each constructor hooks the events and then either asks for a bid, whose answer
 * or error is attached to the ad unit before the first load, or goes ahead without one. The events
 * are shared by all ad units of a format, so each handler compares the id with its own before it
 * passes the outcome on to the base class. UnregisterEvents must undo everything RegisterEvents
 * hooked, or the SDK would keep calling a discarded unit.
 */
using System.Globalization;
using Engine;
using Platform;
using Platform.Ads;
using Zarvo.Core;
using static Platform.MaxSdkBase;

namespace Zarvo.Ads;

/// <summary>Load times and their analytics event, shared by the three mediation units.</summary>
internal static class LoadStatistics
{
    /// <summary>
    /// The start time is a RealtimeSinceStartup reading in seconds: a start at 12.5 and a load at
    /// 14 report 1.5. Without an analytics instance only the log line is written.
    /// </summary>
    public static void Report(AdUnitType type, float requestStartTime, AdInfo info)
    {
        double seconds = Time.RealtimeSinceStartup - requestStartTime;
        var (line, tag) = type switch
        {
            AdUnitType.Banner => ("Banner Ad loaded in ", "OnMoPubAdLoaded"),
            AdUnitType.Interstitial => ("Interstitial loaded in ", "OnMoPubLoadedEvent"),
            _ => ("Rewarded Ad loaded in ", "OnMoPubLoadedEvent"),
        };
        Log.Instance.Debug(line + seconds.ToString(CultureInfo.InvariantCulture), tag);
        ZarvoAnalytics.Instance?.LogAdStatistics(type, seconds, info);
    }
}

/// <summary>The banner on the mediation SDK: made at the bottom centre, after the bid when bids are on.</summary>
public sealed class MaxBanner : BannerAd
{
    private const string AmazonResponseKey = "amazon_ad_response";
    private const string AmazonErrorKey = "amazon_ad_error";

    private float _adRequestStartTime;
    private BidRequest? _bidRequest;
    /// <summary>
    /// False while the bid is still out; tells Destroy whether there is an SDK banner to remove.
    /// </summary>
    private bool _created;

    public MaxBanner(string adUnit)
        : base(adUnit, false)
    {
        // Hooked before the bid or the creation, so that the result of the first load can't be
        // missed.
        RegisterEvents();
        if (ZarvoAds.IsAmazonEnabled()) RequestAmazonBid();
        else Create();
    }

    public override bool IsOnScreen => _isShowing && AdSimulator.IsBannerVisible(_adUnit);

    public override void Show()
    {
        base.Show();
        _adRequestStartTime = Time.RealtimeSinceStartup;
        AdSimulator.ShowBanner(_adUnit);
        // The event is raised only when the SDK reports the banner visible right after the call; a
        // show made while the bid is out doesn't count as showing yet.
        if (AdSimulator.IsBannerVisible(_adUnit)) RaiseShowing();
    }

    public override void Hide()
    {
        // The flag is read before base.Hide runs, so the decision rests on the state before
        // hiding.
        if (_isShowing) AdSimulator.HideBanner(_adUnit);
        base.Hide();
    }

    /// <summary>A created banner goes with the unit, shown or hidden: a hidden one would keep refreshing.</summary>
    public override void Destroy()
    {
        // The bid goes first: its callbacks call Create, which would make a banner for a unit that
        // is already gone.
        _bidRequest?.Cancel();
        _bidRequest = null;
        if (_created) AdSimulator.DestroyBanner(_adUnit);
        _created = false;
        base.Destroy();
    }

    public override void RegisterEvents()
    {
        AdSimulator.Banner.OnAdLoadedEvent += Loaded;
        AdSimulator.Banner.OnAdLoadFailedEvent += LoadFailed;
        AdSimulator.Banner.OnAdClickedEvent += Clicked;
    }

    public override void UnregisterEvents()
    {
        base.UnregisterEvents();
        AdSimulator.Banner.OnAdLoadedEvent -= Loaded;
        AdSimulator.Banner.OnAdLoadFailedEvent -= LoadFailed;
        AdSimulator.Banner.OnAdClickedEvent -= Clicked;
    }

    private void RequestAmazonBid()
    {
        _bidRequest?.Cancel();
        // Both callbacks end in Create, so a failed bid still gives a banner. The parameter is set
        // first because the banner's creation follows in the same callback.
        _bidRequest = AmazonBids.LoadBid(ZarvoAds.GetAmazonBannerSlotId(), 320, 50,
            response =>
            {
                AdSimulator.SetLocalExtraParameter(_adUnit, AmazonResponseKey, response);
                Create();
            },
            error =>
            {
                AdSimulator.SetLocalExtraParameter(_adUnit, AmazonErrorKey, error);
                Create();
            });
    }

    private void Create()
    {
        _bidRequest = null;
        _created = true;
        AdSimulator.CreateBanner(_adUnit, BannerPosition.BottomCenter);
        // A show asked for while the bid was out reaches the banner now.
        if (_isShowing) AdSimulator.ShowBanner(_adUnit);
    }

    private void Loaded(string adUnitId, AdInfo info)
    {
        if (adUnitId != _adUnit) return;
        LoadStatistics.Report(AdUnitType.Banner, _adRequestStartTime, info);
        // Restarts the measurement, because a refreshing banner loads again without a call to
        // Show. Shown at 10 s and loaded at 12 s and 42 s, it reports 2 s and then 30 s.
        _adRequestStartTime = Time.RealtimeSinceStartup;
        // The banner's height, matching the 320 by 50 asked for in the bid.
        OnAdLoadedCallback(50);
    }

    private void LoadFailed(string adUnitId, ErrorInfo error)
    {
        if (adUnitId != _adUnit) return;
        OnAdFailedCallback(error.Code.ToString(CultureInfo.InvariantCulture));
    }

    private void Clicked(string adUnitId, AdInfo info)
    {
        if (adUnitId == _adUnit) OnAdClickedCallback();
    }
}

/// <summary>The interstitial on the mediation SDK; its first load waits for the bid when bids are on.</summary>
public sealed class MaxInterstitial : InterstitialAd
{
    private bool _shown;
    private float _adRequestStartTime;
    private BidRequest? _bidRequest;
    private bool isFirstInterstitialRequest;

    public MaxInterstitial(string adUnit, bool autoFetch)
        : base(adUnit, autoFetch)
    {
        isFirstInterstitialRequest = true;
        RegisterEvents();
        // With bids on, nothing is loaded here; FirstLoad does it once the bid is answered or has
        // failed, so a lost bid doesn't cost the ad.
        if (ZarvoAds.IsAmazonEnabled() && isFirstInterstitialRequest)
        {
            isFirstInterstitialRequest = false;
            _bidRequest = AmazonBids.LoadBid(ZarvoAds.GetAmazonInterstitialSlotId(), 320, 480,
                response => FirstLoad("amazon_ad_response", response),
                error => FirstLoad("amazon_ad_error", error));
        }
        else AutoRequest();
    }

    /// <summary>Whether the mediation SDK reported the ad displayed since the last show.</summary>
    public bool WasDisplayed => _shown;

    /// <summary>
    /// Every load after the bid-backed first one comes through here, without a new bid.
    /// </summary>
    public override void Request()
    {
        base.Request();
        AdSimulator.LoadInterstitial(_adUnit);
        _adRequestStartTime = Time.RealtimeSinceStartup;
    }

    public override void Show()
    {
        // Cleared before the SDK call so that WasDisplayed speaks of this show only; clearing it
        // afterwards could wipe out a display already reported.
        _shown = false;
        base.Show();
        AdSimulator.ShowInterstitial(_adUnit);
    }

    public override bool IsLoaded() => AdSimulator.IsInterstitialReady(_adUnit);

    public override void RegisterEvents()
    {
        var c = AdSimulator.Interstitial;
        c.OnAdLoadedEvent += Loaded;
        c.OnAdLoadFailedEvent += LoadFailed;
        c.OnAdDisplayFailedEvent += DisplayFailed;
        c.OnAdHiddenEvent += Hidden;
        c.OnAdDisplayedEvent += Displayed;
        c.OnAdClickedEvent += Clicked;
    }

    public override void UnregisterEvents()
    {
        base.UnregisterEvents();
        // A bid answered after this point would call FirstLoad and load an ad whose events no
        // longer reach this unit.
        _bidRequest?.Cancel();
        _bidRequest = null;
        var c = AdSimulator.Interstitial;
        c.OnAdLoadedEvent -= Loaded;
        c.OnAdLoadFailedEvent -= LoadFailed;
        c.OnAdDisplayFailedEvent -= DisplayFailed;
        c.OnAdHiddenEvent -= Hidden;
        c.OnAdDisplayedEvent -= Displayed;
        c.OnAdClickedEvent -= Clicked;
    }

    /// <summary>
    /// Takes the bid's response or its error under the matching key. The parameter must be set
    /// before the load, or the first request would go out without it.
    /// </summary>
    private void FirstLoad(string key, object answer)
    {
        _bidRequest = null;
        AdSimulator.SetLocalExtraParameter(_adUnit, key, answer);
        AdSimulator.LoadInterstitial(_adUnit);
        _adRequestStartTime = Time.RealtimeSinceStartup;
    }

    private void Loaded(string adUnitId, AdInfo info)
    {
        if (adUnitId != _adUnit) return;
        LoadStatistics.Report(AdUnitType.Interstitial, _adRequestStartTime, info);
        OnAdLoadedCallback();
    }

    private void LoadFailed(string adUnitId, ErrorInfo error)
    {
        if (adUnitId == _adUnit) OnAdFailedCallback();
    }

    private void DisplayFailed(string adUnitId, ErrorInfo error, AdInfo info)
    {
        if (adUnitId == _adUnit) OnAdDisplayFailedCallback();
    }

    private void Hidden(string adUnitId, AdInfo info)
    {
        if (adUnitId == _adUnit) OnAdClosedCallback();
    }

    private void Displayed(string adUnitId, AdInfo info)
    {
        // Set only by the SDK's own report, so an ad that failed to display leaves WasDisplayed
        // false.
        if (adUnitId == _adUnit) _shown = true;
    }

    private void Clicked(string adUnitId, AdInfo info)
    {
        if (adUnitId != _adUnit) return;
        OnAdClickedCallback();
        ZarvoAnalytics.Instance?.LogGenericEvent("inter_click");
    }
}

/// <summary>The rewarded video on the mediation SDK; its first load waits for the bid when bids are on.</summary>
public sealed class MaxRewarded : RewardedAd
{
    private float _adRequestStartTime;
    /// <summary>
    /// Carries the result from the reward event to the hidden event, where it is handed over and
    /// cleared.
    /// </summary>
    private bool _receivedReward;
    private BidRequest? _bidRequest;
    private bool isFirstRewardedVideoRequest;

    public MaxRewarded(string adUnit, bool autoFetch)
        : base(adUnit, autoFetch)
    {
        isFirstRewardedVideoRequest = true;
        RegisterEvents();
        if (ZarvoAds.IsAmazonEnabled() && isFirstRewardedVideoRequest)
        {
            isFirstRewardedVideoRequest = false;
            _bidRequest = AmazonBids.LoadBid(ZarvoAds.GetAmazonRewardedSlotId(), 320, 480,
                response => FirstLoad("amazon_ad_response", response),
                error => FirstLoad("amazon_ad_error", error));
        }
        else AutoRequest();
    }

    public override void Request()
    {
        // Does nothing while a load is under way or an ad is ready, which also keeps the running
        // load's start time intact.
        if (IsFetching || IsLoaded()) return;
        base.Request();
        _adRequestStartTime = Time.RealtimeSinceStartup;
        AdSimulator.LoadRewardedAd(_adUnit);
    }

    public override void Show()
    {
        base.Show();
        AdSimulator.ShowRewardedAd(_adUnit);
    }

    public override bool IsLoaded() => AdSimulator.IsRewardedAdReady(_adUnit);

    public override void RegisterEvents()
    {
        var c = AdSimulator.Rewarded;
        c.OnAdReceivedRewardEvent += RewardReceived;
        c.OnAdLoadedEvent += Loaded;
        c.OnAdLoadFailedEvent += LoadFailed;
        c.OnAdDisplayFailedEvent += DisplayFailed;
        c.OnAdHiddenEvent += Hidden;
    }

    public override void UnregisterEvents()
    {
        base.UnregisterEvents();
        _bidRequest?.Cancel();
        _bidRequest = null;
        var c = AdSimulator.Rewarded;
        c.OnAdReceivedRewardEvent -= RewardReceived;
        c.OnAdLoadedEvent -= Loaded;
        c.OnAdLoadFailedEvent -= LoadFailed;
        c.OnAdDisplayFailedEvent -= DisplayFailed;
        c.OnAdHiddenEvent -= Hidden;
    }

    private void FirstLoad(string key, object answer)
    {
        _bidRequest = null;
        AdSimulator.SetLocalExtraParameter(_adUnit, key, answer);
        // This load bypasses Request, so the flag is set by hand; without it, a Request made
        // during the load would pass the guard there and load a second time.
        IsFetching = true;
        AdSimulator.LoadRewardedAd(_adUnit);
        _adRequestStartTime = Time.RealtimeSinceStartup;
    }

    private void RewardReceived(string adUnitId, Reward reward, AdInfo info)
    {
        // Only noted here; the caller hears of the reward when the video is hidden, so the game
        // doesn't resume underneath it.
        if (adUnitId == _adUnit) _receivedReward = true;
    }

    private void Loaded(string adUnitId, AdInfo info)
    {
        if (adUnitId != _adUnit) return;
        LoadStatistics.Report(AdUnitType.Rewarded, _adRequestStartTime, info);
        OnAdLoadedCallback();
    }

    private void LoadFailed(string adUnitId, ErrorInfo error)
    {
        if (adUnitId == _adUnit) OnAdFailedCallback(error.Message);
    }

    private void DisplayFailed(string adUnitId, ErrorInfo error, AdInfo info)
    {
        // A video that can't play ends through this callback with the SDK's message, not through
        // Complete in Hidden.
        if (adUnitId == _adUnit) OnAdFailedToPlayCallback(error.Message);
    }

    private void Hidden(string adUnitId, AdInfo info)
    {
        if (adUnitId != _adUnit) return;
        OnAdHidden();
        Debug.Log("Received Reward: " + (_receivedReward ? "True" : "False"));
        Complete(_receivedReward);
        // Cleared after the handover so that a reward counts for one video only: one watched to
        // the end gives true, and the next, closed early, gives false.
        _receivedReward = false;
    }
}
