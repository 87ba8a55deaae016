using System.Collections;
using System.Globalization;
using Engine;
using Zarvo.Core;

namespace Zarvo.Ads;

/// <summary>
/// One ad unit of one format: its id, whether it reloads by itself, and the retry of failed loads after
/// a wait of ln(failures + 1) seconds of game time. Main thread only.
/// </summary>
public abstract class AdBase
{
    protected readonly bool _autoFetch;
    protected readonly string _adUnit;
    protected bool _isLoaded;
    protected int _retryCount;
    protected Routine? _runner;

    protected AdBase(string adUnit, bool autoFetch)
    {
        _adUnit = adUnit;
        _autoFetch = autoFetch;
    }

    /// <summary>Raised when an ad has loaded.</summary>
    public Action? OnAdLoaded { get; set; }

    /// <summary>Raised when a load failed.</summary>
    public Action? OnAdFailed { get; set; }

    public string AdUnitId => _adUnit;

    /// <summary>Failed loads since the last reset.</summary>
    public int RetryCount => _retryCount;

    /// <summary>Whether a retry is waiting.</summary>
    public bool IsBackingOff => _runner is { IsRunning: true };

    public virtual void Request()
    {
    }

    /// <summary>Waits ln(failures + 1) seconds, then requests. A new wait replaces one still running, so one retry is ever pending.</summary>
    protected void StartBackoff()
    {
        var wait = MathF.Log(_retryCount + 1);
        RoutineRunner.End(_runner);
        _runner = null;
        _runner = RoutineRunner.Begin(Backoff(wait));
    }

    protected void ResetBackoff()
    {
        RoutineRunner.End(_runner);
        _runner = null;
        _retryCount = 0;
    }

    private IEnumerator Backoff(float wait)
    {
        if (wait > 0)
        {
            var seconds = wait.ToString(CultureInfo.InvariantCulture);
            Log.Instance.Debug("Backing off for " + seconds + "s: " + _adUnit, "Backoff");
            yield return new WaitForSeconds(wait);
            Log.Instance.Debug("Requesting ad " + _adUnit + " after " + seconds + "s", "Backoff");
        }
        _runner = null;
        Request();
    }
}

/// <summary>The banner: shown and hidden by the facade; the mediation SDK loads and refreshes it by itself, so it never retries.</summary>
public abstract class BannerAd : AdBase
{
    protected bool _isShowing;

    protected BannerAd(string adUnit, bool autoFetch)
        : base(adUnit, autoFetch)
    {
    }

    /// <summary>Raised when a banner comes on screen; a backdrop behind the banner follows it.</summary>
    public static event Action? OnBannerShowing;

    /// <summary>Raised when the banner leaves the screen (hidden, destroyed, or its load failed).</summary>
    public static event Action? OnBannerHiding;

    /// <summary>Called once with the banner's height at the next loaded banner, then dropped.</summary>
    public Action<float>? OnAdShown { get; set; }

    public Action? OnAdClicked { get; set; }

    public bool IsShowing => _isShowing;

    /// <summary>Shown and drawn: the mediation SDK has an ad in the banner.</summary>
    public virtual bool IsOnScreen => _isShowing;

    public virtual void Show() => _isShowing = true;

    public virtual void Hide()
    {
        _isShowing = false;
        OnBannerHiding?.Invoke();
    }

    public virtual void Destroy()
    {
        _isShowing = false;
        UnregisterEvents();
        OnBannerHiding?.Invoke();
    }

    public virtual void RegisterEvents()
    {
    }

    public virtual void UnregisterEvents()
    {
        OnAdFailed = null;
        OnAdShown = null;
        OnAdClicked = null;
    }

    public void OnAdLoadedCallback(float height)
    {
        var shown = OnAdShown;
        OnAdShown = null;
        shown?.Invoke(height);
        if (_isShowing) OnBannerShowing?.Invoke();
    }

    public void OnAdFailedCallback(string error)
    {
        OnAdFailed?.Invoke();
        OnBannerHiding?.Invoke();
    }

    public void OnAdClickedCallback() => OnAdClicked?.Invoke();

    /// <summary>A banner that had loaded before it was shown is on screen at once; a backdrop follows it now, not at the next refresh.</summary>
    protected static void RaiseShowing() => OnBannerShowing?.Invoke();

    internal static void ResetEvents()
    {
        OnBannerShowing = null;
        OnBannerHiding = null;
    }
}

/// <summary>The interstitial: loads, shows, and reloads at once when it closes.</summary>
public abstract class InterstitialAd : AdBase
{
    protected InterstitialAd(string adUnit, bool autoFetch)
        : base(adUnit, autoFetch)
    {
    }

    public Action? OnAdClicked { get; set; }

    /// <summary>
    /// The completion of the show under way, told whether the ad was shown: true when it closed, false when it
    /// could not be displayed. Set for each show (never added to), called once, then dropped.
    /// </summary>
    public Action<bool>? OnComplete { get; set; }

    public Action? OnShowing { get; set; }

    public override void Request() => _isLoaded = false;

    public virtual void AutoRequest()
    {
        if (_autoFetch) StartBackoff();
    }

    public virtual void Show() => OnShowing?.Invoke();

    public virtual bool IsLoaded() => _isLoaded;

    public virtual bool IsShowing() => false;

    public virtual void RegisterEvents()
    {
    }

    public virtual void UnregisterEvents()
    {
        OnAdLoaded = null;
        OnAdFailed = null;
        OnAdClicked = null;
        OnComplete = null;
        OnShowing = null;
    }

    public void Complete()
    {
        _isLoaded = false;
        Finish(true);
        ResetBackoff();
        AutoRequest();
    }

    /// <summary>Ends the unit: no retry, no callbacks. A show still waiting for its end completes now, as not shown.</summary>
    public void Destroy()
    {
        ResetBackoff();
        Finish(false);
        UnregisterEvents();
    }

    public void OnAdLoadedCallback()
    {
        ResetBackoff();
        _isLoaded = true;
        OnAdLoaded?.Invoke();
    }

    public void OnAdFailedCallback()
    {
        _retryCount++;
        AutoRequest();
        OnAdFailed?.Invoke();
    }

    /// <summary>The ad could not be displayed: the caller completes at once, and the unit reloads after the back-off.</summary>
    public void OnAdDisplayFailedCallback()
    {
        _isLoaded = false;
        Finish(false);
        OnAdFailedCallback();
    }

    public void OnAdClosedCallback() => Complete();

    public void OnAdExpiredCallback() => AutoRequest();

    public void OnAdClickedCallback() => OnAdClicked?.Invoke();

    private void Finish(bool shown)
    {
        var complete = OnComplete;
        OnComplete = null;
        complete?.Invoke(shown);
    }
}

/// <summary>The rewarded video: loads, shows, completes with whether the reward was granted, reloads when hidden.</summary>
public abstract class RewardedAd : AdBase
{
    protected RewardedAd(string adUnit, bool autoFetch)
        : base(adUnit, autoFetch)
    {
    }

    /// <summary>Raised on every rewarded load.</summary>
    public static event Action? OnRewardedLoaded;

    /// <summary>The completion of the show under way, told whether the reward was granted; called once, then dropped.</summary>
    public Action<bool>? OnComplete { get; set; }

    /// <summary>A load is under way.</summary>
    public bool IsFetching { get; set; }

    public override void Request()
    {
        _isLoaded = false;
        IsFetching = true;
    }

    public virtual void AutoRequest()
    {
        if (_autoFetch) StartBackoff();
    }

    public virtual void Show() => _isLoaded = false;

    public virtual bool IsShowing() => false;

    public virtual bool IsLoaded() => _isLoaded;

    public virtual void RegisterEvents()
    {
    }

    public virtual void UnregisterEvents()
    {
        OnComplete = null;
        OnAdLoaded = null;
        OnAdFailed = null;
    }

    public void Complete(bool granted)
    {
        _isLoaded = false;
        var complete = OnComplete;
        OnComplete = null;
        complete?.Invoke(granted);
    }

    /// <summary>Ends the unit; a show still waiting for its end completes now, without a reward.</summary>
    public void Destroy()
    {
        ResetBackoff();
        Complete(false);
        UnregisterEvents();
    }

    public void OnAdLoadedCallback()
    {
        _isLoaded = true;
        ResetBackoff();
        IsFetching = false;
        OnRewardedLoaded?.Invoke();
        OnAdLoaded?.Invoke();
    }

    public void OnAdFailedCallback(string error)
    {
        IsFetching = false;
        _retryCount++;
        AutoRequest();
        OnAdFailed?.Invoke();
    }

    public void OnAdFailedToPlayCallback(string error)
    {
        Complete(false);
        AutoRequest();
    }

    public void OnAdHidden() => AutoRequest();

    public void OnAdExpiredCallback() => AutoRequest();

    internal static void ResetEvents() => OnRewardedLoaded = null;
}
