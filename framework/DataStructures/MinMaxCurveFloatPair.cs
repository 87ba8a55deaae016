using Engine.UI;

namespace Brevant.DataStructures;

/// <summary>A particle value curve with a number that goes with it, authored together.</summary>
public sealed record MinMaxCurveFloatPair
{
    public MinMaxCurve MinMaxCurve { get; set; }
    public float FloatValue { get; set; }
}
