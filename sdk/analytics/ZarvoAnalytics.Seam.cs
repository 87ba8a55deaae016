namespace Zarvo.Core;

// Stand-in until the analytics facade lands.
public sealed partial class ZarvoAnalytics
{
    public static ZarvoAnalytics? Instance { get; } = new();
    public void LogCrossPromoImpression(string gameId, string gameName, string creative) { }
    public void LogCrossPromoClick(string gameId, string gameName, string creative) { }
}
