namespace Zarvo.Analytics.Events;

// Stand-in until the event kinds land.
public partial class GDPRGaveConsentEvent
{
    public GDPRGaveConsentEvent(bool consent) { }
}
