/*
 * Builds the consent canvas in a test engine, opens its seven screens one at a time and checks
 * each non-empty label for size and contrast. Faults are gathered in a list and asserted once at
 * the end, so a single run names every offending label. Behind looks up the tree for the picture a
 * label sits on and Middle samples that picture's centre pixel. Contrast, fed by Luminance, turns
 * the two colours into the ratio that is held against 4.5.
 */
using Engine;
using Engine.UI;
using Platform;
using TestSupport;
using WindowDriverSupport;
using Xunit;
using Zarvo.Core;
using Zarvo.UI.GDPR;

namespace Game.Tests.Ui;

/// <summary>The consent screens with the game's sprites and font: every label fits its box and reads clearly.</summary>
public class ConsentLookTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryLabel_FitsItsBox_AndReadsAtLeastFourAndAHalfToOne(bool longTexts)
    {
        using var engine = new TestEngine();
        // Stored before Build, so that the long texts are already in the preferences when the
        // canvas is made.
        if (longTexts) PlayerPrefs.SetString(Constants.GDPRPrefKey, GDPRTexts.ToJson(LongTexts.Consent()));
        GDPRCanvasTemplate.Build();
        engine.Step();
        var ui = GDPRUI.Instance!;
        var screens = new MonoBehaviour?[] { ui.InitialScreen, ui.WarningScreen, ui.LastScreen, ui.SettingsPanelOff, ui.SettingsPanelOn, ui.DeletePanel, ui.SupportBanner };
        var faults = new List<string>();
        foreach (var screen in screens)
        {
            ui.DeactivateAllScreens();
            screen!.GameObject.SetActive(true);
            engine.Step(2);
            foreach (var text in screen.GameObject.GetComponentsInChildren<Text>())
            {
                if (text.Value.Length == 0) continue;
                var size = text.ContentSize;
                var box = text.RectTransform.Rect.Size;
                // Half a unit of slack absorbs rounding: a box 100 wide accepts content of 100.5
                // and faults 100.6.
                if (size.X > box.X + 0.5f || size.Y > box.Y + 0.5f) faults.Add($"{screen.Name}/{text.Name} '{text.Value}' takes {size} of {box}");
                // An outlined label reads against its outline (the primary buttons' white on a dark rim), a plain
                // one against what it sits on. White, even outlined, is misread on the pale grey of a secondary button.
                var face = Behind(text, out var sprite);
                var behind = text.OutlineWidth > 0f ? text.OutlineColor : face;
                double ratio = Contrast(text.Color, behind);
                if (ratio < 4.5) faults.Add($"{screen.Name}/{text.Name} '{text.Value}' {ratio:0.00}:1 on {behind}");
                // An outlined label can pass the check above on its rim alone, so on this sprite
                // the fill colour must also stand out from the button's face.
                if (sprite == PromptLook.SecondarySprite && Contrast(text.Color, face) < 4.5)
                    faults.Add($"{screen.Name}/{text.Name} '{text.Value}' {Contrast(text.Color, face):0.00}:1 on the secondary button");
            }
            screen.GameObject.SetActive(false);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The colour of the nearest picture under the label (its sprite's middle, tinted) and its sprite's name.</summary>
    private static Color Behind(Text text, out string? spriteName)
    {
        // Starts at the parent and takes the first image that has a sprite and is at least half
        // opaque; fainter ones are looked through.
        for (var t = text.Transform.Parent; t != null; t = t.Parent)
        {
            var image = t.GameObject.GetComponent<Engine.UI.Image>();
            if (image is not { Sprite: { } sprite } || image.Color.A < 0.5f) continue;
            spriteName = Path.GetFileNameWithoutExtension(sprite.Texture.FilePath);
            return Middle(sprite) * image.Color;
        }
        spriteName = null;
        return Color.White;
    }

    private static Color Middle(Sprite sprite)
    {
        var texture = sprite.Texture;
        // The sprite may be one region of a larger texture, so its offset counts: a region at X
        // 10, 20 wide, is sampled at x = 20.
        int x = (int)(sprite.TextureRect.X + sprite.TextureRect.Width / 2f), y = (int)(sprite.TextureRect.Y + sprite.TextureRect.Height / 2f);
        if (texture.Pixels is { } px)
        {
            // Four bytes a pixel, row after row: in a texture 100 wide, pixel (3, 2) starts at (2
            // * 100 + 3) * 4 = 812.
            int i = (y * texture.Width + x) * 4;
            return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, 1f);
        }
        var img = Raylib_cs.Raylib.LoadImage(texture.FilePath!);
        try
        {
            var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
            return new Color(c.R / 255f, c.G / 255f, c.B / 255f, 1f);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so argument order doesn't matter: black and white give
        // 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve before weighting: a channel of 0.5 counts as about 0.21.
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
