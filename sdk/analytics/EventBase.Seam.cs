namespace Zarvo.Analytics;

// Stand-in until the analytics event model lands.
public partial class EventBase
{
}
