namespace Platform;

// Stand-in until the attribution stand-in lands.
public static partial class Adjust
{
    public static void TrackEvent(string eventToken) { }
}
