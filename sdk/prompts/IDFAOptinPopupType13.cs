using Engine;
using Engine.UI;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// The icon card (popup type 18, and popup type 19 with pictures): a warning, games or default icon,
/// more-info on No, and a delayed Yes.
/// </summary>
public class IDFAOptinPopupType13 : IDFAOptinPopupView
{
    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Text? OptionNoText { get; set; }
    public Text? OptionYesText { get; set; }
    public Button? OptionYesButton { get; set; }
    public Button? OptionNoButton { get; set; }
    public Image? CatIcon { get; set; }
    public Image? WarningIcon { get; set; }
    public Image? GamesIcon { get; set; }

    private bool _moreInfoTransitioned;

    public override void Refresh()
    {
        if (Controller == null) return;
        Answering = false;
        SetTexts(-1);
        Show(OptionYesButton, true);
        Show(OptionNoButton, true);
        bool warning = Has(Extras.WarningIcon);
        bool games = !warning && Has(Extras.GamesIcon);
        Show(WarningIcon, warning);
        Show(GamesIcon, games);
        Show(CatIcon, !warning && !games);
        AfterRefresh();
    }

    protected virtual void AfterRefresh()
    {
    }

    public override void SetTexts(long textId = -1) => Fill(textId, TitleText, DescText, OptionYesText, OptionNoText);

    public void OnClickedYes()
    {
        if (!Locked) Yes(delayed: true);
    }

    public void OnClickedNo()
    {
        if (Locked) return;
        if (!Has(Extras.MoreInfoTransition))
        {
            No();
            return;
        }
        if (_moreInfoTransitioned)
        {
            _moreInfoTransitioned = false;
            Refresh();
            return;
        }
        _moreInfoTransitioned = true;
        if (ExtraData(Extras.MoreInfoTransition) is not { } more) return;
        if (OptionNoText != null) OptionNoText.Value = "Back";
        Put(DescText, more.Text, "The opt-in more-info text", translate: false);
        Show(OptionYesButton, false);
    }
}
