namespace Platform;

// Stand-in until the attribution stand-in lands.
public static partial class Adjust
{
    public static object? GetAttribution() => null;

    public static string? GetAdid() => null;
}
