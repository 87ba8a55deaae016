namespace Zarvo.Core;

// Stand-in until the review trigger lands.
public partial class ZarvoReview
{
    public static ZarvoReview Instance { get; } = new();

    public bool ShouldShowThisLevel() => false;

    public void Show() { }
}
