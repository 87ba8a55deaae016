using Zarvo.Core;

namespace Zarvo.Config;

// Stand-in until the conversion-value tracker lands.
public partial class ConversionValueTracker
{
    public static ConversionValueTracker Instance { get; } = new();

    public void OnImpression(AdUnitType type, float revenue) { }
}
