using Engine;

namespace UI;

/// <summary>The addresses of the web pages the panels open; the pages open through the screens' browser seam.</summary>
public static class WebPages
{
    private const string DefaultSocialPage = "https://www.instagram.com/velmora3d";
    private const string DefaultStoreHost = "https://play.google.com";

    // A new engine's game scene sets the page from its settings again.
    static WebPages() => Runtime.Resetting += () =>
    {
        SocialPage = DefaultSocialPage;
        StoreHost = DefaultStoreHost;
    };

    public static string SocialPage { get; set; } = DefaultSocialPage;
    public static string StoreHost { get; set; } = DefaultStoreHost;

    /// <summary>The app's store page: the store host with the details path and the bundle id.</summary>
    public static string StorePage => StoreHost + "/store/apps/details?id=" + Application.Identifier;

    public static void Open(string url)
    {
        if (ScreenServices.OpenUrl is { } open) open(url);
        else Debug.Log("WebPages => no browser to open " + url);
    }
}
