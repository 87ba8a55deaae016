using Engine;

namespace Platform;

/// <summary>
/// Store pages on a desktop: a phone's store address ("market://details?id=...") has no store app here,
/// so it opens as the store's web page in the browser.
/// </summary>
public static class StorePage
{
    public const string MarketPrefix = "market://details?id=";

    /// <summary>The store's web host; store pages open under it.</summary>
    public static string WebHost { get; set; } = "https://play.google.com";

    static StorePage() => Runtime.Resetting += () => WebHost = "https://play.google.com";

    /// <summary>The store's web page of an app; the bundle id is escaped, so it cannot add to the address.</summary>
    public static string PageOf(string bundleId) => WebHost.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(bundleId);

    /// <summary>The web page of a store address, or null when it is not one.</summary>
    public static string? WebAddress(string marketAddress) =>
        marketAddress.StartsWith(MarketPrefix, StringComparison.Ordinal) && marketAddress.Length > MarketPrefix.Length
            ? PageOf(marketAddress[MarketPrefix.Length..])
            : null;

    public static bool Open(string marketAddress)
    {
        if (WebAddress(marketAddress) is not { } page)
        {
            Debug.LogWarning($"StorePage => not a store address: '{marketAddress.ReplaceLineEndings(" ")}'");
            return false;
        }
        return WebBrowser.Default.Open(page);
    }
}
