namespace Zarvo.Core;

/// <summary>The ad formats; shared by the ad and analytics parts.</summary>
public enum AdUnitType
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}

public static class StringUtils
{
    public static string GetAdType(AdUnitType type) => type switch
    {
        AdUnitType.Banner => "banner",
        AdUnitType.Interstitial => "interstitial",
        AdUnitType.Rewarded => "rewarded",
        _ => "",
    };

    /// <summary>A remote text with its escaped line breaks made real, or the original when the remote one is empty.</summary>
    public static string GetValueOrOriginal(string? value, string original) =>
        string.IsNullOrEmpty(value) ? original : value.Replace("\\n", "\n").Replace("\\r", "\r");
}
