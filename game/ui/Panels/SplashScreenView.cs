using System.Numerics;
using Engine;
using Engine.UI;
using Velmora3D;

namespace UI;

/// <summary>Covers the screen until the first level has started, then goes for good.</summary>
public sealed class SplashScreenView : MonoBehaviour
{
    protected override void OnEnable() => GameManager.OnLevelStarted += OnLevelStarted;

    protected override void OnDisable() => GameManager.OnLevelStarted -= OnLevelStarted;

    private void OnLevelStarted() => Destroy(GameObject);

    /// <summary>The cover over the whole parent: a pastel ground, the turning spiral and the game's title.</summary>
    public static SplashScreenView Build(RectTransform parent)
    {
        var root = PanelArt.Layer("SplashScreen", parent);
        var ground = root.GameObject.AddComponent<Image>();
        ground.Color = Color.FromHex("#FFB8A8");
        // The spiral is larger than any window so that its edge never shows while it turns.
        var spiral = PanelArt.Image(root, "Spiral", "splash_spiral", new Vector2(3000f), Vector2.Zero, Color.FromHex("#FFD3C4"));
        spiral.GameObject.AddComponent<SplashSpiral>();
        PanelArt.Image(root, "Glow", "glow_soft", new Vector2(1100f, 700f), new Vector2(0f, 120f), Color.White.WithAlpha(0.7f));
        PanelArt.Image(root, "Logo", "logo_velmora", new Vector2(900f, 316f), new Vector2(0f, 120f));
        PanelArt.Label(root, "Tagline", "Roll. Fit. Relax.", new Vector2(800f, 90f), new Vector2(0f, -90f), 58f, Color.White, Color.FromHex("#C0566A"));
        return root.GameObject.AddComponent<SplashScreenView>();
    }
}
