using System.Numerics;
using Brevant.Extensions;
using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Helper.RoutineSystem;
using Velmora3D;

namespace UI;

/// <summary>
/// Out of moves: an offer to keep rolling after a video (a ring counts it down) or to retry; "No thanks"
/// shows up after a while and drops the offer.
/// </summary>
public sealed class LoseScreen : Popup<LoseScreen>
{
    public const float KeepRollingDelay = 0.15f;
    public const float NoThanksDelay = 3f;
    public const float OfferDuration = 10f;

    private Func<float, float> _emojiShakeCurve = ScreenCurves.Shake;
    private Vector3 _initialEmojiScale = Vector3.One;
    private Vector3 _initialEmojiRotation;
    private Vector2 _initialEmojiPos;
    private Routine? _loseItButtonAppearRoutine;
    private Sequence? _emojiAnimSequence;

    public Image? sadEmoji;
    public Button? keepRollingButton;
    public Button? noThanksButton;
    public Image? circleBar;
    public Image? firstPanel;
    public Image? secondPanel;
    public Tween? circleBarFillRoutine;

    public Func<float, float> EmojiShakeCurve { get => _emojiShakeCurve; set => _emojiShakeCurve = value; }

    protected override void Awake() => SetAnimationStrategy(new SubtleAnimationStrategy(0.25f, 0.1f, 1f));

    protected override void OnEnable()
    {
        keepRollingButton?.GameObject.SetActive(false);
        noThanksButton?.GameObject.SetActive(false);
    }

    protected override void OnOpenBegan()
    {
        base.OnOpenBegan();
        if (sadEmoji == null) return;
        sadEmoji.GameObject.SetActive(true);
        var rt = sadEmoji.RectTransform;
        _initialEmojiScale = rt.LocalScale;
        _initialEmojiRotation = rt.LocalEulerAngles;
        _initialEmojiPos = rt.AnchoredPosition;
    }

    protected override void OnOpened()
    {
        base.OnOpened();
        secondPanel?.GameObject.SetActive(false);
        firstPanel?.GameObject.SetActive(true);
        AnimateEmoji();

        if (keepRollingButton != null)
        {
            var t = keepRollingButton.Transform;
            keepRollingButton.GameObject.SetActive(true);
            t.LocalScale = Vector3.Zero;
            t.ScaleTo(1f, 0.3f).SetDelay(KeepRollingDelay).SetTarget(GameObject);
            // Ads come with the ads controller; until then the offer is shown but cannot be taken.
            keepRollingButton.Interactable = ScreenServices.ShowRewardedVideo != null;
        }

        if (circleBar != null)
        {
            var bar = circleBar;
            bar.FillAmount = 0f;
            circleBarFillRoutine = Tween.To(() => bar.FillAmount, f => bar.FillAmount = f, 1f, OfferDuration)
                .SetEase(Ease.Linear)
                .SetTarget(GameObject)
                .OnComplete(ShowSecondPanel);
        }

        _loseItButtonAppearRoutine = RoutineController.DoAfterGivenTime(NoThanksDelay, () => noThanksButton?.GameObject.SetActive(true));
    }

    private void AnimateEmoji()
    {
        if (sadEmoji == null || !GameObject.IsAlive) return;
        var rt = sadEmoji.RectTransform;
        rt.LocalScale = _initialEmojiScale;
        rt.LocalEulerAngles = _initialEmojiRotation;
        rt.AnchoredPosition = _initialEmojiPos;
        _emojiAnimSequence = ScreenCurves.Wobble(rt, 15f, 2f, _emojiShakeCurve, AnimateEmoji);
    }

    private void ShowSecondPanel()
    {
        firstPanel?.GameObject.SetActive(false);
        secondPanel?.GameObject.SetActive(true);
    }

    public void OnKeepRollingButtonPressed()
    {
        var show = ScreenServices.ShowRewardedVideo;
        if (show == null) return;
        show(ok =>
        {
            if (!ok || !GameObject.IsAlive) return;
            CloseListener(() => GameManager.Instance?.ContinueLevel());
            Close(false);
        }, "Continue Level");
    }

    public void OnNoThanksButtonPressed() => ShowSecondPanel();

    public void OnRetryButtonPressed()
    {
        CloseListener(() => GameManager.Instance?.RetryLevel());
        Close(false);
    }

    protected override void OnCloseBegan()
    {
        base.OnCloseBegan();
        RoutineController.End(_loseItButtonAppearRoutine);
    }

    protected override void OnClosed()
    {
        base.OnClosed();
        circleBarFillRoutine?.Kill();
        _emojiAnimSequence.SafeKill();
    }
}
