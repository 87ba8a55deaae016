using Engine;
using Engine.UI;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>The two-button card (popup type 10) with optional emoji and a disabled No.</summary>
public sealed class IDFAOptinPopupType6 : IDFAOptinPopupView
{
    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Text? YesButton { get; set; }
    public Text? NoButtonText { get; set; }
    public Button? NoButton { get; set; }
    public Image? EmojiYes { get; set; }
    public Image? EmojiNo { get; set; }
    public RectTransform? Card { get; set; }

    protected override void Awake()
    {
        if (Card != null) Card.SetSize(OptinCard.Size());
    }

    protected override void Start() => Refresh();

    public override void Refresh()
    {
        if (Controller == null) return;
        Answering = false;
        Show(EmojiYes, false);
        Show(EmojiNo, false);
        Show(YesButton, true);
        Show(NoButton, true);
        if (NoButton != null) NoButton.Interactable = !Has(Extras.DisabledNo);
        if (Has(Extras.EmojiButtons))
        {
            PlaceEmoji(EmojiYes, YesButton, YesData?.Text ?? "");
            PlaceEmoji(EmojiNo, NoButtonText, NoData?.Text ?? "");
        }
        SetTexts();
    }

    public override void SetTexts(long textId = -1) => Fill(-1, TitleText, DescText, YesButton, NoButtonText);

    public void OnOptionYes()
    {
        if (!Locked) Yes();
    }

    public void OnOptionNo()
    {
        if (!Locked) No();
    }
}
