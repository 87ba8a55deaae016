using Engine;

namespace UI;

/// <summary>
/// The web pages the panels open and how they are opened. The addresses are settings; the opener is
/// replaced by the platform's browser once the scene wires it.
/// </summary>
public static class WebPages
{
    public static string SocialPage { get; set; } = "https://www.instagram.com/velmora3d";
    public static string StoreHost { get; set; } = "https://play.google.com";

    public static Action<string> Opener { get; set; } = url => Debug.Log("WebPages => no browser to open " + url);

    /// <summary>The app's store page: the store host with the details path and the bundle id.</summary>
    public static string StorePage => StoreHost + "/store/apps/details?id=" + Application.Identifier;

    public static void Open(string url) => Opener(url);
}
