using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>The game-icon card (popup type 6): title and icon slide up for the more-info page.</summary>
public sealed class IDFAOptinPopupType4 : IDFAOptinPopupView
{
    public Image? GameIconImage { get; set; }
    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Text? OptionYes { get; set; }
    public Text? OptionNo { get; set; }

    private bool _hasTransitioned;
    private readonly Vector2 _initialTextPos = new(0f, -422f);
    private readonly Vector2 _initialIconPos = new(0f, -117f);

    public override void Refresh()
    {
        if (Controller == null) return;
        Answering = false;
        _hasTransitioned = false;
        Show(OptionYes, true);
        Show(OptionNo, true);
        if (DescText != null) DescText.Value = "";
        ResetX();
        MoveParts(_initialTextPos, _initialIconPos, null);
        if (Has(Extras.XButton)) StartX();
        SetTexts();
    }

    public override void SetTexts(long textId = -1)
    {
        if (Fill(-1, TitleText, null, OptionYes, OptionNo) && DescText != null) DescText.Value = "";
    }

    public void OnOptionYes()
    {
        if (Locked) return;
        if (!_hasTransitioned) Yes();
        else Refresh();
    }

    public void OnOptionNo()
    {
        if (Locked) return;
        var more = ExtraData(Extras.MoreInfoTransition);
        if (Has(Extras.MoreInfoTransition) && more != null)
        {
            if (OptionYes != null) OptionYes.Value = "Back";
            _hasTransitioned = true;
            MoveParts(new Vector2(0f, -315f), new Vector2(0f, -20f), () =>
            {
                Put(DescText, more.Text, "The opt-in more-info text", translate: false);
            });
            Show(OptionNo, false);
            return;
        }
        if (!_hasTransitioned) No();
    }

    public void OnXButtonClick() => OnX();

    private void MoveParts(Vector2 title, Vector2 icon, Action? then)
    {
        var seq = Tween.Sequence();
        if (TitleText != null)
        {
            var rt = TitleText.RectTransform;
            seq.Append(Tween.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, title, 0.3f));
        }
        if (GameIconImage != null)
        {
            var rt = GameIconImage.RectTransform;
            seq.Join(Tween.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, icon, 0.3f));
        }
        if (then != null) seq.OnComplete(then);
        seq.SetTarget(GameObject);
    }
}
