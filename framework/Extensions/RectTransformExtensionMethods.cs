/*
 * Places UI rectangles by named anchor positions. One table, with y growing upwards, serves both
 * the anchors and the pivot, so the same name means the same point for either.
 */
using System.Numerics;
using Engine.UI;

namespace Brevant.Extensions;

public static class RectTransformExtensionMethods
{
    /// <summary>The nine text-anchor positions as normalised points.</summary>
    public static readonly IReadOnlyDictionary<TextAnchor, Vector2> AnchorPresets = new Dictionary<TextAnchor, Vector2>
    {
        [TextAnchor.UpperLeft] = new(0f, 1f),
        [TextAnchor.UpperCenter] = new(0.5f, 1f),
        [TextAnchor.UpperRight] = new(1f, 1f),
        [TextAnchor.MiddleLeft] = new(0f, 0.5f),
        [TextAnchor.MiddleCenter] = new(0.5f, 0.5f),
        [TextAnchor.MiddleRight] = new(1f, 0.5f),
        [TextAnchor.LowerLeft] = new(0f, 0f),
        [TextAnchor.LowerCenter] = new(0.5f, 0f),
        [TextAnchor.LowerRight] = new(1f, 0f),
    };

    /// <summary>
    /// Only y changes; the copy keeps the current x.
    /// </summary>
    public static void SetAnchoredPosY(this RectTransform r, float y) =>
        r.AnchoredPosition = r.AnchoredPosition with { Y = y };

    /// <summary>Both anchor corners to the preset point.</summary>
    public static void SetAnchor(this RectTransform r, TextAnchor anchor)
    {
        // A TextAnchor value without a table entry throws KeyNotFoundException before either
        // corner is written.
        var p = AnchorPresets[anchor];
        r.AnchorMin = p;
        r.AnchorMax = p;
    }

    /// <summary>
    /// Leaves the anchors as they are; call SetAnchor as well when both should match.
    /// </summary>
    public static void SetPivot(this RectTransform r, TextAnchor anchor) => r.Pivot = AnchorPresets[anchor];
}
