namespace Platform.Ads;

// Stand-in until the ad simulator lands.
public static partial class AdSimulator
{
    public static void SetUserId(string id) { }

    public static void SetHasUserConsent(bool consent) { }
}
