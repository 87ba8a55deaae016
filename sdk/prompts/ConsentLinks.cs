using Platform;
using Zarvo.Core;

namespace Zarvo.UI.GDPR;

/// <summary>
/// The web pages of the consent screens. The four fixed pages live on the configured privacy site.
/// An address taken from backend texts (a link id, a label) is opened only when it is an absolute http or
/// https address on the privacy site's host or on a host of the settings' allow-list; anything else is
/// refused with a warning, so a reply cannot send the player to a page of its choosing.
/// </summary>
public static class ConsentLinks
{
    public const string PrivacyPath = "/privacy";
    public const string ConsentPath = "/consent";
    public const string TermsPath = "/terms";
    public const string RequestPath = "/request";

    /// <summary>Opens one of the fixed pages on the privacy site.</summary>
    public static bool OpenPage(string path)
    {
        var site = Settings.Instance.PrivacySiteAddress;
        if (!WebBrowser.IsWebAddress(site, out var root))
        {
            Log.Instance.Warn("No privacy site is set; " + path + " is not opened", "OpenPage");
            return false;
        }
        return WebBrowser.Default.Open(new Uri(root!, path).AbsoluteUri);
    }

    /// <summary>Opens an address that came from backend texts, when it is allowed.</summary>
    public static bool OpenFromText(string? address)
    {
        if (!IsAllowed(address, out var uri))
        {
            Log.Instance.Warn("Refused to open '" + Flatten(address) + "': not an http or https address on the privacy site or the allowed hosts", "OpenFromText");
            return false;
        }
        return WebBrowser.Default.Open(uri!.AbsoluteUri);
    }

    public static bool IsAllowed(string? address, out Uri? uri)
    {
        if (!WebBrowser.IsWebAddress(address, out uri) || uri!.UserInfo.Length > 0) return false;
        var host = uri.IdnHost;
        var settings = Settings.Instance;
        if (WebBrowser.IsWebAddress(settings.PrivacySiteAddress, out var site) && string.Equals(site!.IdnHost, host, StringComparison.OrdinalIgnoreCase))
            return true;
        return settings.PrivacyLinkHosts.Any(h => string.Equals(h.Trim(), host, StringComparison.OrdinalIgnoreCase));
    }

    private static string Flatten(string? text) => (text ?? "").Replace("\r", " ").Replace("\n", " ");
}
