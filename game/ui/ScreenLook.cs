using System.Numerics;
using Brevant.PopupSystem.Scripts;
using Brevant.UI;
using Engine;
using Engine.UI;

namespace UI;

/// <summary>
/// The building blocks of the game's screens, drawn with the game's sprites: cards with a title ribbon,
/// chunky text buttons, round icon buttons, switches, labels. Sprites are loaded once per look.
/// </summary>
public sealed class ScreenLook
{
    public static readonly Color Ink = Color.FromHex("#3B4A6B");
    /// <summary>Secondary text: 5.4:1 on white, 4.8:1 on the pale inset panels.</summary>
    public static readonly Color Soft = Color.FromHex("#5E6A88");
    public static readonly Color Outline = Color.FromHex("#2B3550");

    private readonly Dictionary<string, Sprite?> _sprites = new();

    public Sprite? Sprite(string name)
    {
        if (!_sprites.TryGetValue(name, out var sprite))
        {
            sprite = Resources.Load<Sprite>("Sprites/" + name);
            if (sprite == null) Debug.LogError($"ScreenLook => sprite '{name}' is missing from content");
            _sprites[name] = sprite;
        }
        return sprite;
    }

    /// <summary>A full-window popup root with its canvas group, the popup component and its settings.</summary>
    public static GameObject Root<T>(string name, PopupSettings settings, out T popup) where T : Popup, new()
    {
        var go = GameObject.Create<RectTransform>(name);
        ((RectTransform)go.Transform).Stretch();
        go.AddComponent<CanvasGroup>();
        popup = go.AddComponent<T>();
        popup.BaseSettings = settings;
        return go;
    }

    /// <summary>A picture; sprites with borders are drawn sliced.</summary>
    public Image Picture(Transform parent, string name, string sprite, Vector2 size, Vector2 position, Color? tint = null)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = position;
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Sprite(sprite);
        if (image.Sprite is { HasBorder: true }) image.Type = ImageType.Sliced;
        image.Color = tint ?? Color.White;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Text.Create(parent, name, value, size, position, fontSize, color, alignment);
        text.Wrap = false;
        return text;
    }

    /// <summary>White text with a dark outline and a drop shadow, for ribbons, buttons and the HUD.</summary>
    public static Text Title(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color outline)
    {
        var text = Label(parent, name, value, size, position, fontSize, Color.White);
        text.OutlineWidth = fontSize / 14f;
        text.OutlineColor = outline;
        text.Shadow = true;
        text.ShadowColor = outline.WithAlpha(0.55f);
        text.ShadowOffset = new Vector2(0f, -fontSize / 14f);
        return text;
    }

    /// <summary>
    /// A white card with a title ribbon across its top edge; presses on it never reach the background.
    /// Returns the card to put content on (its centre is the card's centre).
    /// </summary>
    public RectTransform Card(Transform parent, Vector2 size, string title, string ribbon = "ribbon_red")
    {
        var card = Picture(parent, "Card", "panel_white", size, Vector2.Zero);
        card.RaycastTarget = true;
        var band = Picture(card.Transform, "Ribbon", ribbon, new Vector2(Math.Min(size.X + 80f, 820f), 150f), new Vector2(0f, size.Y / 2f - 10f));
        var dark = ribbon == "ribbon_purple" ? Color.FromHex("#4E2C8C") : Color.FromHex("#9C2430");
        Title(band.Transform, "Title", title, new Vector2(680f, 120f), new Vector2(0f, 12f), 70f, dark);
        return card.RectTransform;
    }

    /// <summary>A chunky text button on a coloured base, with an optional icon before the label; presses squash it.</summary>
    public Button TextButton(Transform parent, string name, string label, string baseSprite, Vector2 size, Vector2 position, string? icon = null)
    {
        var face = Picture(parent, name, baseSprite, size, position);
        face.RaycastTarget = true;
        var outline = baseSprite switch
        {
            "button_green" => Color.FromHex("#2A7F3A"),
            "button_blue" => Color.FromHex("#2A4F9E"),
            "button_orange" => Color.FromHex("#B25E12"),
            "button_purple" => Color.FromHex("#4E2C8C"),
            "button_red" => Color.FromHex("#9C2430"),
            _ => Color.FromHex("#5E6470"),
        };
        float fontSize = size.Y * 0.4f;
        // Labels sit a little above the middle: the base's lower lip is its shadow.
        float lift = size.Y * 0.06f;
        if (icon != null)
        {
            float iconSize = size.Y * 0.5f;
            float textWidth = EstimateWidth(label, fontSize);
            float total = iconSize + 18f + textWidth;
            float left = -total / 2f;
            Picture(face.Transform, "Icon", icon, new Vector2(iconSize), new Vector2(left + iconSize / 2f, lift));
            Title(face.Transform, "Label", label, new Vector2(textWidth + 20f, size.Y), new Vector2(left + iconSize + 18f + textWidth / 2f, lift), fontSize, outline);
        }
        else
        {
            Title(face.Transform, "Label", label, size, new Vector2(0f, lift), fontSize, outline);
        }
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        face.GameObject.AddComponent<UiPressAnimation>();
        return button;
    }

    /// <summary>A round button with a white icon on it.</summary>
    public Button RoundButton(Transform parent, string name, string baseSprite, string icon, float diameter, Vector2 position)
    {
        var face = Picture(parent, name, baseSprite, new Vector2(diameter), position);
        face.RaycastTarget = true;
        Picture(face.Transform, "Icon", icon, new Vector2(diameter * 0.55f), new Vector2(0f, diameter * 0.04f));
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        face.GameObject.AddComponent<UiPressAnimation>();
        return button;
    }

    /// <summary>An on/off switch: the "on" picture lies over the "off" one and shows while on.</summary>
    public Toggle Switch(Transform parent, string name, Vector2 position)
    {
        var size = new Vector2(200f, 120f);
        var off = Picture(parent, name, "toggle_off", size, position);
        off.RaycastTarget = true;
        var on = Picture(off.Transform, "On", "toggle_on", size, Vector2.Zero);
        var toggle = off.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = off;
        toggle.Graphic = on;
        return toggle;
    }

    /// <summary>The dimming backdrop behind a popup.</summary>
    public static GameObject Dim()
    {
        var go = GameObject.Create<RectTransform>("ScreenBackground");
        ((RectTransform)go.Transform).Stretch();
        var image = go.AddComponent<Image>();
        image.Color = Color.FromHex("#1B2138");
        var background = go.AddComponent<Brevant.PopupSystem.Scripts.Background.DefaultBackground>();
        background.BackgroundImage = image;
        background.DestinationAlphaValue = 0.7f;
        background.OpenAnimDuration = 0.2f;
        background.CloseAnimDuration = 0.1f;
        return go;
    }

    /// <summary>Puts a rectangle at a corner or edge of its parent: the anchor and pivot are that point.</summary>
    public static RectTransform Pin(RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = anchor;
        rt.AnchoredPosition = offset;
        return rt;
    }

    private static float EstimateWidth(string text, float fontSize)
    {
        var font = Font.Default;
        float width = 0f;
        foreach (var c in text) width += font.Advance(c, fontSize);
        return width;
    }
}
