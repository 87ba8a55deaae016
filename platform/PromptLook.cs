using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform;

/// <summary>
/// The look of the prompts that the SDK and the platform stand-ins draw over the game: a dimmed window,
/// white cards, chunky buttons and switches, from the game's sprites when the build carries them and from
/// drawn shapes when it does not. Laid out on a 1080 x 1920 canvas like the game's own screens.
/// </summary>
public static class PromptLook
{
    public static readonly Vector2 Reference = new(1080f, 1920f);
    public static readonly Color Ink = Color.FromHex("#3B4A6B");
    /// <summary>Labels on the pale grey of secondary buttons: 6:1 even on the button's darker lower half.</summary>
    public static readonly Color InkDeep = Color.FromHex("#2B3550");
    /// <summary>Body text: 5.4:1 on white, 4.8:1 on the pale inset panels.</summary>
    public static readonly Color Soft = Color.FromHex("#5E6A88");
    /// <summary>The icons' blue.</summary>
    public static readonly Color Link = Color.FromHex("#2F7BF6");
    /// <summary>Text that opens a page: a deeper blue than the icons', so it reads at 4.5:1 or more on white and on the inset panels.</summary>
    public static readonly Color LinkText = Color.FromHex("#1E63D0");

    private static readonly Dictionary<string, Sprite> Sprites = new();

    static PromptLook() => Runtime.Resetting += Sprites.Clear;

    /// <summary>A root canvas over the game at the given sort order.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder)
    {
        var canvas = Canvas.Create(name, sortOrder);
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 1f;
        return canvas;
    }

    public static Sprite Sprite(string name)
    {
        if (Sprites.TryGetValue(name, out var held)) return held;
        var sprite = Resources.Load<Sprite>("Sprites/" + name) ?? Fallback(name);
        Sprites[name] = sprite;
        return sprite;
    }

    /// <summary>A full-window dark layer that takes every press, so nothing behind the prompt reacts.</summary>
    public static Image Dim(Transform parent, float alpha = 0.7f)
    {
        var rt = RectTransform.Create("Dim", parent);
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = Color.FromHex("#1B2138").WithAlpha(alpha);
        return image;
    }

    public static Image Picture(Transform parent, string name, string sprite, Vector2 size, Vector2 position, Color? tint = null, bool takesPresses = false)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = position;
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Sprite(sprite);
        if (image.Sprite.HasBorder) image.Type = ImageType.Sliced;
        image.Color = tint ?? Color.White;
        image.RaycastTarget = takesPresses;
        return image;
    }

    /// <summary>A white card that takes presses, so they never reach the dim layer.</summary>
    public static RectTransform Card(Transform parent, Vector2 size, Vector2? position = null) =>
        Picture(parent, "Card", "panel_white", size, position ?? Vector2.Zero, takesPresses: true).RectTransform;

    public static Text Label(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Text.Create(parent, name, value, size, position, fontSize, color ?? Ink, alignment);
        text.Wrap = true;
        // Backend texts of any length stay in their box: wrapped, then shrunk, then cut.
        text.Fit = true;
        return text;
    }

    /// <summary>White text with an outline and a shadow, for titles and button labels.</summary>
    public static Text Title(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color outline)
    {
        var text = Text.Create(parent, name, value, size, position, fontSize, Color.White);
        text.Wrap = false;
        text.Fit = true;
        text.OutlineWidth = fontSize / 14f;
        text.OutlineColor = outline;
        text.Shadow = true;
        text.ShadowColor = outline.WithAlpha(0.55f);
        text.ShadowOffset = new Vector2(0f, -fontSize / 14f);
        return text;
    }

    /// <summary>
    /// A coloured button with a white label (a dark one on the pale grey of a secondary button, which white
    /// would not stand out from); the label is the button's first text and keeps inside the button, on two
    /// lines when it must.
    /// </summary>
    public static Button TextButton(Transform parent, string name, string label, string baseSprite, Vector2 size, Vector2 position)
    {
        var face = Picture(parent, name, baseSprite, size, position, takesPresses: true);
        var box = new Vector2(size.X - 60f, size.Y * 0.8f);
        var lift = new Vector2(0f, size.Y * 0.06f);
        var text = baseSprite == SecondarySprite
            ? Label(face.Transform, "Label", label, box, lift, size.Y * 0.38f, InkDeep)
            : Title(face.Transform, "Label", label, box, lift, size.Y * 0.38f, Outline(baseSprite));
        text.Wrap = true;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>The pale grey base of secondary buttons ("Not now", "Continue without").</summary>
    public const string SecondarySprite = "button_grey";

    public static Color Outline(string baseSprite) => baseSprite switch
    {
        "button_green" => Color.FromHex("#2A7F3A"),
        "button_blue" => Color.FromHex("#2A4F9E"),
        "button_orange" => Color.FromHex("#B25E12"),
        "button_red" => Color.FromHex("#9C2430"),
        _ => Color.FromHex("#5E6470"),
    };

    private static Sprite Fallback(string name) => name switch
    {
        _ when name.StartsWith("star", StringComparison.Ordinal) => Engine.UI.Sprite.Star(96, 0.5f),
        _ when name.StartsWith("toggle", StringComparison.Ordinal) || name.StartsWith("icon", StringComparison.Ordinal) => Engine.UI.Sprite.Circle(96),
        _ => Engine.UI.Sprite.RoundedRect(24),
    };
}
