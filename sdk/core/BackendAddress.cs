using System.Net;

namespace Zarvo.Core;

/// <summary>
/// Reads a backend address setting. "host" or "host:port" means TLS (port 443 by default); a full
/// "https://" URL is taken as it is; plain "http://" only reaches this machine (the local backend),
/// so nothing leaves the device unencrypted.
/// </summary>
public static class BackendAddress
{
    /// <summary>The address to open a channel to; none for an empty setting (the backend is not used).</summary>
    /// <exception cref="FormatException">The text is not a usable address.</exception>
    public static Uri? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        var full = text.Contains("://", StringComparison.Ordinal) ? text : "https://" + text;
        if (!Uri.TryCreate(full, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new FormatException($"'{text}' is not a backend address");
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return uri;
        throw new FormatException($"'{text}' needs https (plain http is only for this machine)");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
