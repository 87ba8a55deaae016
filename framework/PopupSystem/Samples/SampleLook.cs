using System.Numerics;
using Brevant.UI;
using Engine;
using Engine.UI;

namespace Brevant.PopupSystem.Samples;

/// <summary>
/// The building blocks of the sample screens: rimmed panels, ribbons, chunky buttons, switches.
/// Sprites are made once per sample set, so opening a popup again uploads no new textures.
/// </summary>
internal sealed class SampleLook
{
    public static readonly Color Ink = Color.FromHex("#3B4A6B");
    public static readonly Color Cream = Color.FromHex("#FFF8EE");
    public static readonly Color Green = Color.FromHex("#4CD964");
    public static readonly Color GreenDark = Color.FromHex("#2E9E45");
    public static readonly Color Red = Color.FromHex("#FF5B5B");
    public static readonly Color RedDark = Color.FromHex("#C43A3A");

    private readonly Sprite _pill = Sprite.RoundedRect(48);
    private readonly Sprite _round = Sprite.RoundedRect(24);
    private readonly Sprite _circle = Sprite.Circle(256);
    public readonly Sprite Star = Sprite.Star(192, 0.52f);

    /// <summary>A full-window popup root with its canvas group; the content sits in the middle.</summary>
    public static GameObject Root<T>(string name, Scripts.PopupSettings settings, out T popup) where T : Scripts.Popup, new()
    {
        var go = GameObject.Create<RectTransform>(name);
        ((RectTransform)go.Transform).Stretch();
        go.AddComponent<CanvasGroup>();
        popup = go.AddComponent<T>();
        popup.BaseSettings = settings;
        return go;
    }

    public Image Box(Transform parent, string name, Vector2 size, Vector2 position, Color color, bool rounded = true, bool small = false)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = position;
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        if (rounded)
        {
            image.Sprite = small ? _round : _pill;
            image.Type = ImageType.Sliced;
        }
        return image;
    }

    public Image Disc(Transform parent, string name, float diameter, Vector2 position, Color color)
    {
        var image = Box(parent, name, new Vector2(diameter), position, color, rounded: false);
        image.Sprite = _circle;
        return image;
    }

    public static Text Label(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Text.Create(parent, name, value, size, position, fontSize, color, alignment);

    /// <summary>A title in white with a dark outline and a drop shadow, as on the ribbons and buttons.</summary>
    public static Text Title(Transform parent, string value, Vector2 size, Vector2 position, float fontSize, Color outline)
    {
        var text = Label(parent, "Title", value, size, position, fontSize, Color.White);
        text.OutlineWidth = fontSize / 14f;
        text.OutlineColor = outline;
        text.Shadow = true;
        text.ShadowColor = outline.WithAlpha(0.6f);
        text.ShadowOffset = new Vector2(0f, -fontSize / 12f);
        return text;
    }

    /// <summary>
    /// A panel with a soft shadow, a dark rim, a cream face and a ribbon with the screen's title across
    /// its top edge; returns the face to put content on.
    /// </summary>
    public RectTransform Panel(Transform parent, Vector2 size, Color rim, string title, Color ribbon, Color ribbonDark)
    {
        Box(parent, "Shadow", size + new Vector2(8f), new Vector2(0f, -18f), new Color(0f, 0f, 0f, 0.3f));
        var rimImage = Box(parent, "Panel", size, Vector2.Zero, rim);
        // The panel takes presses so that a press on it never reaches the background behind.
        rimImage.RaycastTarget = true;
        var face = Box(rimImage.Transform, "Face", size - new Vector2(28f), Vector2.Zero, Cream).RectTransform;

        float y = (size.Y - 28f) / 2f - 10f;
        Box(face, "RibbonShadow", new Vector2(620f, 150f), new Vector2(0f, y - 12f), ribbonDark);
        var band = Box(face, "Ribbon", new Vector2(620f, 150f), new Vector2(0f, y), ribbon);
        Box(band.Transform, "Shine", new Vector2(560f, 52f), new Vector2(0f, 34f), Color.White.WithAlpha(0.28f));
        Title(band.Transform, title, new Vector2(600f, 140f), new Vector2(0f, 2f), 76f, ribbonDark);
        return face;
    }

    /// <summary>A chunky button: darker base below the face, a gloss, a white label; presses squash it.</summary>
    public Button Button(Transform parent, string name, string label, Vector2 size, Vector2 position, Color face, Color dark)
    {
        var root = RectTransform.Create(name, parent, size + new Vector2(0f, 14f));
        root.AnchoredPosition = position;
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        Box(root, "Base", size, new Vector2(0f, -7f), dark);
        var faceImage = Box(root, "Face", size, new Vector2(0f, 7f), face);
        Box(faceImage.Transform, "Gloss", new Vector2(size.X - 36f, size.Y * 0.36f), new Vector2(0f, size.Y * 0.22f), Color.White.WithAlpha(0.3f));
        Title(faceImage.Transform, label, size, new Vector2(0f, 2f), size.Y * 0.46f, dark);
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        root.GameObject.AddComponent<UiPressAnimation>();
        return button;
    }

    /// <summary>The round red close button with a white cross, on the top right corner of a panel.</summary>
    public Button CloseButton(Transform panelFace, Vector2 panelSize)
    {
        var root = RectTransform.Create("CloseButton", panelFace, new Vector2(120f));
        root.AnchoredPosition = panelSize / 2f - new Vector2(40f);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        Disc(root, "Base", 116f, new Vector2(0f, -6f), RedDark);
        var face = Disc(root, "Face", 116f, new Vector2(0f, 2f), Red);
        Disc(face.Transform, "Ring", 92f, Vector2.Zero, Color.White.WithAlpha(0.18f));
        foreach (var angle in (ReadOnlySpan<float>)[45f, -45f])
        {
            var bar = Box(face.Transform, "Cross", new Vector2(62f, 18f), Vector2.Zero, Color.White, small: true);
            bar.RectTransform.ZRotation = angle;
        }
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        root.GameObject.AddComponent<UiPressAnimation>();
        return button;
    }

    /// <summary>A switch whose knob slides and turns green or red.</summary>
    public Toggle Switch(Transform parent, string name, Vector2 position, bool isOn)
    {
        var track = Box(parent, name, new Vector2(200f, 100f), position, Color.FromHex("#C9D3E3"));
        track.RaycastTarget = true;
        Box(track.Transform, "Inner", new Vector2(184f, 84f), new Vector2(0f, -2f), Color.FromHex("#E3E9F3"));
        var knob = Disc(track.Transform, "Knob", 84f, Vector2.Zero, Green);
        Disc(knob.Transform, "Highlight", 34f, new Vector2(-14f, 16f), Color.White.WithAlpha(0.45f));
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        var anim = track.GameObject.AddComponent<ToggleChangeAnimation>();
        anim.CheckmarkImage = knob;
        anim.OnAnchoredPos = new Vector2(50f, 0f);
        anim.OffAnchoredPos = new Vector2(-50f, 0f);
        anim.OnColor = Green;
        anim.OffColor = Red;
        return toggle;
    }
}
