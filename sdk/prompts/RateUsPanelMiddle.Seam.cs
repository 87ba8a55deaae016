namespace Zarvo.UI.RateUS;

// Stand-in until the rate-us panel lands.
public partial class RateUsPanelMiddle
{
    public void Open(Action? onComplete) { }

    public void Close(Action? onComplete) { }

    public void OnYes(Action? onComplete) { }
}
