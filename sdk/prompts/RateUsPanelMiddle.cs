using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Zarvo.Config;
using Zarvo.Core;

namespace Zarvo.UI.RateUS;

/// <summary>
/// The SDK's rate-us panel: shows itself with the configured text hidden, hides itself, and after Yes
/// plays a short thank-you step (buttons shrink away, the text rises in) before it closes.
/// </summary>
public sealed class RateUsPanelMiddle : AutoSingletonComponent<RateUsPanelMiddle>
{
    public const float ThankYouHold = 0.625f;

#if DEBUG
    private const bool DevelopmentRun = true;
#else
    private const bool DevelopmentRun = false;
#endif

    /// <summary>The R and T keys open and close the panel; a development run only.</summary>
    public static bool ShortcutsEnabled { get; set; } = DevelopmentRun;

    static RateUsPanelMiddle() => Runtime.Resetting += () => ShortcutsEnabled = DevelopmentRun;

    public Text? _reviewText { get; set; }
    public Button? _yesButton { get; set; }
    public Button? _noButton { get; set; }

    /// <summary>What is shown and hidden: the panel's content under this object.</summary>
    public GameObject? Panel { get; set; }

    private Vector2 _textHome;
    private bool _homeKnown;
    private bool _thanking;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;

    public void Open(Action? onComplete)
    {
        KillSteps();
        (Panel ?? GameObject).SetActive(true);
        if (_reviewText != null)
        {
            RememberHome();
            BackendText.Show(_reviewText, ZarvoGameConfig.Instance.GetStringValueWithOverride(ZarvoGameConfig.GlobalConfigKeys.RateUsText,
                ZarvoGameConfig.FirebaseRemoteConfigGlobalConfigKeys.RateUsText), "The rate-us text", "Open");
            // A Yes before moved and faded the text and shrank the buttons: put them back.
            _reviewText.RectTransform.AnchoredPosition = _textHome;
            _reviewText.SetAlpha(1f);
            _reviewText.Transform.LocalScale = Vector3.Zero;
        }
        if (_yesButton != null) _yesButton.Transform.LocalScale = Vector3.One;
        if (_noButton != null) _noButton.Transform.LocalScale = Vector3.One;
        SetButtons(true);
    }

    public void Close(Action? onComplete)
    {
        KillSteps();
        (Panel ?? GameObject).SetActive(false);
        onComplete?.Invoke();
    }

    public void OnYes(Action? onComplete)
    {
        if (_thanking) return;
        _thanking = true;
        // One answer per show: the buttons die with the first press.
        SetButtons(false);
        var text = _reviewText;
        if (text == null)
        {
            Close(onComplete);
            return;
        }
        RememberHome();
        var rt = text.RectTransform;
        rt.AnchoredPosition = _textHome - new Vector2(0f, 100f);
        _yesButton?.Transform.ScaleTo(0f, 0.15f).SetTarget(this);
        var noTween = _noButton != null ? _noButton.Transform.ScaleTo(0f, 0.15f).SetTarget(this) : null;
        void Reveal()
        {
            text.Transform.LocalScale = Vector3.One;
            text.SetAlpha(0f);
            Tween.To(() => text.Color.A, a => text.SetAlpha(a), 1f, 0.2f).SetTarget(this);
            Tween.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, _textHome, 0.3f).SetDelay(0.2f).SetTarget(this)
                .OnComplete(() => Tween.DelayedCall(ThankYouHold, () => Close(onComplete)).SetTarget(this));
        }
        if (noTween != null) noTween.OnComplete(Reveal);
        else Reveal();
    }

    protected override void Update()
    {
        if (!ShortcutsEnabled) return;
        if (Input.GetKeyDown(KeyCode.R)) Open(null);
        if (Input.GetKeyDown(KeyCode.T)) Close(null);
    }

    private void RememberHome()
    {
        if (_homeKnown || _reviewText == null) return;
        _textHome = _reviewText.RectTransform.AnchoredPosition;
        _homeKnown = true;
    }

    private void SetButtons(bool on)
    {
        if (_yesButton != null) _yesButton.Interactable = on;
        if (_noButton != null) _noButton.Interactable = on;
    }

    private void KillSteps()
    {
        Tween.Kill(this);
        _thanking = false;
    }
}
