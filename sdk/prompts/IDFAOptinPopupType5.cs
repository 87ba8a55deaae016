using Engine;
using Engine.UI;
using Zarvo.UI.GDPR;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>The privacy-toggle card (popup type 9): the only button unlocks once the player ticks the toggle.</summary>
public sealed class IDFAOptinPopupType5 : IDFAOptinPopupView
{
    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Text? OptionYes { get; set; }
    public Button? OptionButton { get; set; }
    public UIToggleButton? PrivacyToggle { get; set; }
    public Button? MoreInfoButton { get; set; }
    public GameObject? ToggleRow { get; set; }
    public Image? Separator { get; set; }

    private bool _moreInfoTransitioned;

    public override void Refresh()
    {
        if (Controller == null) return;
        Answering = false;
        PrivacyToggle?.SetState(false);
        _moreInfoTransitioned = false;
        if (OptionButton != null) OptionButton.Interactable = false;
        Show(Separator, true);
        ToggleRow?.SetActive(true);
        Show(MoreInfoButton, false);
        SetTexts();
        if (Has(Extras.MoreInfoTransition)) Show(MoreInfoButton, true);
        else if (OptionButton != null) OptionButton.Interactable = PrivacyToggle?.State ?? false;
    }

    public override void SetTexts(long textId = -1) => Fill(-1, TitleText, DescText, OptionYes);

    public void OnToggle()
    {
        if (Locked || PrivacyToggle == null) return;
        PrivacyToggle.Toggle();
        if (OptionButton != null) OptionButton.Interactable = PrivacyToggle.State;
    }

    public void OnMoreInfoClicked()
    {
        if (Locked) return;
        _moreInfoTransitioned = true;
        var more = ExtraData(Extras.MoreInfoTransition);
        if (more == null) return;
        if (OptionYes != null) OptionYes.Value = "Back";
        Put(DescText, more.Text, "The opt-in more-info text", translate: false);
        if (OptionButton != null) OptionButton.Interactable = true;
        ToggleRow?.SetActive(false);
        Show(Separator, false);
        Show(MoreInfoButton, false);
    }

    public void OnClickYes()
    {
        if (Locked) return;
        if (_moreInfoTransitioned) Refresh();
        else Yes();
    }

    public void OnClickLink() => ConsentLinks.OpenPage(ConsentLinks.PrivacyPath);
}
