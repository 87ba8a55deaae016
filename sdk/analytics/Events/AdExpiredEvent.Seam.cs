namespace Zarvo.Analytics.Events;

// Stand-in until the event kinds land.
public partial class AdExpiredEvent
{
    public AdExpiredEvent(string json) { }
}
