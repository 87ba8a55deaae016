using Engine.UI;

namespace Zarvo.UI.IDFAOptin;

/// <summary>The plain card (popup type 13): title, description and one Yes button.</summary>
public sealed class IDFAOptinPopupType9 : IDFAOptinPopupView
{
    public Text? TitleText { get; set; }
    public Text? DescText { get; set; }
    public Text? OptionYes { get; set; }

    public override void Refresh()
    {
        Answering = false;
        SetTexts();
    }

    public override void SetTexts(long textId = -1) => Fill(-1, TitleText, DescText, OptionYes);

    public void OnOptionYes()
    {
        if (!Locked) Yes();
    }

    public void OnOptionNo()
    {
    }
}
