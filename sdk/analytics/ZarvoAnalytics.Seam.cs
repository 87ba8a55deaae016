namespace Zarvo.Analytics;

// Stand-in until the analytics facade lands.
public partial class ZarvoAnalytics
{
    public static void LogCrossPromoImpression(string gameId, string gameName, string creative) { }
    public static void LogCrossPromoClick(string gameId, string gameName, string creative) { }
}
