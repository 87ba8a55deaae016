using Zarvo.Core;
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// The tap-to-fill card (popup type 15, and popup type 16 without stick, percentage and diamond): each
/// tap fills the bar, which may drain between taps; the last tap answers Yes.
/// </summary>
public class IDFAOptinPopupType11 : IDFAOptinPopupView
{
    public const float DecayPerSecond = 0.11f;
    public const float BarWidth = 775f;

    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Image? ProgressBarImage { get; set; }
    public RectTransform? Stick { get; set; }
    public Text? ProgressBarText { get; set; }
    public Text? ButtonText { get; set; }
    public Image? Hand { get; set; }
    public Image? DiamondIcon { get; set; }

    private Sequence? _diamondSeq;
    private Tween? _progressTween;
    private Tween? _stickTween;
    private int _clickCount;
    private float _currentProgress;
    private bool _hasDecreaseProgress;

    public int ClickCount => _clickCount;
    public float CurrentProgress => _currentProgress;

    /// <summary>Type 12 keeps its count and progress across refreshes, and has no stick, percentage or diamond.</summary>
    protected virtual bool IsFullBar => true;

    public override void Refresh()
    {
        if (Controller == null) return;
        Answering = false;
        if (IsFullBar)
        {
            Show(Hand, false);
            Show(DiamondIcon, false);
            StopHand();
            _diamondSeq?.Kill();
            _clickCount = 0;
            _currentProgress = 0f;
            _progressTween?.Kill();
            _stickTween?.Kill();
            _hasDecreaseProgress = false;
            if (ProgressBarImage != null) ProgressBarImage.FillAmount = 0f;
            if (Stick != null) Stick.AnchoredPositionX = -10f;
            if (ProgressBarText != null) ProgressBarText.Value = "0%";
        }
        if (Has(Extras.Hand)) AnimateHand(Hand);
        if (IsFullBar && Has(Extras.DiamondIcon) && DiamondIcon != null)
        {
            DiamondIcon.GameObject.SetActive(true);
            _diamondSeq = Loop(DiamondIcon.Transform);
        }
        if (Has(Extras.KillProgress)) _hasDecreaseProgress = true;
        SetTexts(-1);
    }

    public override void SetTexts(long textId = -1) => Fill(-1, TitleText, DescText, ButtonText);

    public void OnButtonClick()
    {
        if (Locked) return;
        if (ExtraData(Extras.ProgressAmount) is { } amount) _currentProgress += amount.Order / 100f;
        _clickCount++;
        UpdateBar();
        var taps = ExtraData(Extras.TapCount);
        if (taps == null)
        {
            Log.Instance.Warn("The variant has no tap_count extra; the bar never answers", "OnButtonClick");
            return;
        }
        if (_clickCount == taps.Order) Yes(delayed: IsFullBar);
    }

    protected override void Update()
    {
        base.Update();
        if (!_hasDecreaseProgress) return;
        _currentProgress -= DecayPerSecond * Time.DeltaTime;
        if (_currentProgress <= 0f) _currentProgress = 0f;
        else UpdateBar();
    }

    private void UpdateBar()
    {
        _currentProgress = Math.Min(_currentProgress, 1f);
        _progressTween?.Kill();
        _stickTween?.Kill();
        if (ProgressBarImage != null)
        {
            var bar = ProgressBarImage;
            _progressTween = Tween.To(() => bar.FillAmount, f => bar.FillAmount = f, _currentProgress, 0.1f).SetTarget(GameObject);
        }
        if (!IsFullBar) return;
        if (Stick != null)
        {
            var stick = Stick;
            _stickTween = Tween.To(() => stick.AnchoredPositionX, x => stick.AnchoredPositionX = x, _currentProgress * BarWidth - 10f, 0.1f).SetTarget(GameObject);
        }
        if (ProgressBarText != null)
            ProgressBarText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Floor(_currentProgress * 100f + 1e-4f));
    }
}
