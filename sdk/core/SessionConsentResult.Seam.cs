namespace Zarvo.Core;

// Stand-in until the consent decision lands.
public partial class SessionConsentResult
{
    public bool NeedsConsent { get; set; }

    public bool AdsConsent { get; set; }
}
