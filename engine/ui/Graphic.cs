using System.Numerics;

namespace Engine.UI;

/// <summary>What a graphic is drawn with this frame.</summary>
internal readonly struct DrawContext
{
    public readonly Matrix3x2 ToScreen;
    public readonly Rect Rect;
    public readonly float Alpha;
    /// <summary>Screen pixels per local unit along x and y.</summary>
    public readonly float PixelsX, PixelsY;
    /// <summary>No rotation or shear: edges and glyphs may snap to whole pixels.</summary>
    public readonly bool AxisAligned;

    public DrawContext(Matrix3x2 toScreen, Rect rect, float alpha)
    {
        ToScreen = toScreen;
        Rect = rect;
        Alpha = alpha;
        PixelsX = MathF.Sqrt(toScreen.M11 * toScreen.M11 + toScreen.M12 * toScreen.M12);
        PixelsY = MathF.Sqrt(toScreen.M21 * toScreen.M21 + toScreen.M22 * toScreen.M22);
        AxisAligned = MathF.Abs(toScreen.M12) < 1e-4f && MathF.Abs(toScreen.M21) < 1e-4f;
    }

    public Vector2 Screen(float x, float y) => Vector2.Transform(new Vector2(x, y), ToScreen);

    /// <summary>A local point on screen, snapped to a whole pixel when the element is axis-aligned.</summary>
    public Vector2 Snapped(float x, float y)
    {
        var p = Screen(x, y);
        return AxisAligned ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) : p;
    }
}

/// <summary>Something a canvas draws in its rectangle; the top-most raycast target under a press takes it.</summary>
public abstract class Graphic : MonoBehaviour
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }
    /// <summary>Takes pointer presses (and so blocks what lies behind).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied in by a button or toggle for its pressed and disabled looks.</summary>
    internal Color StateTint = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' needs a RectTransform (create it with GameObject.Create<RectTransform>)");

    /// <summary>Sets only the alpha, keeping the colour.</summary>
    public void SetAlpha(float alpha) => _color = _color with { A = alpha };

    internal Color DrawColor(float groupAlpha)
    {
        var c = _color * StateTint;
        return c with { A = c.A * groupAlpha };
    }

    internal abstract void Draw(IUiPainter painter, in DrawContext context);

    /// <summary>Effects draw over the other graphics of their object.</summary>
    internal virtual bool DrawsAfterOthers => false;

    /// <summary>Whether a local point (relative to the pivot) hits this graphic.</summary>
    internal virtual bool HitTest(Vector2 local, Rect rect) => rect.Contains(local);
}

/// <summary>Fades and gates a subtree: alpha multiplies down the tree; interactable and blocking are and-ed.</summary>
public sealed class CanvasGroup : MonoBehaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    /// <summary>Buttons and toggles below react to presses.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>Graphics below take presses; when off, presses pass through to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Starts afresh instead of inheriting the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Alpha, interactable and blocking of an object, from the groups on it and above it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(GameObject go)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
