using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// Keeps a full-screen layer's bottom edge above the banner ad while one shows, so what is anchored to that
/// edge or centred in the layer stays in view and can be pressed; the room goes back when the banner goes.
/// </summary>
public sealed class BannerRoom : MonoBehaviour
{
    /// <summary>The pixels a banner takes from the bottom edge now; 0 (or none) while no banner shows.</summary>
    public Func<float>? Pixels { get; set; }

    /// <summary>Canvas units the layer's controls already keep from the bottom edge; the banner may take them.</summary>
    public float Margin { get; set; }

    /// <summary>How far the layer is lifted now, in canvas units.</summary>
    public float Lift { get; private set; }

    /// <summary>Puts the room on a layer stretched over its parent.</summary>
    public static BannerRoom On(RectTransform layer, Func<float>? pixels, float margin = 0f)
    {
        var room = layer.GameObject.AddComponent<BannerRoom>();
        room.Pixels = pixels;
        room.Margin = margin;
        room.Apply();
        return room;
    }

    protected override void Update() => Apply();

    // Also at once when the layer comes back, so a screen that opens never shows a frame at the old place.
    protected override void OnEnable() => Apply();

    private void Apply()
    {
        var rt = (RectTransform)Transform;
        float pixels = Pixels?.Invoke() ?? 0f;
        float scale = rt.Canvas?.ScaleFactor ?? 0f;
        float lift = pixels > 0f && scale > 0f ? MathF.Max(0f, pixels / scale - Margin) : 0f;
        if (lift == Lift && rt.SizeDelta.Y == -lift) return;
        Lift = lift;
        // Stretched over the parent, the bottom edge up by the lift, the top edge where it was.
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, -lift);
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, lift * (1f - rt.Pivot.Y));
    }
}
