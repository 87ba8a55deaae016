using Engine;
using Engine.UI;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Core;
using ConsentDecision = Zarvo.Core.GDPR;

namespace Zarvo.UI.GDPR;

/// <summary>What the consent screens share: reading the stored texts and filling labels from them.</summary>
public abstract class ConsentScreen : MonoBehaviour
{
    public const string GameNamePlaceholder = "[REPLACE_GAME_NAME]";

    protected static GDPRUI? Switcher => GDPRUI.Instance;

    /// <summary>Reads the stored texts and hands them to the filling step; a failure leaves the template's texts and is logged.</summary>
    protected void FillTexts(Action<Localization?> fill, string tag, Action? onError = null)
    {
        try
        {
            fill(GDPRTexts.Load());
        }
        catch (Exception e)
        {
            onError?.Invoke();
            Log.Instance.Exception(e, tag);
        }
    }

    protected static void Set(Text? label, string? stored)
    {
        if (label != null) label.Value = StringUtils.GetValueOrOriginal(stored, label.Value);
    }

    protected static string WithGameName(string text) => text.Replace(GameNamePlaceholder, Application.ProductName);

    protected static void Give(bool adsConsent) => ConsentDecision.Instance.GiveConsent(adsConsent);
}

/// <summary>The first consent screen: privacy, ads and age toggles and a Start button.</summary>
public sealed class UIInitialGDPR : ConsentScreen
{
    public Text? TitleText, DescText, RowAdvertisingText, RowAnalyticsText, RowPrivacyText, AcceptButtonText;
    public UIToggleButton? QUARNPrivacyToggle, AdsToggle, AgeToggle;
    public Button? StartButton;

    // Every showing starts with the toggles off and Start disabled together, the first and any later one.
    protected override void OnEnable() => ResetChoices();

    protected override void Start()
    {
        ResetChoices();
        FillTexts(texts =>
        {
            if (TitleText != null) TitleText.Value = WithGameName(texts == null ? TitleText.Value : StringUtils.GetValueOrOriginal(texts.InitialTextTitle, TitleText.Value));
            if (texts == null) return;
            Set(DescText, texts.InitialTextDesc);
            Set(RowPrivacyText, texts.InitialTextPrivacyPolicy);
            Set(RowAdvertisingText, texts.InitialTextAdsConsent);
            Set(RowAnalyticsText, texts.InitialTextAnalytics);
            Set(AcceptButtonText, texts.InitialTextAcceptButton);
        }, "Start", () =>
        {
            if (TitleText != null) TitleText.Value = WithGameName(TitleText.Value);
        });
    }

    protected override void OnDisable() => ResetChoices();

    public void OnTogglePrivacy() => Flip(QUARNPrivacyToggle);

    public void OnToggleAds() => Flip(AdsToggle);

    public void OnToggleAnalytics() => Flip(AgeToggle);

    public void OnAcceptButton()
    {
        if (StartButton != null && !StartButton.Interactable) return;
        if (AdsToggle is { State: true })
        {
            Give(true);
            Switcher?.DeactivateAllScreens();
        }
        else
        {
            Switcher?.ActivateWarningScreen(false, AgeToggle?.State ?? false, false);
        }
    }

    public void OnPrivacyPolicyButton() => ConsentLinks.OpenPage(ConsentLinks.PrivacyPath);

    public void OnAdLinkButton() => ConsentLinks.OpenPage(ConsentLinks.ConsentPath);

    public void OnAnalyticsButton() => ConsentLinks.OpenPage(ConsentLinks.TermsPath);

    private void Flip(UIToggleButton? toggle)
    {
        toggle?.Toggle();
        UpdateStart();
    }

    private void ResetChoices()
    {
        QUARNPrivacyToggle?.SetState(false);
        AdsToggle?.SetState(false);
        AgeToggle?.SetState(false);
        UpdateStart();
    }

    private void UpdateStart()
    {
        if (StartButton != null) StartButton.Interactable = QUARNPrivacyToggle is { State: true } && AgeToggle is { State: true };
    }
}

/// <summary>"Are you sure?": shown when the player goes on without sharing data for ads.</summary>
public class UIWarningGDPR : ConsentScreen
{
    public bool AdConsentGiven, AnalyticConsentGiven, IsForFirstConsent;
    public Text? TitleText, DescText, BackButtonText, ConfirmText;

    protected override void Start() => FillTexts(Fill, "Start");

    protected virtual void Fill(Localization? texts)
    {
        if (texts == null) return;
        Set(TitleText, texts.WarningTitle);
        Set(DescText, texts.WarningDesc);
        Set(BackButtonText, texts.WarningAcceptButton);
        Set(ConfirmText, texts.WarningConfirm);
    }

    public virtual void OnAcceptButtonClicked()
    {
        if (AdConsentGiven)
        {
            Switcher?.DeactivateAllScreens();
            Give(AdConsentGiven);
        }
        else
        {
            Switcher?.ActivateLastScreen(AdConsentGiven, true);
        }
    }

    public void OnCancelButtonClicked() => Switcher?.ActivateSettingsPanel();
}

/// <summary>"You did not share": the last step of the refusing road.</summary>
public sealed class UIDidNotSharePanelGDPR : UIWarningGDPR
{
    protected override void Fill(Localization? texts)
    {
        if (texts == null) return;
        Set(TitleText, texts.WarningResultTitle);
        Set(DescText, texts.WarningResultDesc);
        Set(BackButtonText, texts.WarningResultAcceptButton);
        Set(ConfirmText, texts.WarningResultConfirm);
    }

    public override void OnAcceptButtonClicked()
    {
        Give(AdConsentGiven);
        Switcher?.DeactivateAllScreens();
        Switcher?.ActivateSupportBanner();
    }
}

/// <summary>Privacy settings for a player who does not share data for ads.</summary>
public sealed class UISettingsPanelGDPR : ConsentScreen
{
    public Text? TitleText, DescText, ButtonText, AdvertisingToggleText, AccessOrModifyText, DeleteMyDataText;
    public UIToggleButton? AdvertisingToggle;

    protected override void OnEnable() => AdvertisingToggle?.SetState(false);

    protected override void Start() => FillTexts(texts =>
    {
        if (texts == null) return;
        Set(TitleText, texts.PrivacyTitle);
        Set(DescText, texts.PrivacyDescOff);
        Set(ButtonText, texts.PrivacyDescButton);
        Set(AdvertisingToggleText, texts.PrivacyRow1);
        Set(AccessOrModifyText, texts.AmTitle);
        Set(DeleteMyDataText, texts.DeleteTitle);
    }, "Start");

    public void OnToggleAdvertising() => AdvertisingToggle?.Toggle();

    public void OnSaveButtonClicked()
    {
        if (AdvertisingToggle is { State: true })
        {
            Switcher?.DeactivateAllScreens();
            Give(true);
        }
        else
        {
            Switcher?.ActivateWarningScreen(false, true, true);
        }
    }

    public void OnLinkClicked() => ConsentLinks.OpenPage(ConsentLinks.ConsentPath);

    public void OnAccessModifyClicked() => ConsentLinks.OpenPage(ConsentLinks.RequestPath);

    public void OnDeleteMyDataClicked() => Switcher?.ActivateDeleteScreen();
}

/// <summary>Privacy settings for a player who shares: a link in the description starts withdrawing.</summary>
public sealed class UISettingsPanelGDPROn : ConsentScreen
{
    public const string WithdrawText = "You will stop sharing information for Advertising purposes. Please click on 'Save my choice.'";

    public Text? TitleText, DescText, ButtonText;
    public bool _isHyperLinkClicked;

    protected override void OnEnable() => FillTexts(texts =>
    {
        if (texts == null) return;
        Set(TitleText, texts.PrivacyTitle);
        Set(DescText, texts.PrivacyDesc);
        Set(ButtonText, texts.PrivacyButtonFirstPhase);
    }, "OnEnable");

    protected override void OnDisable() => _isHyperLinkClicked = false;

    /// <summary>A click on a link of the description.</summary>
    public void OnHyperLinkClicked()
    {
        _isHyperLinkClicked = true;
        FillTexts(texts =>
        {
            if (texts == null)
            {
                AppendWithdraw();
                return;
            }
            // Each part fits a screen; together they may not, and then the screen's own withdraw step is taken.
            string desc = texts.PrivacyDesc + "\n\n\n" + texts.PrivacyDesc2;
            if (!BackendText.Accept(desc, "The consent texts PrivacyDesc and PrivacyDesc2", "OnHyperLinkClicked"))
            {
                AppendWithdraw();
                return;
            }
            if (DescText != null) DescText.Value = desc;
            if (ButtonText != null) ButtonText.Value = texts.PrivacyButtonSecondPhase;
        }, "OnHyperLinkClicked", AppendWithdraw);
    }

    public void OnSaveButtonClicked()
    {
        if (_isHyperLinkClicked) Switcher?.ActivateWarningScreen(false, true, true);
        else Switcher?.DeactivateAllScreens();
    }

    private void AppendWithdraw()
    {
        if (DescText != null) DescText.Value += "\n\n\n" + WithdrawText;
        if (ButtonText != null) ButtonText.Value = "Save my choice";
    }
}

/// <summary>Delete-my-data: links in the description open their pages, when allowed.</summary>
public sealed class UIDeleteGDPR : ConsentScreen
{
    public Text? TitleText, DescText, BackButtonText;
    public bool AdsConsent, AnalyticsConsent;

    protected override void Start() => FillTexts(texts =>
    {
        if (texts == null) return;
        Set(TitleText, texts.DeleteTitle);
        Set(DescText, texts.DeleteDesc);
        Set(BackButtonText, texts.AmBackBtn);
    }, "Start");

    public void OnDescriptionLinkClicked(string linkId) => ConsentLinks.OpenFromText(linkId);

    public void OnClose() => Switcher?.ActivateSettingsPanel();
}

/// <summary>A small banner that invites a player who does not share to open the privacy settings.</summary>
public sealed class UISupportBannerGDPR : ConsentScreen
{
    public const string DefaultText = "Support us by allowing data sharing";

    public Text? Text;

    protected override void Start() => FillTexts(texts =>
    {
        if (texts == null || Text == null) return;
        Text.Value = texts.BannerDesc.Length > 0 ? texts.BannerDesc : DefaultText;
    }, "Start");

    public void OnPrivacyButtonClicked()
    {
        GameObject.SetActive(false);
        Switcher?.ActivateSettingsPanel();
    }

    public void OnCloseButtonClicked() => GameObject.SetActive(false);
}

/// <summary>A screen on how data is used; no switcher operation shows it.</summary>
public sealed class UILearnMoreGDPR : ConsentScreen
{
    public Text? GameTitle, DescText, Row1Text, Row2Text, Row3Text, Desc2Text, AcceptButtonText;

    protected override void Start() => FillTexts(texts =>
    {
        if (texts == null) return;
        if (GameTitle != null) GameTitle.Value = WithGameName(StringUtils.GetValueOrOriginal(texts.LearnMoreTitle, GameTitle.Value));
        Set(DescText, texts.LearnMoreDesc);
        Set(Row1Text, texts.LearnMoreRow1);
        Set(Row2Text, texts.LearnMoreRow2);
        Set(Row3Text, texts.LearnMoreRow3);
        Set(AcceptButtonText, texts.LearnMoreAcceptButton);
    }, "Start");

    public void OnPrivacySettingsButtonClicked() => Switcher?.ActivateInitialScreen();
}

/// <summary>A two-toggle consent screen; no switcher operation shows it.</summary>
public sealed class UIFirstConsentGDPR : ConsentScreen
{
    public UIToggleButton? AdvertisingToggle, AnalyticsToggle;

    public void OnToggleAdvertising() => AdvertisingToggle?.Toggle();

    public void OnToggleAnalytics() => AnalyticsToggle?.Toggle();

    public void OnSaveButtonClicked()
    {
        bool ads = AdvertisingToggle?.State ?? false, analytics = AnalyticsToggle?.State ?? false;
        if (ads && analytics)
        {
            GameObject.SetActive(false);
            Give(true);
        }
        else
        {
            Switcher?.ActivateWarningScreen(ads, analytics, true);
        }
    }

    public void OnBackButtonClicked() => Switcher?.ActivateLearnMoreScreen();
}

/// <summary>A label whose text is a web address; a click opens it when allowed.</summary>
public sealed class UILinkText : MonoBehaviour
{
    private Text? _text;

    protected override void Awake() => _text = GetComponent<Text>();

    public void OnLinkClicked() => ConsentLinks.OpenFromText(_text?.Value);
}
