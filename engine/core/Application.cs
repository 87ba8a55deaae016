using System.Globalization;

namespace Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Facts about the running application and the few services it asks of the host.</summary>
public static class Application
{
    private const string DefaultIdentifier = "com.velmora.carpet3d";
    private const string DefaultVersion = "1.0.0";
    private const string DefaultProductName = "Velmora3D";
    private const string DefaultPlatform = "LinuxPlayer";

    public static string PersistentDataPath { get; private set; } = "";
    public static string Identifier { get; set; } = DefaultIdentifier;
    public static string Version { get; set; } = DefaultVersion;
    public static string ProductName { get; set; } = DefaultProductName;
    public static string Platform { get; set; } = DefaultPlatform;
    public static bool IsPlaying => Runtime.IsRunning;
    public static bool IsQuitRequested { get; private set; }

    /// <summary>The two-letter language of the current culture, e.g. "en".</summary>
    public static string Language => CultureInfo.CurrentCulture.TwoLetterISOLanguageName;

    /// <summary>Supplied by the platform layer; reachable by default.</summary>
    public static Func<NetworkReachability> ReachabilityProvider { get; set; } = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    public static NetworkReachability InternetReachability => ReachabilityProvider();

    /// <summary>Supplied by the platform layer; without one the address is only logged.</summary>
    public static Action<string>? UrlOpener { get; set; }

    public static event Action? Quitting;

    public static void OpenURL(string url)
    {
        if (UrlOpener != null) UrlOpener(url);
        else Debug.Log($"OpenURL: {url}");
    }

    /// <summary>Asks the host to end the frame loop.</summary>
    public static void Quit() => IsQuitRequested = true;

    internal static void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static void Reset(string dataPath)
    {
        PersistentDataPath = Path.GetFullPath(dataPath);
        Identifier = DefaultIdentifier;
        Version = DefaultVersion;
        ProductName = DefaultProductName;
        Platform = DefaultPlatform;
        IsQuitRequested = false;
        Quitting = null;
        UrlOpener = null;
        ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }
}
