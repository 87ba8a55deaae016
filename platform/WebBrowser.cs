using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Debug = Engine.Debug;

namespace Platform;

/// <summary>Opens web pages in the desktop's browser.</summary>
public interface IWebBrowser
{
    /// <summary>Opens the address; false when it is refused or the browser could not be started.</summary>
    bool Open(string url);
}

/// <summary>
/// The desktop's browser through xdg-open. Only absolute http and https addresses are passed on, as one
/// argument and never through a shell, so an address cannot become a command or a local file.
/// Every address asked for is written to logs/web.jsonl.
/// </summary>
public sealed class WebBrowser : IWebBrowser
{
    public const string Opener = "xdg-open";

    /// <summary>The browser the game uses; tests swap in a recording one.</summary>
    public static IWebBrowser Default { get; set; } = new WebBrowser();

    static WebBrowser() => Runtime.Resetting += () => Default = new WebBrowser();

    /// <summary>Whether the address is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }

    public bool Open(string url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Debug.LogWarning($"WebBrowser => refused to open '{url}': only http and https addresses are opened");
            Record(url, "refused");
            return false;
        }
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
        start.ArgumentList.Add(uri!.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            Record(uri.AbsoluteUri, "opened");
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"WebBrowser => {Opener} could not be started for {uri.AbsoluteUri}: {e.Message}");
            Record(uri.AbsoluteUri, "failed");
            return false;
        }
    }

    private static void Record(string url, string result)
    {
        try
        {
            var dir = Path.Combine(Application.PersistentDataPath, "logs");
            Directory.CreateDirectory(dir);
            var line = JsonSerializer.Serialize(new
            {
                time = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
                url,
                result,
            });
            File.AppendAllText(Path.Combine(dir, "web.jsonl"), line + "\n");
        }
        catch (IOException e)
        {
            Debug.LogWarning($"WebBrowser => could not write the web log: {e.Message}");
        }
    }
}
