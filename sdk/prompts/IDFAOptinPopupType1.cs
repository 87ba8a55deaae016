using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Zarvo.Core;
using Zarvo.UI.GDPR;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// The alert-style warm-up card (popup type 1): title, description and two label buttons, with the
/// richest set of extras (subliminal colours, emoji, arrows, highlighted Yes, X timer, hand, text
/// sequences, particles).
/// </summary>
public sealed class IDFAOptinPopupType1 : IDFAOptinPopupView
{
    public enum BackgroundSizeMode { Full = 0, ButtonWide = 1, Zero = 2 }

    private static readonly IReadOnlyDictionary<string, string> IconKeys = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["$ICON_SUGAR"] = "emoji_sugar",
        ["$ICON_USAFLAG"] = "emoji_flag_usa",
        ["$ICON_ROSE"] = "emoji_rose",
        ["$ICON_EARTH"] = "emoji_earth",
        ["$ICON_VIOLET"] = "emoji_violet",
        ["$ICON_APPLEVSANDROID"] = "emoji_apple_vs_android",
        ["$ICON_HEART"] = "emoji_heart",
        ["$ICON_COW"] = "emoji_cow",
    };

    public Image? BackgroundTop { get; set; }
    public Image? BackgroundBottom { get; set; }
    public Image? BackgroundFull { get; set; }
    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Text? YesButton { get; set; }
    public Text? NoButton { get; set; }
    public Image? YesButtonOverlay { get; set; }
    public Image? PopupBackgroundImage { get; set; }
    public Image? Seperator1 { get; set; }
    public Image? Seperator2 { get; set; }
    public Image? EmojiYes { get; set; }
    public Image? EmojiNo { get; set; }
    public Image? WinkEmoji { get; set; }
    public Image? ArrowsLeft { get; set; }
    public Image? ArrowsRight { get; set; }
    public Text? XButtonLabel { get; set; }
    public Image? Hand { get; set; }
    public Image? QuestionIcon { get; set; }
    public Dictionary<string, Sprite?> Icons { get; } = new(StringComparer.Ordinal);
    public ParticleBurst? ConfettiParticle { get; set; }
    public ParticleBurst? EmojiParticle { get; set; }
    public Sprite? HappyEmojiSprite { get; set; }
    public Sprite? PensiveEmojiSprite { get; set; }
    public Sprite? YoutubeIconSprite { get; set; }

    private Vector3 _initialYesButtonPos;
    private Vector3 _initialNoButtonPos;
    private float _titleTop;
    private bool _multipleMode;
    private int _currentMultipleIndex;
    private bool _multipleQuestionMode;
    private bool _multipleQuestionSingleChoiceMode;
    private int _currentQuestionModeIndex;
    private bool _multipleSwitched;

    protected override void Awake()
    {
        if (YesButton != null) _initialYesButtonPos = new Vector3(YesButton.RectTransform.AnchoredPosition, 0f);
        if (NoButton != null) _initialNoButtonPos = new Vector3(NoButton.RectTransform.AnchoredPosition, 0f);
        if (TitleText != null) _titleTop = TitleText.RectTransform.AnchoredPositionY;
    }

    protected override void Start() => Refresh();

    public override void Refresh()
    {
        var c = Controller;
        if (c == null) return;
        Answering = false;
        var text = c.DarkMode ? c.DarkModeTextColor : c.LightModeTextColor;
        if (TitleText != null) TitleText.Color = text;
        if (DescText != null) DescText.Color = text;
        if (PopupBackgroundImage != null) PopupBackgroundImage.Color = c.DarkMode ? c.DarkModePopupBackgroundColor : c.LightModePopupBackgroundColor;
        var sep = c.DarkMode ? c.DarkModeSeperatorColor : c.LightModeSeperatorColor;
        if (Seperator1 != null) Seperator1.Color = sep;
        if (Seperator2 != null) Seperator2.Color = sep;
        if (XButtonLabel != null) XButtonLabel.Color = c.DarkMode ? Color.White : Color.Black;

        _multipleSwitched = false;
        Show(TitleText, true);
        Show(DescText, true);
        Show(QuestionIcon, false);
        Show(EmojiYes, false);
        Show(EmojiNo, false);
        Show(ArrowsLeft, false);
        Show(ArrowsRight, false);
        Show(BackgroundFull, false);
        Show(YesButton, true);
        Show(NoButton, true);
        Show(Seperator1, true);
        Show(Seperator2, true);
        if (TitleText != null) TitleText.RectTransform.AnchoredPositionY = _titleTop;
        if (YesButton != null) YesButton.RectTransform.AnchoredPosition = new Vector2(_initialYesButtonPos.X, _initialYesButtonPos.Y);
        if (NoButton != null) NoButton.RectTransform.AnchoredPosition = new Vector2(_initialNoButtonPos.X, _initialNoButtonPos.Y);
        YesButtonOverlay?.SetAlpha(0f);
        if (YesButton != null) YesButton.Color = OptinLook.Blue;
        if (NoButton != null) NoButton.Color = OptinLook.Blue;
        SetBackgroundColors(0f);
        ResetX();
        Show(Hand, false);
        _multipleMode = _multipleQuestionMode = _multipleQuestionSingleChoiceMode = false;
        _currentMultipleIndex = _currentQuestionModeIndex = 0;
        if (EmojiNo != null) EmojiNo.Sprite = PensiveEmojiSprite;
        Show(WinkEmoji, false);
        StopHand();

        foreach (var extra in c.GetExtras())
        {
            switch (extra)
            {
                case Extras.FullSubliminalColors: SetBackgroundColors(0.8f); break;
                case Extras.FullSubliminalColorsNoTransparency:
                case Extras.ButtonWideSubliminalColors: SetBackgroundColors(1f); break;
                case Extras.SubliminalBackground:
                    if (BackgroundFull != null) BackgroundFull.Color = Color.White.WithAlpha(160f / 255f);
                    Show(BackgroundFull, true);
                    break;
                case Extras.SubliminalBackgroundFull:
                    if (BackgroundFull != null) BackgroundFull.Color = new Color(180f / 255f, 180f / 255f, 180f / 255f, 1f);
                    Show(BackgroundFull, true);
                    break;
                case Extras.ArrowsLeftRight:
                    Show(ArrowsLeft, true);
                    Show(ArrowsRight, true);
                    break;
                case Extras.EmojiButtons:
                    PlaceEmoji(EmojiYes, YesButton, YesData?.Text ?? "");
                    PlaceEmoji(EmojiNo, NoButton, NoData?.Text ?? "");
                    break;
                case Extras.HighlightedYes:
                    if (YesButtonOverlay != null) YesButtonOverlay.Color = new Color(75f / 255f, 163f / 255f, 252f / 255f, 1f);
                    if (YesButton != null) YesButton.Color = Color.White;
                    break;
                case Extras.XButton: StartX(); break;
                case Extras.Hand: AnimateHand(Hand); break;
                case Extras.Multiple: _multipleMode = true; break;
                case Extras.MultipleQuestion: _multipleQuestionMode = true; break;
                case Extras.MultipleQuestionSingleChoice:
                    _multipleQuestionMode = true;
                    _multipleQuestionSingleChoiceMode = true;
                    break;
                case Extras.YoutubeIcon:
                    if (EmojiNo != null) EmojiNo.Sprite = YoutubeIconSprite;
                    PlaceEmoji(EmojiNo, NoButton, NoData?.Text ?? "");
                    break;
            }
        }
        if (c.HasExtra(Extras.ReversedButtons))
        {
            if (YesButton != null) YesButton.RectTransform.AnchoredPosition = Vector2.Zero;
            if (NoButton != null) NoButton.RectTransform.AnchoredPosition = new Vector2(0f, 134f);
        }
        SetTexts(-1);
    }

    public void SetBackgroundColors(float t)
    {
        BackgroundTop?.SetAlpha(t);
        BackgroundBottom?.SetAlpha(t);
    }

    public void SetBackgroundSizes(BackgroundSizeMode mode)
    {
    }

    public override void SetTexts(long textId = -1)
    {
        var text = TextOf(textId);
        var config = Config;
        if (text == null || config?.Data == null) return;
        Fill(textId, TitleText, DescText);
        if (IconKeys.TryGetValue(text.Desc ?? "", out var icon) && QuestionIcon != null)
        {
            QuestionIcon.Sprite = Icons.GetValueOrDefault(icon);
            if (TitleText != null) TitleText.RectTransform.AnchoredPositionY = _titleTop + 20f;
            Show(QuestionIcon, true);
            Show(DescText, false);
        }

        var buttons = config.Data.Buttons;
        if (buttons.Count == 1)
        {
            Show(NoButton, false);
            Show(Seperator2, false);
            Put(YesButton, YesData);
            Put(NoButton, NoData);
            return;
        }
        var slice = buttons.ToList();
        if (_multipleQuestionMode)
        {
            int count = _multipleQuestionSingleChoiceMode ? 1 : 2;
            int start = count * _currentQuestionModeIndex;
            slice = buttons.Skip(start).Take(count).ToList();
            if (slice.Count == 0) Log.Instance.Warn($"Type1: the variant has {buttons.Count} buttons, question {_currentQuestionModeIndex + 1} reads none", "SetTexts");
        }
        if (slice.Count == 1)
        {
            Show(NoButton, false);
            Show(Seperator2, false);
        }
        Put(YesButton, slice.FirstOrDefault(b => b.Option == 1));
        Put(NoButton, slice.FirstOrDefault(b => b.Option == 0));
    }

    public void OnOptionYes()
    {
        var c = Controller;
        if (c == null || Locked) return;
        if (c.HasExtra(Extras.ConfettiParticle) || c.HasExtra(Extras.HappyFaceParticle))
        {
            PlayEmojiParticles(IDFAOptinUI.ClickType.Yes);
            return;
        }
        if (_multipleMode && (Config?.Data?.Buttons.Count ?? 0) < 2)
        {
            if (NextMultiple()) return;
        }
        else if (!_multipleMode && _multipleQuestionMode)
        {
            var steps = c.GetOrderedExtras(Extras.MultipleQuestion, Extras.MultipleQuestionSingleChoice);
            if (_currentQuestionModeIndex < steps.Count)
            {
                AnimateCanvasGroup();
                int old = _currentQuestionModeIndex++;
                SetTexts(steps[old].TextId);
                return;
            }
        }
        Yes();
    }

    public void OnPopupNo()
    {
        var c = Controller;
        if (c == null || Locked) return;
        if (c.HasExtra(Extras.MultipleSwitch) && !_multipleSwitched)
        {
            var buttons = Config?.Data?.Buttons;
            if (buttons is { Count: > 1 })
            {
                if (buttons.Count >= 4)
                {
                    Put(YesButton, buttons[3].Text, "The opt-in button label", translate: false);
                    Put(NoButton, buttons[2].Text, "The opt-in button label", translate: false);
                }
                else Log.Instance.Warn($"Type1: the variant has {buttons.Count} buttons, the switch reads four and is skipped", "OnPopupNo");
                _multipleSwitched = true;
                return;
            }
        }
        if (c.HasExtra(Extras.SadFaceParticle))
        {
            PlayEmojiParticles(IDFAOptinUI.ClickType.No);
            return;
        }
        if (_multipleMode && NextMultiple()) return;
        No();
    }

    /// <summary>Shows the next text of the multiple sequence; false after the last.</summary>
    private bool NextMultiple()
    {
        var steps = Controller!.GetOrderedExtras(Extras.Multiple);
        if (_currentMultipleIndex >= steps.Count) return false;
        AnimateCanvasGroup();
        SetTexts(steps[_currentMultipleIndex].TextId);
        _currentMultipleIndex++;
        return true;
    }

    public void OnClickedX() => OnX();

    /// <summary>A press on the title: a link in it opens its address (checked first).</summary>
    public void OnTitleLink(string linkId)
    {
        Debug.Log("Optin title link " + linkId.ReplaceLineEndings(" "));
        ConsentLinks.OpenFromText(linkId);
    }

    private void PlayEmojiParticles(IDFAOptinUI.ClickType option)
    {
        var c = Controller!;
        foreach (var extra in c.GetExtras())
        {
            if (extra == Extras.ConfettiParticle && option == IDFAOptinUI.ClickType.Yes)
            {
                ConfettiParticle?.Play();
                Pop(EmojiYes, 1.2f, 0.8f, () => Yes());
            }
            else if (extra == Extras.HappyFaceParticle && option == IDFAOptinUI.ClickType.Yes)
            {
                if (EmojiParticle != null)
                {
                    EmojiParticle.Sprite = HappyEmojiSprite;
                    EmojiParticle.Play();
                }
                Pop(EmojiYes, 0.9f, 0.5f, () => Yes());
            }
            else if (extra == Extras.SadFaceParticle && option == IDFAOptinUI.ClickType.No)
            {
                if (EmojiParticle != null)
                {
                    EmojiParticle.Sprite = PensiveEmojiSprite;
                    EmojiParticle.Play();
                }
                Pop(EmojiNo, 1.2f, 0.8f, No);
            }
            else if (extra == Extras.HappyThumbsUp && option == IDFAOptinUI.ClickType.Yes && WinkEmoji != null)
            {
                WinkEmoji.GameObject.SetActive(true);
                WinkEmoji.Transform.LocalScale = new Vector3(0.5f);
                WinkEmoji.Transform.ScaleTo(1f, 2f).SetEase(Ease.OutElastic).SetTarget(WinkEmoji.GameObject);
            }
        }
    }
}
