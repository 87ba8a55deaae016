using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform;

/// <summary>
/// Scales a card down uniformly, never up, so that its size and a margin around it fit its parent's
/// rectangle: a small or wide window, or a banner taking the bottom, never cuts a panel off.
/// </summary>
public sealed class FitInside : MonoBehaviour
{
    /// <summary>The room the card needs at full size, in its own units (what sticks out of it included).</summary>
    public Vector2 Size { get; set; }

    /// <summary>Units kept free on every side.</summary>
    public float Margin { get; set; } = 30f;

    public static FitInside On(RectTransform card, Vector2 size, float margin = 30f)
    {
        var fit = card.GameObject.AddComponent<FitInside>();
        fit.Size = size;
        fit.Margin = margin;
        fit.Apply();
        return fit;
    }

    protected override void Update() => Apply();

    protected override void OnEnable() => Apply();

    private void Apply()
    {
        if (Transform.Parent is not RectTransform parent || Size.X <= 0f || Size.Y <= 0f) return;
        var room = parent.Rect.Size - new Vector2(2f * Margin);
        float scale = Math.Clamp(MathF.Min(room.X / Size.X, room.Y / Size.Y), 0.05f, 1f);
        if (Transform.LocalScale.X != scale) Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
