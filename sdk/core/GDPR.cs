using Zarvo.Analytics.Events;
using Zarvo.Config;
using Zarvo.UI.GDPR;

namespace Zarvo.Core;

/// <summary>The outcome of the consent decision for this run; not stored.</summary>
public sealed record SessionConsentResult(bool NeedsConsent, bool AdsConsent);

/// <summary>
/// Decides after each configuration fetch whether the player must be asked for consent, from the consent
/// part of the reply. Without need it completes at once; with need it stores the screen texts, opens the
/// first consent screen and completes when a screen reports the choice through <see cref="GiveConsent"/>.
/// Main thread only.
/// </summary>
public sealed class GDPR : AutoSingleton<GDPR>
{
    private Action<SessionConsentResult>? _completeAction;

    private GDPR()
    {
    }

    public SessionConsentResult? SessionConsentResult { get; private set; }

    /// <summary>Runs the decision; the advertising id is accepted and not used.</summary>
    public void Start(string advertisingId, Action<SessionConsentResult>? onComplete)
    {
        _completeAction = onComplete;
        var consent = ZarvoGameConfig.Instance.CachedGDPRConsentResponse;
        if (consent == null)
        {
            Log.Instance.Debug("GDPR does not seem to be applicable", "Start");
            Complete(new SessionConsentResult(false, true), keep: true);
            return;
        }
        if (consent.HasConsent)
        {
            if (!consent.AdsConsent) GDPRUI.Instance?.ActivateSupportBanner();
            Complete(new SessionConsentResult(consent.NeedsConsent, consent.AdsConsent), keep: false);
            return;
        }
        if (!consent.NeedsConsent)
        {
            Complete(new SessionConsentResult(false, true), keep: true);
            return;
        }
        try
        {
            PreferenceStorage.Instance.SetReplyString(Constants.GDPRPrefKey, GDPRTexts.ToJson(GDPRTexts.WithoutOversized(consent.Localization ?? new(), "Start")));
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "Start");
        }
        GDPRUI.Instance?.ActivateInitialScreen();
        ZarvoAnalytics.Instance?.LogGenericEvent("gdpr_consent_screen_show");
    }

    /// <summary>The player's choice from a consent screen: completes the flow, reports it to the backend and to analytics.</summary>
    public void GiveConsent(bool adsConsent)
    {
        Complete(new SessionConsentResult(true, adsConsent), keep: false);
        ZarvoGameConfig.Instance.GDPRSetConsent(adsConsent);
        ZarvoAnalytics.Instance?.AnalyticsServer.Send(new GDPRGaveConsentEvent(adsConsent));
    }

    public void OnSetConsentSuccess() => Log.Instance.Debug("GDPRSetConsent success", "OnSetConsentSuccess");

    public void OnSetConsentError() => Log.Instance.Debug("GDPRSetConsent failed", "OnSetConsentError");

    private void Complete(SessionConsentResult result, bool keep)
    {
        SessionConsentResult = result;
        var action = _completeAction;
        if (!keep) _completeAction = null;
        action?.Invoke(result);
    }
}
