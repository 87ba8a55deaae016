using System.Numerics;
using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.Background;
using Brevant.UI;
using Engine;
using Engine.UI;

namespace Brevant.PopupSystem.Samples;

/// <summary>
/// The sample screens of the popup system on a canvas of their own, with their manager and the
/// keyboard controller (q/w options, e/r pause, t/y win).
/// </summary>
public static class SampleUi
{
    private const int SortOrder = 100;

    /// <summary>Builds the canvas, the manager with the three templates, and the controller.</summary>
    public static SampleUiController Create()
    {
        var look = new SampleLook();
        var canvas = Canvas.Create("SampleCanvas", SortOrder);
        canvas.MatchWidthOrHeight = 0.5f;
        var container = RectTransform.Create("Popups", canvas.Transform);
        container.Stretch();
        var manager = canvas.GameObject.AddComponent<PopupManager>();
        manager.Container = container;
        var background = new Prefab("SampleBackground", Background);
        manager.Popups =
        [
            PopupTemplate.Of<SampleOptionsPopup>(new Prefab("SampleOptionsPopup", () => Options(look, background))),
            PopupTemplate.Of<SamplePausePopup>(new Prefab("SamplePausePopup", () => Pause(look, background))),
            PopupTemplate.Of<SampleWinPopup>(new Prefab("SampleWinPopup", () => Win(look, background))),
        ];
        var controller = canvas.GameObject.AddComponent<SampleUiController>();
        controller.PopupManager = manager;
        return controller;
    }

    private static GameObject Background()
    {
        var go = GameObject.Create<RectTransform>("SampleBackground");
        ((RectTransform)go.Transform).Stretch();
        var image = go.AddComponent<Image>();
        image.Color = Color.Black;
        go.AddComponent<DefaultBackground>().BackgroundImage = image;
        return go;
    }

    private static PopupSettings Settings(Prefab background, PriorityLevel priority, bool closable,
        bool disableUnderneath = false, bool closeUnderneath = false) => new()
    {
        PriorityLevel = priority,
        HasBackground = true,
        BackgroundTemplate = background,
        BackgroundClosable = closable,
        DisablePopupsUnderneath = disableUnderneath,
        ClosePopupsUnderneath = closeUnderneath,
    };

    private static GameObject Options(SampleLook look, Prefab background)
    {
        var root = SampleLook.Root<SampleOptionsPopup>("SampleOptionsPopup", Settings(background, PriorityLevel.Normal, closable: true), out var popup);
        var size = new Vector2(860f, 900f);
        var face = look.Panel(root.Transform, size, Color.FromHex("#3D67C9"), "Settings", Color.FromHex("#4F8CF7"), Color.FromHex("#2C4F9E"));
        popup.CloseOn(look.CloseButton(face, size));

        (string Label, bool On)[] rows = [("Sound", true), ("Music", false), ("Vibration", true)];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 150f - i * 190f;
            if (i > 0) look.Box(face, "Divider", new Vector2(700f, 6f), new Vector2(0f, y + 95f), SampleLook.Ink.WithAlpha(0.08f), small: true);
            SampleLook.Label(face, rows[i].Label, rows[i].Label, new Vector2(440f, 100f), new Vector2(-140f, y), 64f, SampleLook.Ink, TextAnchor.MiddleLeft);
            look.Switch(face, rows[i].Label + "Switch", new Vector2(230f, y), rows[i].On);
        }
        SampleLook.Label(face, "Hint", "Tap outside to close", new Vector2(700f, 60f), new Vector2(0f, -350f), 38f, SampleLook.Ink.WithAlpha(0.55f));
        return root;
    }

    private static GameObject Pause(SampleLook look, Prefab background)
    {
        var root = SampleLook.Root<SamplePausePopup>("SamplePausePopup",
            Settings(background, PriorityLevel.Normal, closable: false, disableUnderneath: true), out var popup);
        var size = new Vector2(820f, 860f);
        var purple = Color.FromHex("#8E6CF0");
        var face = look.Panel(root.Transform, size, Color.FromHex("#6A4CD6"), "Paused", purple, Color.FromHex("#5B3FB8"));
        popup.CloseOn(look.CloseButton(face, size));

        var icon = look.Disc(face, "PauseIcon", 240f, new Vector2(0f, 110f), purple);
        look.Disc(icon.Transform, "Ring", 200f, Vector2.Zero, Color.White.WithAlpha(0.16f));
        foreach (var x in (ReadOnlySpan<float>)[-34f, 34f]) look.Box(icon.Transform, "Bar", new Vector2(40f, 110f), new Vector2(x, 0f), Color.White, small: true);
        var wobble = icon.GameObject.AddComponent<LoopRotationAnimation>();
        wobble.To = new Vector3(0f, 0f, -12f);
        wobble.LoopDelay = 0.8f;
        wobble.InitialDelay = 0.4f;

        SampleLook.Label(face, "Subtitle", "Take a breather!", new Vector2(700f, 80f), new Vector2(0f, -70f), 54f, SampleLook.Ink);
        var resume = look.Button(face, "ResumeButton", "Resume", new Vector2(460f, 140f), new Vector2(0f, -250f), SampleLook.Green, SampleLook.GreenDark);
        resume.GameObject.AddComponent<UiLoopAnimation>();
        popup.CloseOn(resume);
        return root;
    }

    private static GameObject Win(SampleLook look, Prefab background)
    {
        var root = SampleLook.Root<SampleWinPopup>("SampleWinPopup",
            Settings(background, PriorityLevel.High, closable: false, closeUnderneath: true), out var popup);
        var size = new Vector2(860f, 980f);
        var goldDark = Color.FromHex("#C9771A");

        // A sunburst of soft wedges behind the panel, swaying slowly.
        var rays = RectTransform.Create("Rays", root.Transform, new Vector2(1700f));
        rays.AnchoredPosition = new Vector2(0f, 190f);
        for (int i = 0; i < 12; i++)
        {
            var ray = look.Disc(rays, "Ray", 1700f, Vector2.Zero, Color.FromHex("#FFE08A").WithAlpha(0.24f));
            ray.Type = ImageType.Filled;
            ray.FillMethod = FillMethod.Radial360;
            ray.FillAmount = 1f / 24f;
            ray.RectTransform.ZRotation = i * 30f;
        }
        var sway = rays.GameObject.AddComponent<LoopRotationAnimation>();
        sway.To = new Vector3(0f, 0f, 20f);
        sway.Ease = Engine.Tweening.Ease.InOutSine;
        sway.Duration = 3f;

        // Confetti bursts from behind the ribbon: it flies up and out and falls behind the panel, never over the text.
        var confetti = RectTransform.Create("Confetti", root.Transform, new Vector2(10f));
        confetti.AnchoredPosition = new Vector2(0f, 440f);
        var burst = confetti.GameObject.AddComponent<ParticleBurst>();
        burst.Count = 120;
        burst.Spread = 150f;
        burst.SpeedMin = 900f;
        burst.SpeedMax = 1900f;
        popup.Confetti = burst;

        var face = look.Panel(root.Transform, size, Color.FromHex("#E08A1E"), "Level Complete!", Color.FromHex("#FFB52E"), goldDark);

        // A soft warm light behind the stars: discs of falling strength.
        foreach (var d in (ReadOnlySpan<float>)[480f, 420f, 360f, 300f, 240f])
            look.Disc(face, "StarGlow", d, new Vector2(0f, 185f), Color.FromHex("#FFD56B").WithAlpha(0.09f));
        var stars = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            bool middle = i == 1;
            float d = middle ? 230f : 180f;
            var slot = RectTransform.Create("Star", face, new Vector2(d));
            slot.AnchoredPosition = new Vector2((i - 1) * 220f, middle ? 200f : 160f);
            slot.ZRotation = (1 - i) * 12f;
            var rim = look.Box(slot, "Rim", new Vector2(d), new Vector2(0f, -8f), goldDark, rounded: false);
            rim.Sprite = look.Star;
            var star = look.Box(slot, "Face", new Vector2(d - 22f), Vector2.Zero, Color.FromHex("#FFD23F"), rounded: false);
            star.Sprite = look.Star;
            look.Disc(star.Transform, "Gloss", d * 0.16f, new Vector2(-d * 0.1f, d * 0.07f), Color.White.WithAlpha(0.45f));
            stars[i] = slot;
        }
        popup.Stars = stars;

        SampleLook.Label(face, "Subtitle", "Every carpet rolled out!", new Vector2(760f, 80f), new Vector2(0f, -10f), 54f, SampleLook.Ink);
        SampleLook.Label(face, "Reward", "+3 hints", new Vector2(760f, 80f), new Vector2(0f, -110f), 60f, Color.FromHex("#E08A1E"));

        var next = look.Button(face, "ContinueButton", "Continue", new Vector2(500f, 150f), new Vector2(0f, -300f), SampleLook.Green, SampleLook.GreenDark);
        next.GameObject.AddComponent<UiLoopAnimation>();
        var buttonFace = next.TargetGraphic!.GameObject;
        var shineEffect = buttonFace.AddComponent<ShineEffect>();
        // The player runs the factor from 1 down to 0: turned round, the band still sweeps left to right.
        shineEffect.Angle = 200f;
        var player = buttonFace.AddComponent<UIShinePlayer>();
        player.ShineEffect = shineEffect;
        player.PlayOnAwake = true;
        player.LoopDuration = 0.7f;
        player.DelayBetweenLoop = 1.4f;
        popup.CloseOn(next);

        return root;
    }
}
