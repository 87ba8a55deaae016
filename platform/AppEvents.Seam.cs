namespace Platform;

// Stand-in until the app-events stand-in lands.
public static partial class AppEvents
{
    public static void LogAppEvent(string name, float? valueToSum = null) { }
}
