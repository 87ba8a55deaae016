using Engine;
using Engine.UI;
using Zarvo.Core;
using ConsentDecision = Zarvo.Core.GDPR;

namespace Zarvo.UI.GDPR;

/// <summary>
/// The switcher of the consent screens on the consent canvas: it shows one screen at a time; the small
/// support banner comes and goes on its own. The canvas lives for the whole run.
/// </summary>
public sealed class GDPRUI : AutoSingletonComponent<GDPRUI>
{
    public UIInitialGDPR? InitialScreen;
    public UIWarningGDPR? WarningScreen;
    public UISupportBannerGDPR? SupportBanner;
    public UIDidNotSharePanelGDPR? LastScreen;
    public UISettingsPanelGDPR? SettingsPanelOff;
    public UISettingsPanelGDPROn? SettingsPanelOn;
    public UIDeleteGDPR? DeletePanel;
    private Canvas? _canvas;

    protected override void OnCreated()
    {
        base.OnCreated();
        _canvas = GetComponent<Canvas>();
        DontDestroyOnLoad(GameObject);
    }

    public void ActivateInitialScreen()
    {
        DeactivateAllScreens();
        Show(InitialScreen);
    }

    public void ActivateFirstConsentScreen() => ActivateInitialScreen();

    public void ActivateWarningScreen(bool adOption, bool analyticOption, bool isForFirstConsent)
    {
        DeactivateAllScreens();
        if (WarningScreen == null) return;
        WarningScreen.AdConsentGiven = adOption;
        WarningScreen.AnalyticConsentGiven = analyticOption;
        WarningScreen.IsForFirstConsent = isForFirstConsent;
        Show(WarningScreen);
    }

    public void ActivateLastScreen(bool adConsent, bool analyticsConsent)
    {
        DeactivateAllScreens();
        if (LastScreen == null) return;
        LastScreen.AdConsentGiven = adConsent;
        LastScreen.AnalyticConsentGiven = analyticsConsent;
        Show(LastScreen);
    }

    /// <summary>The privacy settings: the sharing ones when this run's answer shares data for ads, else the not-sharing ones.</summary>
    public void ActivateSettingsPanel()
    {
        DeactivateAllScreens();
        if (ConsentDecision.Instance.SessionConsentResult is { AdsConsent: true }) Show(SettingsPanelOn);
        else Show(SettingsPanelOff);
    }

    public void ActivateDeleteScreen()
    {
        DeactivateAllScreens();
        Show(DeletePanel);
    }

    public void ActivateSupportBanner() => Show(SupportBanner);

    /// <summary>Hides the six screens; the support banner stays as it is.</summary>
    public void DeactivateAllScreens()
    {
        Hide(InitialScreen);
        Hide(WarningScreen);
        Hide(LastScreen);
        Hide(SettingsPanelOn);
        Hide(SettingsPanelOff);
        Hide(DeletePanel);
    }

    public void ActivateLearnMoreScreen() => DeactivateAllScreens();

    public void ActivateConsentScreen() => DeactivateAllScreens();

    public void ActivatePartnersPanel(bool toAnalytics) => DeactivateAllScreens();

    public void ActivateAccessModifyScreen(bool adsConsent, bool analyticsConsent) => DeactivateAllScreens();

    public void ActivatePopup(string title, string desc)
    {
    }

    public void ShowPopup(string title, string desc)
    {
    }

    /// <summary>Whether any of the six screens is showing.</summary>
    public bool IsShowingScreen =>
        new MonoBehaviour?[] { InitialScreen, WarningScreen, LastScreen, SettingsPanelOn, SettingsPanelOff, DeletePanel }
            .Any(s => s.IsAlive() && s!.GameObject.ActiveSelf);

    internal Canvas? Canvas => _canvas;

    private static void Show(MonoBehaviour? screen)
    {
        if (screen.IsAlive()) screen!.GameObject.SetActive(true);
    }

    private static void Hide(MonoBehaviour? screen)
    {
        if (screen.IsAlive()) screen!.GameObject.SetActive(false);
    }
}
