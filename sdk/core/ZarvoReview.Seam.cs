using Zarvo.UI.RateUS;

namespace Zarvo.Core;

// Stand-in until the review component lands.
public partial class ZarvoReview
{
    public static ZarvoReview? Instance => null;

    public RateUsPanelMiddle? RateUsPanel { get; set; }

    public void OnYesButtonClicked() { }

    public void OnNoButtonClicked() { }
}
