using Engine;
using Engine.UI;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>The emoji "are you sure" card (popup type 14), with an aggressive variant whose second page answers Yes either way.</summary>
public sealed class IDFAOptinPopupType10 : IDFAOptinPopupView
{
    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Text? OptionYesText { get; set; }
    public Text? OptionNoText { get; set; }
    public Sprite? YoutubeIcon { get; set; }
    public Sprite? WarningIcon { get; set; }
    public Image? LogoImage { get; set; }
    public Image? EmojiYes { get; set; }
    public Image? EmojiNo { get; set; }

    private bool _multipleMode;
    private int _currentMultipleIndex;

    protected override void Start() => Refresh();

    public override void Refresh()
    {
        if (Controller == null) return;
        Answering = false;
        if (LogoImage != null) LogoImage.Sprite = YoutubeIcon;
        _currentMultipleIndex = 0;
        Show(EmojiYes, false);
        Show(EmojiNo, false);
        _multipleMode = Has(Extras.Multiple);
        if (Has(Extras.EmojiButtons))
        {
            PlaceEmoji(EmojiYes, OptionYesText, YesData?.Text ?? "");
            PlaceEmoji(EmojiNo, OptionNoText, NoData?.Text ?? "");
        }
        SetTexts(-1);
    }

    public override void SetTexts(long textId = -1) => Fill(textId, TitleText, DescText, OptionYesText, OptionNoText);

    public void OnOptionYes()
    {
        if (Locked || !_multipleMode) return;
        if (_currentMultipleIndex == 1 && !Has(Extras.AggressiveOptin)) Refresh();
        else Yes();
    }

    public void OnOptionNo()
    {
        if (Locked || !_multipleMode) return;
        if (_currentMultipleIndex == 1)
        {
            Yes();
            return;
        }
        var steps = Controller!.GetOrderedExtras(Extras.Multiple);
        if (StepTextId(steps, 0, "Type10") is not { } first) return;
        if (LogoImage != null) LogoImage.Sprite = WarningIcon;
        SetTexts(first);
        if (!Has(Extras.AggressiveOptin))
        {
            if (OptionYesText != null) OptionYesText.Value = "Back";
            if (OptionNoText != null) OptionNoText.Value = "I understand and confirm";
            Show(EmojiYes, false);
            Show(EmojiNo, false);
        }
        if (TitleText != null) TitleText.Value = "Are you sure?";
        _currentMultipleIndex = 1;
    }
}
