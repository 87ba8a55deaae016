using Engine;

namespace UI;

/// <summary>The addresses of the web pages the panels open; the pages open through the screens' browser seam.</summary>
public static class WebPages
{
    private const string DefaultSocialPage = "https://www.instagram.com/velmora3d";

    // A new engine's game scene sets the page from its settings again.
    static WebPages() => Runtime.Resetting += () => SocialPage = DefaultSocialPage;

    public static string SocialPage { get; set; } = DefaultSocialPage;

    /// <summary>The app's store page: the store's web host with the details path and the bundle id.</summary>
    public static string StorePage => Platform.StorePage.PageOf(Application.Identifier);

    public static void Open(string url)
    {
        if (ScreenServices.OpenUrl is { } open) open(url);
        else Debug.Log("WebPages => no browser to open " + url);
    }
}
