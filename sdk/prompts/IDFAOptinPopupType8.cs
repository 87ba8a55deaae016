using Zarvo.Core;
using Engine.UI;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>The title-only card (popup type 12): Yes steps through the multiple titles, then answers with a delayed close.</summary>
public sealed class IDFAOptinPopupType8 : IDFAOptinPopupView
{
    public Text? TitleText { get; set; }
    public Text? OptionYesText { get; set; }

    private bool _multipleMode;
    private int _multipleIndex;

    protected override void Start() => Refresh();

    public override void Refresh()
    {
        if (Controller == null) return;
        Answering = false;
        _multipleIndex = 0;
        _multipleMode = Has(Extras.Multiple);
        SetTexts();
    }

    public override void SetTexts(long textId = -1) => Fill(-1, TitleText, null, OptionYesText);

    public void OnOptionYes()
    {
        if (Locked) return;
        var steps = Controller!.GetOrderedExtras(Extras.Multiple);
        if (_multipleIndex < steps.Count)
        {
            var text = Controller.GetText(steps[_multipleIndex].TextId);
            if (text == null) Log.Instance.Warn("Type8: step " + (_multipleIndex + 1) + " names a text the set lacks; skipped", "OnOptionYes");
            else Put(TitleText, text.Title, "The opt-in title");
            _multipleIndex++;
            return;
        }
        Yes(delayed: true);
    }

    public void OnOptionNo()
    {
    }
}
