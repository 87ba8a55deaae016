using System.Numerics;
using Engine;
using Engine.UI;
using Platform;

namespace Zarvo.UI;

/// <summary>
/// What the opt-in views add to the prompts' shared look (<see cref="PromptLook"/>): the alert-style
/// rounded card, labels that are themselves buttons, hairline separators and particle bursts.
/// </summary>
public static class OptinLook
{
    public static readonly Color Blue = new(48f / 255f, 123f / 255f, 246f / 255f, 1f);

    private static Sprite? _rounded;

    static OptinLook() => Runtime.Resetting += () => _rounded = null;

    public static Sprite Rounded => _rounded ??= Sprite.RoundedRect(40);

    /// <summary>A canvas over the game; portrait windows match the width, wider ones keep the height.</summary>
    public static Canvas Canvas(string name, int sortOrder)
    {
        var canvas = PromptLook.CreateCanvas(name, sortOrder);
        canvas.GameObject.AddComponent<KeepHeightWhenWide>();
        return canvas;
    }

    /// <summary>A full-window view root with its canvas group, hidden until the controller opens it.</summary>
    public static RectTransform Root(Transform parent, string name, out CanvasGroup group)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        group = rt.GameObject.AddComponent<CanvasGroup>();
        return rt;
    }

    /// <summary>A rounded card of one colour that keeps presses on itself.</summary>
    public static Image Card(Transform parent, string name, Vector2 size, Vector2 position, Color color)
    {
        var image = Plain(parent, name, size, position, color);
        image.Sprite = Rounded;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>A flat rectangle of one colour.</summary>
    public static Image Plain(Transform parent, string name, Vector2 size, Vector2 position, Color color)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = position;
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A picture kept in its proportions.</summary>
    public static Image Picture(Transform parent, string name, string sprite, Vector2 size, Vector2 position, Color? tint = null)
    {
        var image = PromptLook.Picture(parent, name, sprite, size, position, tint);
        image.PreserveAspect = !image.Sprite!.HasBorder;
        return image;
    }

    /// <summary>A label that is itself the button (the platform alert's look): a clear hit area with the text on it.</summary>
    public static (Button Button, Text Label) LabelButton(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color color)
    {
        var hit = Plain(parent, name, size, position, Color.Clear);
        hit.RaycastTarget = true;
        var button = hit.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.NormalColor = Color.White.WithAlpha(0f);
        button.PressedColor = Color.White.WithAlpha(0.12f);
        button.DisabledColor = Color.White.WithAlpha(0f);
        var label = Text.Create(hit.Transform, "Label", value, size, Vector2.Zero, fontSize, color);
        label.Wrap = false;
        return (button, label);
    }

    /// <summary>A chunky coloured button of the shared look, with its label.</summary>
    public static (Button Button, Text Label) FilledButton(Transform parent, string name, string value, string baseSprite, Vector2 size, Vector2 position)
    {
        var button = PromptLook.TextButton(parent, name, value, baseSprite, size, position);
        return (button, button.GetComponentsInChildren<Text>(true)[0]);
    }

    /// <summary>A burst of confetti, or of one picture when given.</summary>
    public static ParticleBurst Particles(Transform parent, string name, Vector2 position, Sprite? sprite = null)
    {
        var rt = RectTransform.Create(name, parent, new Vector2(10f));
        rt.AnchoredPosition = position;
        var burst = rt.GameObject.AddComponent<ParticleBurst>();
        burst.Sprite = sprite ?? PromptLook.Sprite("confetti_round");
        if (sprite != null)
        {
            burst.Palette = [Color.White];
            burst.StartSize = 90f;
            burst.EndSize = 60f;
            burst.Aspect = 1f;
            burst.Count = 18;
            burst.SpinMax = 120f;
        }
        burst.UseUnscaledTime = true;
        return burst;
    }
}

/// <summary>Portrait windows match the width, wider ones keep the full height and gain width.</summary>
public sealed class KeepHeightWhenWide : MonoBehaviour
{
    private Canvas? _canvas;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (_canvas != null) _canvas.MatchWidthOrHeight = Screen.Aspect > 0.5625f + 0.001f ? 1f : 0f;
    }
}
