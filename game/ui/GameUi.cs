using System.Numerics;
using Brevant.PopupSystem.Scripts;
using Brevant.UI;
using Engine;
using Engine.UI;
using Platform.Ads;
using Velmora3D;

namespace UI;

/// <summary>
/// Builds the game scene's UI: the canvas with the screen controller, its popup manager and the templates
/// of the five game screens. The canvas is laid out for 1080 x 1920 units; a wider window keeps the full
/// height and gains width.
/// </summary>
public static class GameUi
{
    public const int SortOrder = 10;
    public static readonly Vector2 Reference = new(1080f, 1920f);

    // The UI root's children, in order: the level views, the development layout (second, as the single-level
    // switch expects), the popups, the level-end effects, and the panels over them.

    /// <summary>Builds the canvas and its controller; the controller subscribes at once.</summary>
    public static CanvasManager Create()
    {
        var look = new ScreenLook();
        var canvas = Canvas.Create("UI", SortOrder);
        canvas.ReferenceResolution = Reference;
        canvas.GameObject.AddComponent<CanvasAspect>();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();

        var hud = RectTransform.Create("Hud", canvas.Transform);
        hud.Stretch();
        SingleLevel(look, canvas.Transform, out var restart);
        var popups = RectTransform.Create("Popups", canvas.Transform);
        popups.Stretch();
        // Over the popups, so the win confetti falls in front of the screen's dim layer, not muddied by it.
        var effects = RectTransform.Create("Effects", canvas.Transform);
        effects.Stretch();
        var overlay = RectTransform.Create("Overlay", canvas.Transform);
        overlay.Stretch();

        // Level views, back to front: the special level's stars, the target picture and the stage
        // progress, and the hint panel, all under the popups; the win confetti over them.
        StarGenerator.Build(hud);
        TargetShapeView.Build(hud);
        ProgressView.Build(hud);
        HintPanelView.Build(hud);
        LevelEndConfetti.Build(effects);

        var manager = canvas.GameObject.AddComponent<PopupManager>();
        manager.Container = popups;
        var background = new Prefab("ScreenBackground", ScreenLook.Dim);
        manager.Popups =
        [
            PopupTemplate.Of<InGameScreen>(new Prefab("InGameScreen", () => InGame(look))),
            PopupTemplate.Of<WinScreen>(new Prefab("WinScreen", () => Win(look, background))),
            PopupTemplate.Of<LoseScreen>(new Prefab("LoseScreen", () => Lose(look, background))),
            PopupTemplate.Of<SettingsScreen>(new Prefab("SettingsScreen", () => Settings(look, background))),
            PopupTemplate.Of<SpecialLevelScreen>(new Prefab("SpecialLevelScreen", () => Special(look, background))),
        ];

        var controller = canvas.GameObject.AddComponent<CanvasManager>();
        controller.GamePopupManager = manager;
        controller.MainCanvasGroup = group;
        controller.followUsScreen = FollowUsScreen.Build(overlay);
        controller._rateUsScreen = RateUsScreen.Build(overlay);
        // It covers the window until the first level has started.
        SplashScreenView.Build(overlay);
        restart.OnClick += controller.OnRestartButtonPressed;
        return controller;
    }

    private static PopupSettings Settings(Prefab? background, PriorityLevel priority, bool closable = false) => new()
    {
        PriorityLevel = priority,
        HasBackground = background != null,
        BackgroundTemplate = background,
        BackgroundClosable = closable,
    };

    // Development only: a restart button, shown when the game manager plays a single level.
    private static void SingleLevel(ScreenLook look, Transform parent, out Button restart)
    {
        var root = RectTransform.Create("SingleLevel", parent);
        root.Stretch();
        BannerRoom.On(root, ScreenServices.BannerPixelsNow);
        restart = look.RoundButton(root, "RestartButton", "button_round_red", "icon_retry", 130f, Vector2.Zero);
        ScreenLook.Pin(restart.Rect(), new Vector2(0.5f, 0f), new Vector2(0f, 60f));
        root.GameObject.SetActive(false);
    }

    private static GameObject InGame(ScreenLook look)
    {
        // No background: the level's end closes this screen at once.
        var root = ScreenLook.Root<InGameScreen>("InGameScreen", Settings(null, PriorityLevel.Low), out var screen);
        var rt = (RectTransform)root.Transform;

        var settings = look.RoundButton(rt, "SettingsButton", "button_round_blue", "icon_settings", 140f, Vector2.Zero);
        ScreenLook.Pin(settings.Rect(), new Vector2(0f, 1f), new Vector2(40f, -40f));
        settings.OnClick += screen.OnSettingsButtonClicked;

        var levelPanel = look.Picture(rt, "LevelPanel", "panel_hud", new Vector2(400f, 130f), Vector2.Zero);
        ScreenLook.Pin(levelPanel.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, -70f));
        screen.LevelNoPanel = levelPanel.GameObject;
        screen.LevelNumberText = ScreenLook.Title(levelPanel.Transform, "LevelText", "Level 1", new Vector2(380f, 120f), new Vector2(0f, 4f), 66f, ScreenLook.Outline);

        var moves = look.Picture(rt, "MovesPanel", "panel_hud", new Vector2(230f, 170f), Vector2.Zero);
        ScreenLook.Pin(moves.RectTransform, new Vector2(1f, 1f), new Vector2(-40f, -50f));
        ScreenLook.Title(moves.Transform, "MovesLabel", "Moves", new Vector2(220f, 50f), new Vector2(0f, 44f), 40f, ScreenLook.Outline);
        screen.moveAmount = ScreenLook.Title(moves.Transform, "MoveAmount", "0", new Vector2(220f, 90f), new Vector2(0f, -22f), 84f, ScreenLook.Outline);
        screen.movesParent = moves.GameObject;

        NoAdsButtonView.Build(rt, new Vector2(-135f, -340f), new Vector2(1f, 1f));

        // Centred on the hint button's place, which it takes during special levels; above a banner as the hint panel is.
        var bottom = PanelArt.Layer("Bottom", rt);
        BannerRoom.On(bottom, ScreenServices.BannerPixelsNow, HintPanelView.BottomMargin);
        var skip = look.TextButton(bottom, "SkipButton", "Skip", "button_orange", new Vector2(260f, 130f), new Vector2(-150f, 190f), "icon_skip");
        skip.Rect().SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 0f));
        skip.OnClick += screen.OnSkipButtonClicked;
        screen.SkipButton = skip;
        return root;
    }

    private static GameObject Win(ScreenLook look, Prefab background)
    {
        var root = ScreenLook.Root<WinScreen>("WinScreen", Settings(background, PriorityLevel.High), out var screen);
        var card = look.Card(root.Transform, new Vector2(840f, 860f), "Level Complete!");

        var emoji = RectTransform.Create("EmojiContainer", card, new Vector2(420f));
        emoji.AnchoredPosition = new Vector2(0f, 90f);
        var rays = look.Picture(emoji, "Rays", "rays", new Vector2(560f), Vector2.Zero, Color.FromHex("#FFD56B").WithAlpha(0.7f));
        var spin = rays.GameObject.AddComponent<LoopRotationAnimation>();
        spin.To = new Vector3(0f, 0f, 30f);
        spin.Duration = 2.5f;
        look.Picture(emoji, "Glow", "glow_soft", new Vector2(420f), Vector2.Zero, Color.FromHex("#FFE9A8"));
        screen.EmojiImage = look.Picture(emoji, "Emoji", "emoji_party", new Vector2(300f), Vector2.Zero);
        screen.EmojiContainer = emoji;
        screen.EmojiSprites = [.. new[] { "emoji_party", "emoji_star_struck", "emoji_heart_eyes", "emoji_grin", "emoji_cool", "emoji_happy", "emoji_clap" }
            .Select(look.Sprite).OfType<Sprite>()];

        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 170f;
            var star = look.Picture(card, "Star", "star_filled", new Vector2(i == 1 ? 150f : 120f), new Vector2(x, i == 1 ? -190f : -175f));
            star.RectTransform.ZRotation = (1 - i) * 10f;
        }
        screen.SubtitleText = ScreenLook.Label(card, "Subtitle", WinScreen.SolvedLine, new Vector2(760f, 80f), new Vector2(0f, -300f), 52f, ScreenLook.Ink);
        return root;
    }

    private static GameObject Lose(ScreenLook look, Prefab background)
    {
        var root = ScreenLook.Root<LoseScreen>("LoseScreen", Settings(background, PriorityLevel.High), out var screen);
        var card = look.Card(root.Transform, new Vector2(840f, 1060f), "Out of moves!");

        screen.sadEmoji = look.Picture(card, "SadEmoji", "emoji_sad", new Vector2(230f), new Vector2(0f, 300f));

        // The offer: keep rolling after a video while the ring runs down.
        var first = look.Picture(card, "FirstPanel", "panel_inset", new Vector2(720f, 640f), new Vector2(0f, -130f), Color.FromHex("#EAF2FF"));
        screen.firstPanel = first;
        look.Picture(first.Transform, "RingTrack", "ring_track", new Vector2(230f), new Vector2(0f, 170f));
        var ring = look.Picture(first.Transform, "Ring", "ring_fill", new Vector2(230f), new Vector2(0f, 170f), Color.FromHex("#FFA62B"));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialTop;
        screen.circleBar = ring;
        look.Picture(first.Transform, "VideoIcon", "icon_video", new Vector2(100f), new Vector2(0f, 170f), Color.FromHex("#FFA62B"));
        ScreenLook.Label(first.Transform, "Offer", "Watch a video for more moves", new Vector2(680f, 60f), new Vector2(0f, 10f), 40f, ScreenLook.Ink);
        bool ads = ScreenServices.ShowRewardedVideo != null;
        var keep = look.TextButton(first.Transform, "KeepRollingButton", "Keep rolling", ads ? "button_orange" : "button_grey",
            new Vector2(520f, 140f), new Vector2(0f, -110f), "icon_video");
        keep.OnClick += screen.OnKeepRollingButtonPressed;
        screen.keepRollingButton = keep;
        var noThanks = look.TextButton(first.Transform, "NoThanksButton", "No thanks", "button_red", new Vector2(340f, 100f), new Vector2(0f, -250f));
        noThanks.OnClick += screen.OnNoThanksButtonPressed;
        screen.noThanksButton = noThanks;

        // After the offer: try the level again.
        var second = look.Picture(card, "SecondPanel", "panel_inset", new Vector2(720f, 640f), new Vector2(0f, -130f), Color.FromHex("#EAF2FF"));
        screen.secondPanel = second;
        ScreenLook.Label(second.Transform, "Cheer", "So close!", new Vector2(680f, 90f), new Vector2(0f, 160f), 70f, ScreenLook.Ink);
        ScreenLook.Label(second.Transform, "Advice", "Lay the lower carpets first.", new Vector2(680f, 60f), new Vector2(0f, 60f), 40f, ScreenLook.Soft);
        var retry = look.TextButton(second.Transform, "RetryButton", "Retry", "button_green", new Vector2(440f, 150f), new Vector2(0f, -120f), "icon_retry");
        retry.GameObject.AddComponent<UiLoopAnimation>();
        retry.OnClick += screen.OnRetryButtonPressed;
        second.GameObject.SetActive(false);
        return root;
    }

    private static GameObject Settings(ScreenLook look, Prefab background)
    {
        var root = ScreenLook.Root<SettingsScreen>("SettingsScreen", Settings(background, PriorityLevel.Normal, closable: true), out var screen);
        var size = new Vector2(840f, 1200f);
        var card = look.Card(root.Transform, size, "Settings");
        var close = look.RoundButton(card, "CloseButton", "button_round_red", "icon_close", 120f, size / 2f - new Vector2(30f, 100f));
        close.OnClick += () => screen.Close(false);

        // Sound is the upper row, so without it vibration moves up into its place.
        var rows = new (string Name, string Icon, float Y)[] { ("Sound", "icon_sound_on", SettingsScreen.LoneRowY), ("Vibration", "icon_vibrate", 230f) };
        foreach (var (name, icon, y) in rows)
        {
            look.Picture(card, name + "Row", "panel_inset", new Vector2(700f, 150f), new Vector2(0f, y), Color.FromHex("#EAF2FF"));
            var text = ScreenLook.Label(card, name + "Text", name, new Vector2(440f, 110f), new Vector2(-70f, y), 54f, ScreenLook.Ink, TextAnchor.MiddleLeft);
            look.Picture(text.Transform, "Icon", icon, new Vector2(80f), new Vector2(-270f, 0f), Color.FromHex("#4F8CF7"));
            text.RectTransform.AnchoredPosition = new Vector2(-10f, y);
            var toggle = look.Switch(card, name + "Toggle", new Vector2(230f, y));
            if (name == "Sound")
            {
                screen.SoundText = text;
                screen.SoundToggle = toggle;
                toggle.OnValueChanged += screen.OnSoundToggleValueChanged;
            }
            else
            {
                screen.VibrationText = text;
                screen.VibrationToggle = toggle;
                toggle.OnValueChanged += screen.OnVibrationToggleValueChanged;
            }
        }

        var privacy = look.TextButton(card, "PrivacyButton", "Privacy Policy", "button_blue", new Vector2(620f, 130f), new Vector2(0f, -80f), "icon_privacy");
        privacy.OnClick += screen.OnPrivacyPolicyButtonClicked;
        bool store = ScreenServices.RestorePurchases != null;
        var restore = look.TextButton(card, "RestoreButton", "Restore Purchases", store ? "button_blue" : "button_grey", new Vector2(620f, 130f), new Vector2(0f, -250f), "icon_restore");
        restore.OnClick += screen.OnRestorePurchasesButtonClicked;
        screen.RestoreButton = restore;
        ScreenLook.Label(card, "Version", "Velmora3D " + Application.Version, new Vector2(700f, 50f), new Vector2(0f, -430f), 34f, ScreenLook.Soft);
        return root;
    }

    private static GameObject Special(ScreenLook look, Prefab background)
    {
        var root = ScreenLook.Root<SpecialLevelScreen>("SpecialLevelScreen", Settings(background, PriorityLevel.High), out var screen);
        var size = new Vector2(840f, 1000f);
        var card = look.Card(root.Transform, size, "Special Level!", "ribbon_purple");
        var close = look.RoundButton(card, "CloseButton", "button_round_red", "icon_close", 120f, size / 2f - new Vector2(30f, 100f));
        close.OnClick += screen.OnCloseButtonClicked;
        screen.CloseButton = close;

        var glow = look.Picture(card, "Glow", "glow_soft", new Vector2(480f), new Vector2(0f, 150f), Color.FromHex("#D9C8FF"));
        var rays = look.Picture(card, "Rays", "rays", new Vector2(520f), new Vector2(0f, 150f), Color.FromHex("#B79CFF").WithAlpha(0.6f));
        var spin = rays.GameObject.AddComponent<LoopRotationAnimation>();
        spin.To = new Vector3(0f, 0f, 30f);
        spin.Duration = 2.5f;
        glow.Transform.SetAsLastSibling();
        var star = look.Picture(card, "Star", "star_glow", new Vector2(300f), new Vector2(0f, 150f));
        var wobble = star.GameObject.AddComponent<LoopRotationAnimation>();
        wobble.To = new Vector3(0f, 0f, -10f);
        wobble.LoopDelay = 0.6f;
        ScreenLook.Label(card, "Offer", "A bonus level is waiting!", new Vector2(760f, 70f), new Vector2(0f, -70f), 50f, ScreenLook.Ink);
        ScreenLook.Label(card, "Note", "Can you roll them all out?", new Vector2(760f, 60f), new Vector2(0f, -140f), 38f, ScreenLook.Soft);

        var free = look.TextButton(card, "PlayFreeButton", "Play", "button_purple", new Vector2(440f, 150f), new Vector2(0f, -300f), "icon_play");
        free.GameObject.AddComponent<UiLoopAnimation>();
        free.OnClick += screen.OnPlayButtonClicked;
        screen.playFree = free;
        bool ads = ScreenServices.ShowRewardedVideo != null;
        var rewarded = look.TextButton(card, "PlayRewardedButton", "Play", ads ? "button_orange" : "button_grey", new Vector2(440f, 150f), new Vector2(0f, -300f), "icon_video");
        rewarded.OnClick += screen.OnPlayButtonClicked;
        screen.playRewarded = rewarded;
        return root;
    }

    private static RectTransform Rect(this Component component) => (RectTransform)component.Transform;
}

/// <summary>
/// Fits the canvas to the window: a portrait window (9:16 or narrower) keeps the full reference width,
/// a wider one the full height, so the screens always fit and the HUD spreads to the corners.
/// </summary>
public sealed class CanvasAspect : MonoBehaviour
{
    public const float PortraitAspect = 0.5625f;

    private Canvas? _canvas;

    protected override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Apply();
    }

    protected override void Update() => Apply();

    public static bool IsWide => Screen.Height > 0 && Screen.Width / (float)Screen.Height > PortraitAspect + 0.001f;

    private void Apply()
    {
        if (_canvas != null) _canvas.MatchWidthOrHeight = IsWide ? 1f : 0f;
    }
}
