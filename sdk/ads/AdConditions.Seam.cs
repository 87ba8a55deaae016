namespace Zarvo.Ads;

// Stand-in until the ad-showing policy lands.
public partial class AdConditions
{
    public void OnLevelSuccess() { }

    public void OnLevelFailed() { }
}
