namespace Zarvo.Analytics;

// Stand-in until the event model lands.
public static partial class StaticGameEventParameters
{
    public static float AvgFps { get; set; }
}
