using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// The card warm-up (popup type 2): an icon over title and description, a filled Yes button and a
/// label No, plain or stylized, with X timer, disabled No, hand, a more-info page on No and particles.
/// </summary>
public sealed class IDFAOptinPopupType2 : IDFAOptinPopupView
{
    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Text? YesButton { get; set; }
    public Text? NoButton { get; set; }
    public Button? NoButtonButton { get; set; }
    public Sprite? NonStylizedBackgroundSprite { get; set; }
    public Sprite? NonStylizedIconSprite { get; set; }
    public Sprite? NonStylizedButtonSprite { get; set; }
    public Sprite? StylizedBackgroundSprite { get; set; }
    public Sprite? StylizedIconSprite { get; set; }
    public Sprite? StylizedButtonSprite { get; set; }
    public Image? BackgroundImage { get; set; }
    public Image? TopIconImage { get; set; }
    public Image? ButtonImage { get; set; }
    public Image? Hand { get; set; }
    public Image? ThumbsUpEmoji { get; set; }
    public Image? PensiveEmoji { get; set; }
    public Image? WinkEmoji { get; set; }
    public ParticleBurst? ConfettiParticle { get; set; }
    public ParticleBurst? EmojiParticle { get; set; }
    public Image? Overlay { get; set; }
    public Sprite? HappyEmojiSprite { get; set; }
    public Sprite? PensiveEmojiSprite { get; set; }
    public RectTransform? Card { get; set; }

    public Optin? OptinConfig => IDFAOptin.Instance.Data;
    public string TestIdentifier => Controller?.CurrentTestIdentifier ?? "";

    private bool _hasTransitioned;

    protected override void Awake()
    {
        if (Card != null) Card.SetSize(OptinCard.Size());
    }

    protected override void Start() => Refresh();

    public override void Refresh()
    {
        if (Controller == null) return;
        Answering = false;
        _hasTransitioned = false;
        ResetX();
        Show(YesButton, true);
        Show(NoButton, true);
        Show(Hand, false);
        Show(ThumbsUpEmoji, false);
        Show(PensiveEmoji, false);
        Show(WinkEmoji, false);
        if (NoButtonButton != null) NoButtonButton.Interactable = true;
        Show(Overlay, true);
        StopHand();
        SetTexts();
        if (Has(Extras.XButton)) StartX();
        var grey = new Color(100f / 255f, 100f / 255f, 100f / 255f, 1f);
        if (Has(Extras.Stylized))
        {
            Use(BackgroundImage, StylizedBackgroundSprite);
            Use(ButtonImage, StylizedButtonSprite);
            Use(TopIconImage, StylizedIconSprite);
            if (DescText != null) DescText.Color = grey;
            if (YesButton != null) YesButton.Color = grey;
            if (NoButton != null) NoButton.Color = grey;
        }
        else
        {
            Use(BackgroundImage, NonStylizedBackgroundSprite);
            Use(ButtonImage, NonStylizedButtonSprite);
            Use(TopIconImage, NonStylizedIconSprite);
            if (DescText != null) DescText.Color = new Color(140f / 255f, 140f / 255f, 140f / 255f, 1f);
            if (YesButton != null) YesButton.Color = Color.White;
            if (NoButton != null) NoButton.Color = OptinLook.Blue;
        }
        if (Has(Extras.DisabledNo) && NoButtonButton != null) NoButtonButton.Interactable = false;
        if (Has(Extras.Hand)) AnimateHand(Hand);
    }

    public override void SetTexts(long textId = -1) => Fill(-1, TitleText, DescText, YesButton, NoButton);

    public void OnOptionYes()
    {
        if (Locked) return;
        if (Has(Extras.ConfettiParticle) || Has(Extras.HappyFaceParticle))
        {
            PlayEmojiParticles(true);
            return;
        }
        if (Has(Extras.HappyThumbsUp) && WinkEmoji != null)
        {
            Answering = true;
            WinkEmoji.GameObject.SetActive(true);
            WinkEmoji.Transform.LocalScale = new Vector3(0.5f);
            WinkEmoji.Transform.ScaleTo(1f, 2f).SetEase(Ease.OutElastic).OnComplete(() => Yes()).SetTarget(GameObject);
            return;
        }
        if (!_hasTransitioned)
        {
            Yes();
            return;
        }
        _hasTransitioned = false;
        Refresh();
    }

    public void OnOptionNo()
    {
        if (Locked) return;
        var more = ExtraData(Extras.MoreInfoTransition);
        if (Has(Extras.MoreInfoTransition) && more != null)
        {
            if (YesButton != null) YesButton.Value = "Back";
            Put(DescText, more.Text, "The opt-in more-info text", translate: false);
            _hasTransitioned = true;
            Show(NoButton, false);
            Show(Hand, false);
            StopHand();
        }
        if (Has(Extras.SadFaceParticle)) PlayEmojiParticles(false);
        else if (!_hasTransitioned) No();
    }

    public void OnXButtonClick() => OnX();

    private void PlayEmojiParticles(bool yes)
    {
        foreach (var extra in Controller!.GetExtras())
        {
            if (yes && extra == Extras.ConfettiParticle)
            {
                ConfettiParticle?.Play();
                Pop(ThumbsUpEmoji, 1.2f, 0.8f, () => Yes());
            }
            else if (yes && extra == Extras.HappyFaceParticle)
            {
                if (EmojiParticle != null)
                {
                    EmojiParticle.Sprite = HappyEmojiSprite;
                    EmojiParticle.Play();
                }
                Pop(ThumbsUpEmoji, 0.9f, 0.5f, () => Yes());
            }
            else if (!yes && extra == Extras.SadFaceParticle)
            {
                if (EmojiParticle != null)
                {
                    EmojiParticle.Sprite = PensiveEmojiSprite;
                    EmojiParticle.Play();
                }
                Pop(PensiveEmoji, 1.2f, 0.8f, No);
            }
        }
    }

    private static void Use(Image? image, Sprite? sprite)
    {
        if (image != null && sprite != null) image.Sprite = sprite;
    }
}
