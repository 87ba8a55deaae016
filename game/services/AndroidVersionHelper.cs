using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Core.Helper;

/// <summary>The Android API level, which decides whether vibration starts switched on.</summary>
public static class AndroidVersionHelper
{
    public static bool IsAndroidDevice() => Application.Platform == "Android";

    /// <summary>The API level named in the operating-system text, or −1 when it cannot be read.</summary>
    public static int ApiLevel() => ApiLevel(RuntimeInformation.OSDescription);

    /// <summary>The three characters after the first "-" as a decimal number ("Android OS 10 / API-29 …" gives 29).</summary>
    public static int ApiLevel(string? osDescription)
    {
        if (osDescription == null) return -1;
        int dash = osDescription.IndexOf('-', StringComparison.Ordinal);
        if (dash < 0 || dash + 4 > osDescription.Length) return -1;
        return int.TryParse(osDescription.AsSpan(dash + 1, 3), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : -1;
    }
}
