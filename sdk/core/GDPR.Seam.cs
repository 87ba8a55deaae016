namespace Zarvo.Core;

// Stand-in until the consent decision lands.
public partial class GDPR
{
    public static GDPR Instance { get; } = new();

    public SessionConsentResult? SessionConsentResult { get; set; }
}
