using System.Numerics;
using Brevant.UI;
using Engine;
using Engine.UI;

namespace UI;

/// <summary>
/// The building blocks the panels, views and effects are made of: sprites of the content folder,
/// outlined labels and chunky pressable buttons.
/// </summary>
internal static class PanelArt
{
    public static readonly Color Ink = Color.FromHex("#3B4A6B");
    public static readonly Color BlueDark = Color.FromHex("#2C4F9E");
    public static readonly Color GreenDark = Color.FromHex("#2E8A45");
    public static readonly Color RedDark = Color.FromHex("#B8323A");
    public static readonly Color PurpleDark = Color.FromHex("#5B3FB8");
    public static readonly Color Dim = new(0.06f, 0.08f, 0.16f, 0.72f);

    public static Sprite? Sprite(string name) => Resources.Load<Sprite>("Sprites/" + name);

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
        if (anchor is { } a) rt.SetAnchors(a, a);
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An image of a content sprite; sprites with 9-slice borders are drawn sliced.</summary>
    public static Image Image(Transform parent, string name, string sprite, Vector2 size, Vector2 position, Color? color = null, Vector2? anchor = null)
    {
        var image = Rect(name, parent, size, position, anchor).GameObject.AddComponent<Image>();
        image.Sprite = Sprite(sprite);
        if (image.Sprite is { HasBorder: true }) image.Type = ImageType.Sliced;
        image.Color = color ?? Color.White;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A plain colour rectangle, for dimmers behind panels.</summary>
    public static Image Fill(Transform parent, string name, Color color)
    {
        var image = Layer(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color color,
        Color? outline = null, Vector2? anchor = null)
    {
        var text = Rect(name, parent, size, position, anchor).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = false;
        if (outline is { } o)
        {
            text.OutlineWidth = fontSize / 14f;
            text.OutlineColor = o;
            text.Shadow = true;
            text.ShadowColor = o.WithAlpha(0.6f);
            text.ShadowOffset = new Vector2(0f, -fontSize / 14f);
        }
        return text;
    }

    /// <summary>A button on a sliced base sprite with an outlined white label; presses squash it.</summary>
    public static Button TextButton(Transform parent, string name, string baseSprite, string label, Vector2 size, Vector2 position,
        Color outline, string? icon = null)
    {
        var face = Image(parent, name, baseSprite, size, position);
        face.RaycastTarget = true;
        float fontSize = size.Y * 0.4f;
        if (icon != null)
        {
            float iconSize = size.Y * 0.5f;
            Image(face.Transform, "Icon", icon, new Vector2(iconSize), new Vector2(-size.X / 2f + iconSize * 0.5f + 42f, 6f));
            Label(face.Transform, "Label", label, size - new Vector2(iconSize + 60f, 0f), new Vector2(iconSize * 0.5f + 12f, 6f), fontSize, Color.White, outline);
        }
        else
        {
            Label(face.Transform, "Label", label, size - new Vector2(40f, 0f), new Vector2(0f, 6f), fontSize, Color.White, outline);
        }
        return Pressable(face);
    }

    /// <summary>A round button: a disc base with a white icon on about 60 % of it.</summary>
    public static Button RoundButton(Transform parent, string name, string baseSprite, string icon, float diameter, Vector2 position, Vector2? anchor = null)
    {
        var face = Image(parent, name, baseSprite, new Vector2(diameter), position, anchor: anchor);
        face.RaycastTarget = true;
        Image(face.Transform, "Icon", icon, new Vector2(diameter * 0.6f), new Vector2(0f, diameter * 0.03f));
        return Pressable(face);
    }

    private static Button Pressable(Image face)
    {
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        face.GameObject.AddComponent<UiPressAnimation>();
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
}
