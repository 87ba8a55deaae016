namespace Platform;

// Stand-in until the Firebase stand-in lands.
public static partial class FirebaseAnalytics
{
    public static void LogEvent(string name) { }
}
