using System.Numerics;
using Engine;
using Engine.UI;

namespace UI;

/// <summary>
/// The screens' look (<see cref="ScreenLook"/>) placed for the panels, views and effects: pieces anchored
/// to a corner or edge of their parent, full-size layers, and canvas points turned into anchored positions.
/// </summary>
internal static class PanelArt
{
    public static readonly Color Ink = ScreenLook.Ink;
    public static readonly Color RedDark = Color.FromHex("#9C2430");
    public static readonly Color PurpleDark = Color.FromHex("#4E2C8C");
    public static readonly Color Dim = Color.FromHex("#1B2138").WithAlpha(0.7f);

    public static Sprite? Sprite(string name) => new ScreenLook().Sprite(name);

    /// <summary>A full-size child of the parent, stretched over its whole rectangle.</summary>
    public static RectTransform Layer(string name, Transform parent)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = position;
        return Anchor(rt, anchor);
    }

    /// <summary>An image of a content sprite (sliced when it has borders), its centre at the position from the anchor.</summary>
    public static Image Image(Transform parent, string name, string sprite, Vector2 size, Vector2 position, Color? color = null, Vector2? anchor = null)
    {
        var image = new ScreenLook().Picture(parent, name, sprite, size, position, color);
        Anchor(image.RectTransform, anchor);
        return image;
    }

    /// <summary>A plain colour over the whole parent, for dimmers and backdrops.</summary>
    public static Image Fill(Transform parent, string name, Color color)
    {
        var image = Layer(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A label in the text colour, or white with that outline and a shadow.</summary>
    public static Text Label(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color color,
        Color? outline = null, Vector2? anchor = null)
    {
        var text = outline is { } o
            ? ScreenLook.Title(parent, name, value, size, position, fontSize, o)
            : ScreenLook.Label(parent, name, value, size, position, fontSize, color);
        Anchor(text.RectTransform, anchor);
        return text;
    }

    public static Button TextButton(Transform parent, string name, string baseSprite, string label, Vector2 size, Vector2 position, string? icon = null) =>
        new ScreenLook().TextButton(parent, name, label, baseSprite, size, position, icon);

    public static Button RoundButton(Transform parent, string name, string baseSprite, string icon, float diameter, Vector2 position, Vector2? anchor = null)
    {
        var button = new ScreenLook().RoundButton(parent, name, baseSprite, icon, diameter, position);
        Anchor((RectTransform)button.Transform, anchor);
        return button;
    }

    /// <summary>The anchored position that puts a child (with both anchors together) on a canvas point.</summary>
    public static Vector2 CanvasToAnchored(RectTransform child, Vector2 canvasPoint)
    {
        var parent = (RectTransform)child.Parent!;
        if (!Matrix3x2.Invert(parent.LocalToCanvas, out var inverse)) return child.AnchoredPosition;
        var local = Vector2.Transform(canvasPoint, inverse);
        var rect = parent.Rect;
        return local - (rect.Min + rect.Size * child.AnchorMin);
    }

    // Anchors only: the pivot stays in the middle, so positions are centres.
    private static RectTransform Anchor(RectTransform rt, Vector2? anchor)
    {
        if (anchor is { } a) rt.SetAnchors(a, a);
        return rt;
    }
}
