using Engine;
using Engine.UI;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>The "are you sure" chain (popup type 11): No leads through two more pages built from the multiple extras.</summary>
public sealed class IDFAOptinPopupType7 : IDFAOptinPopupView
{
    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Text? OptionYesText { get; set; }
    public Text? OptionNoText { get; set; }
    public Sprite? YoutubeIcon { get; set; }
    public Sprite? WarningIcon { get; set; }
    public Image? LogoImage { get; set; }

    private bool _multipleMode;
    private int _currentMultipleIndex;

    protected override void Start() => Refresh();

    public override void Refresh()
    {
        if (Controller == null) return;
        Answering = false;
        if (LogoImage != null) LogoImage.Sprite = YoutubeIcon;
        _currentMultipleIndex = 0;
        _multipleMode = Has(Extras.Multiple);
        SetTexts(-1);
    }

    public override void SetTexts(long textId = -1) => Fill(textId, TitleText, DescText, OptionYesText, OptionNoText);

    public void OnOptionYes()
    {
        if (Locked || !_multipleMode) return;
        if (_currentMultipleIndex == 2) Refresh();
        else Yes();
    }

    public void OnOptionNo()
    {
        if (Locked || !_multipleMode) return;
        var steps = Controller!.GetOrderedExtras(Extras.Multiple);
        switch (_currentMultipleIndex)
        {
            case 0:
                if (StepTextId(steps, 1, "Type7") is not { } second) return;
                Page(second, "OK", "More Info");
                _currentMultipleIndex = 1;
                break;
            case 1:
                if (StepTextId(steps, 0, "Type7") is not { } first) return;
                Refresh();
                Page(first, "Back", "I understand and confirm");
                _currentMultipleIndex = 2;
                break;
            default:
                Yes();
                break;
        }
    }

    private void Page(long textId, string yes, string no)
    {
        if (LogoImage != null) LogoImage.Sprite = WarningIcon;
        SetTexts(textId);
        if (TitleText != null) TitleText.Value = "Are you sure?";
        if (OptionYesText != null) OptionYesText.Value = yes;
        if (OptionNoText != null) OptionNoText.Value = no;
    }
}
