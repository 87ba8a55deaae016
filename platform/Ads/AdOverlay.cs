using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>
/// What the simulator draws: the full-window ad (a made-up game's creative, a countdown, a close button,
/// a progress bar), the banner strip along the bottom edge and the mediation debugger panel. Each lives
/// on a canvas above the game's, so presses on it never reach the game.
/// </summary>
internal sealed class AdOverlay
{
    private const int BannerSortOrder = 29000;
    private const int FullscreenSortOrder = 30000;
    private const int DebuggerSortOrder = 31000;
    private static readonly Vector2 Reference = new(1080f, 1920f);
    // The banner's creative is drawn on 1080 x 150 units and scaled to the strip.
    private const float BannerUnits = 150f;

    private static readonly (string Title, string Tagline, string Accent)[] Creatives =
    [
        ("Bubble Garden", "Pop bubbles, grow a garden!", "#3FB47A"),
        ("Tile Kingdom", "Match three. Build a castle.", "#4F7BE8"),
        ("Idle Bakery", "Bake, serve and get rich!", "#F08A3C"),
        ("Word Voyage", "Sail the seas of words.", "#8E5BD6"),
    ];

    private readonly Sprite _rounded = Sprite.RoundedRect(28);
    private readonly Sprite _circle = Sprite.Circle();

    private GameObject? _fullscreen;
    private Text? _countdown;
    private Image? _countdownDisc;
    private Button? _close;
    private Image? _progress;
    private Button? _action;
    private Text? _rewardNote;
    private Image? _backdrop;
    private Image? _hero;
    private Text? _badge;
    private Text? _letter;
    private Text? _title;
    private Text? _tagline;
    private AdSimulator.Playing? _drawn;
    // The whole seconds the countdown shows: its texts are made again only when that changes.
    private int _shownSeconds;

    private readonly Dictionary<string, (GameObject Root, string Creative)> _banners = new();
    private GameObject? _bannerCanvas;
    // The banners' height in pixels as last laid out; a resized window lays them out again.
    private float _bannerPixels = -1f;

    private GameObject? _debugger;
    private Text? _debuggerText;
    private Button? _debuggerClose;

    public bool DebuggerOpen => _debugger.IsAlive();

    /// <summary>The full-window ad is drawn and takes presses itself.</summary>
    public bool FullscreenShown => _drawn != null && _fullscreen.IsAlive() && _fullscreen!.ActiveSelf;

    public Vector2? ClosePoint =>
        DebuggerOpen ? Centre(_debuggerClose)
        : _close.IsAlive() && _close!.GameObject.ActiveInHierarchy ? Centre(_close) : null;

    public Vector2? ActionPoint => _action.IsAlive() ? Centre(_action) : null;

    /// <summary>Brings the drawing in line with what is on screen now.</summary>
    public void Refresh()
    {
        var playing = AdSimulator.OnScreen;
        if (!ReferenceEquals(playing, _drawn))
        {
            _drawn = playing;
            _shownSeconds = int.MinValue;
            // Built once and kept: a show only dresses it, so a show request stays cheap.
            if (playing != null && !_fullscreen.IsAlive()) BuildFullscreen();
            if (playing != null) Dress(playing);
            if (_fullscreen.IsAlive()) _fullscreen!.SetActive(playing != null);
        }
        RefreshBanners();
        Update();
    }

    /// <summary>The banner strip of a unit on screen, in window pixels (y down).</summary>
    public Rect? BannerScreenRect(string adUnitId) =>
        _banners.TryGetValue(adUnitId, out var b) && b.Root.IsAlive() ? ((RectTransform)b.Root.Transform).ScreenRect : null;

    /// <summary>Builds the full-window overlay ahead of the first show, hidden.</summary>
    public void Prepare()
    {
        if (_fullscreen.IsAlive()) return;
        BuildFullscreen();
        _fullscreen!.SetActive(_drawn != null);
    }

    /// <summary>Each frame: the countdown, the progress bar and when the close button appears.</summary>
    public void Update()
    {
        LayOutBanners(force: false);
        if (_drawn is not { } p || !_fullscreen.IsAlive()) return;
        double left = AdSimulator.SecondsLeft;
        bool done = left <= 0;
        bool rewarded = p.Unit.Format == AdFormat.Rewarded;
        // An interstitial can be closed once its countdown ran out; a rewarded video at any time, its reward only at the end.
        _countdownDisc!.GameObject.SetActive(!done);
        _close!.GameObject.SetActive((rewarded || done) && p.TakesClicks(AdSimulator.Now));
        _progress!.FillAmount = p.Duration <= 0 ? 1f : (float)Math.Clamp(1 - left / p.Duration, 0, 1);
        int seconds = (int)Math.Ceiling(left);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _countdown!.Value = seconds.ToString(CultureInfo.InvariantCulture);
        if (rewarded)
            _rewardNote!.Value = done ? "Reward earned! Close the ad to collect it." : $"Watch to the end for your reward ({Math.Ceiling(left):0} s)";
    }

    public void OpenDebugger()
    {
        if (DebuggerOpen)
        {
            _debuggerText!.Value = string.Join("\n", AdSimulator.DebuggerLines());
            return;
        }
        var canvas = RootCanvas("MediationDebugger", DebuggerSortOrder);
        _debugger = canvas.GameObject;
        var dim = Panel(canvas.Transform, "Dim", Color.FromHex("#0B1020").WithAlpha(0.82f), null);
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var card = Panel(canvas.Transform, "Card", Color.White, _rounded);
        card.RectTransform.SizeDelta = new Vector2(960f, 1120f);
        Label(card.Transform, "Title", "Mediation Debugger", new Vector2(880f, 110f), new Vector2(0f, 480f), 62f, Color.FromHex("#1F2A44"));
        Label(card.Transform, "Subtitle", "Local ad simulator", new Vector2(880f, 60f), new Vector2(0f, 410f), 36f, Color.FromHex("#5E6A88"));
        _debuggerText = Label(card.Transform, "Lines", string.Join("\n", AdSimulator.DebuggerLines()), new Vector2(860f, 660f), new Vector2(0f, 20f), 34f,
            Color.FromHex("#2B3550"), TextAnchor.UpperLeft);
        _debuggerText.Wrap = true;
        _debuggerText.LineSpacing = 1.35f;
        _debuggerClose = TextButton(card.Transform, "Close", "Close", Color.FromHex("#4F7BE8"), new Vector2(420f, 130f), new Vector2(0f, -460f));
        _debuggerClose.OnClick += AdSimulator.CloseDebugger;
    }

    public void CloseDebugger()
    {
        if (_debugger.IsAlive()) EngineObject.Destroy(_debugger);
        _debugger = null;
    }

    private void BuildFullscreen()
    {
        var canvas = RootCanvas("FullscreenAd", FullscreenSortOrder);
        _fullscreen = canvas.GameObject;
        _backdrop = Panel(canvas.Transform, "Backdrop", Color.Black, null);
        _backdrop.RectTransform.Stretch();
        _backdrop.RaycastTarget = true;

        var badge = Panel(canvas.Transform, "AdBadge", Color.Black.WithAlpha(0.45f), _rounded);
        Anchor(badge.RectTransform, new Vector2(0f, 1f), new Vector2(300f, 84f), new Vector2(190f, -90f));
        _badge = Label(badge.Transform, "Text", "", new Vector2(280f, 70f), Vector2.Zero, 34f, Color.White);

        _countdownDisc = Panel(canvas.Transform, "Countdown", Color.Black.WithAlpha(0.5f), _circle);
        Anchor(_countdownDisc.RectTransform, new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-90f, -90f));
        _countdown = Label(_countdownDisc.Transform, "Seconds", "", new Vector2(120f, 120f), Vector2.Zero, 54f, Color.White);

        var closeFace = Panel(canvas.Transform, "Close", Color.Black.WithAlpha(0.55f), _circle);
        Anchor(closeFace.RectTransform, new Vector2(1f, 1f), new Vector2(120f, 120f), new Vector2(-90f, -90f));
        closeFace.RaycastTarget = true;
        foreach (var angle in new[] { 45f, -45f })
        {
            var bar = Panel(closeFace.Transform, "Cross", Color.White, _rounded);
            bar.RectTransform.SizeDelta = new Vector2(64f, 12f);
            bar.RectTransform.ZRotation = angle;
        }
        _close = closeFace.GameObject.AddComponent<Button>();
        _close.TargetGraphic = closeFace;
        _close.OnClick += AdSimulator.CloseFullscreen;

        var card = Panel(canvas.Transform, "Creative", Color.White, _rounded);
        card.RectTransform.SizeDelta = new Vector2(880f, 1180f);
        card.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        _hero = Panel(card.Transform, "Hero", Color.White, _rounded);
        _hero.RectTransform.SizeDelta = new Vector2(840f, 560f);
        _hero.RectTransform.AnchoredPosition = new Vector2(0f, 280f);
        for (int i = 0; i < 5; i++)
        {
            var bubble = Panel(_hero.Transform, "Bubble", Color.White.WithAlpha(0.18f + 0.08f * i), _circle);
            float size = 90f + 40f * i;
            bubble.RectTransform.SizeDelta = new Vector2(size, size);
            bubble.RectTransform.AnchoredPosition = new Vector2(-300f + 150f * i, (i % 2 == 0 ? 1 : -1) * (60f + 20f * i));
        }
        var icon = Panel(_hero.Transform, "Icon", Color.White, _rounded);
        icon.RectTransform.SizeDelta = new Vector2(220f, 220f);
        _letter = Label(icon.Transform, "Letter", "", new Vector2(220f, 220f), Vector2.Zero, 150f, Color.White);
        _letter.Shadow = true;
        _title = Label(card.Transform, "Title", "", new Vector2(820f, 110f), new Vector2(0f, -80f), 80f, Color.FromHex("#1F2A44"));
        _tagline = Label(card.Transform, "Tagline", "", new Vector2(820f, 70f), new Vector2(0f, -170f), 42f, Color.FromHex("#5E6A88"));
        Label(card.Transform, "Rating", "4.8  |  10M+ downloads  |  Free", new Vector2(820f, 60f), new Vector2(0f, -240f), 34f, Color.FromHex("#5E6A88"));
        _action = TextButton(card.Transform, "PlayNow", "PLAY NOW", Color.FromHex("#34B45A"), new Vector2(600f, 150f), new Vector2(0f, -420f));
        _action.OnClick += AdSimulator.ClickFullscreen;

        var track = Panel(canvas.Transform, "Progress", Color.White.WithAlpha(0.2f), _rounded);
        Anchor(track.RectTransform, new Vector2(0.5f, 0f), new Vector2(880f, 24f), new Vector2(0f, 120f));
        _progress = Panel(track.Transform, "Fill", Color.FromHex("#FFD24A"), null);
        _progress.RectTransform.Stretch();
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _rewardNote = Label(canvas.Transform, "RewardNote", "", new Vector2(980f, 70f), Vector2.Zero, 38f, Color.White);
        Anchor(_rewardNote.RectTransform, new Vector2(0.5f, 0f), new Vector2(980f, 70f), new Vector2(0f, 200f));
    }

    /// <summary>Puts this ad's creative, network and format on the full-window overlay.</summary>
    private void Dress(AdSimulator.Playing p)
    {
        var (title, tagline, accentHex) = CreativeOf(p.Info.CreativeIdentifier);
        var accent = Color.FromHex(accentHex);
        _backdrop!.Color = Color.Lerp(accent, Color.Black, 0.72f);
        _badge!.Value = "Ad  " + p.Info.NetworkName;
        _hero!.Color = accent;
        _letter!.Value = title[..1];
        _letter.Color = accent;
        _title!.Value = title;
        _tagline!.Value = tagline;
        bool rewarded = p.Unit.Format == AdFormat.Rewarded;
        _rewardNote!.GameObject.SetActive(rewarded);
        _countdownDisc!.RectTransform.AnchoredPosition = new Vector2(rewarded ? -240f : -90f, -90f);
    }

    private void RefreshBanners()
    {
        var visible = AdSimulator.VisibleBanners.ToList();
        foreach (var id in _banners.Keys.ToArray())
        {
            var entry = _banners[id];
            var unit = visible.FirstOrDefault(u => u.Id == id);
            if (unit != null && unit.Current!.CreativeIdentifier == entry.Creative && entry.Root.IsAlive()) continue;
            if (entry.Root.IsAlive()) EngineObject.Destroy(entry.Root);
            _banners.Remove(id);
        }
        foreach (var unit in visible)
            if (!_banners.ContainsKey(unit.Id)) _banners[unit.Id] = (BuildBanner(unit), unit.Current!.CreativeIdentifier);
        LayOutBanners(force: true);
    }

    /// <summary>
    /// Each strip as high as a real banner on this screen (50 units at the screen's density, 60 on a tablet),
    /// over the bottom inset; the ad inside keeps its shape and fills that height.
    /// </summary>
    private void LayOutBanners(bool force)
    {
        if (_banners.Count == 0) return;
        bool tablet = DeviceFacts.IsTablet(DeviceFacts.Current);
        float pixels = BannerMetrics.BannerPixels(tablet);
        if (!force && pixels == _bannerPixels) return;
        _bannerPixels = pixels;
        float inset = DeviceFacts.Current.SafeAreaBottom;
        foreach (var (root, _) in _banners.Values)
        {
            if (!root.IsAlive()) continue;
            var rt = (RectTransform)root.Transform;
            bool top = rt.AnchorMin.Y > 0.5f;
            rt.SizeDelta = new Vector2(0f, pixels);
            rt.AnchoredPosition = new Vector2(0f, top ? 0f : inset);
            var content = rt.Transform.Find("Content");
            if (content != null) content.LocalScale = new Vector3(pixels / BannerUnits);
        }
    }

    private GameObject BuildBanner(AdSimulator.SimUnit unit)
    {
        if (!_bannerCanvas.IsAlive())
        {
            // Pixels: the strip's height is a real banner's, worked out in pixels.
            var canvas = RootCanvas("BannerAds", BannerSortOrder);
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            _bannerCanvas = canvas.GameObject;
        }
        var (title, tagline, accentHex) = CreativeOf(unit.Current!.CreativeIdentifier);
        var accent = Color.FromHex(accentHex);
        bool top = unit.Position == BannerPosition.TopCenter;
        var strip = Panel(_bannerCanvas!.Transform, "Banner " + unit.Id, Color.White, null);
        var rt = strip.RectTransform;
        rt.SetAnchors(new Vector2(0f, top ? 1f : 0f), new Vector2(1f, top ? 1f : 0f));
        rt.Pivot = new Vector2(0.5f, top ? 1f : 0f);
        strip.RaycastTarget = true;
        var edge = Panel(strip.Transform, "Edge", Color.FromHex("#D5DAE6"), null);
        edge.RectTransform.SetAnchors(new Vector2(0f, top ? 0f : 1f), new Vector2(1f, top ? 0f : 1f));
        edge.RectTransform.SizeDelta = new Vector2(0f, 4f);
        // The ad keeps a phone banner's shape in the middle of a wider window; the strip runs edge to edge.
        var content = RectTransform.Create("Content", strip.Transform, new Vector2(1080f, BannerUnits));
        var icon = Panel(content, "Icon", accent, _rounded);
        Anchor(icon.RectTransform, new Vector2(0f, 0.5f), new Vector2(110f, 110f), new Vector2(85f, 0f));
        Label(icon.Transform, "Letter", title[..1], new Vector2(110f, 110f), Vector2.Zero, 70f, Color.White);
        var name = Label(content, "Title", title, new Vector2(520f, 60f), Vector2.Zero, 44f, Color.FromHex("#1F2A44"), TextAnchor.MiddleLeft);
        Anchor(name.RectTransform, new Vector2(0f, 0.5f), new Vector2(520f, 60f), new Vector2(420f, 24f));
        var line = Label(content, "Tagline", "Ad  " + tagline, new Vector2(520f, 50f), Vector2.Zero, 30f, Color.FromHex("#5E6A88"), TextAnchor.MiddleLeft);
        Anchor(line.RectTransform, new Vector2(0f, 0.5f), new Vector2(520f, 50f), new Vector2(420f, -30f));
        var install = TextButton(content, "Install", "INSTALL", Color.FromHex("#4F7BE8"), new Vector2(250f, 96f), Vector2.Zero);
        Anchor(install.RectTransform(), new Vector2(1f, 0.5f), new Vector2(250f, 96f), new Vector2(-155f, 0f));
        var id = unit.Id;
        var button = strip.GameObject.AddComponent<Button>();
        button.TargetGraphic = strip;
        button.OnClick += () => AdSimulator.ClickBanner(id);
        install.OnClick += () => AdSimulator.ClickBanner(id);
        return strip.GameObject;
    }

    private static (string Title, string Tagline, string Accent) CreativeOf(string creativeId)
    {
        int n = 0;
        foreach (var c in creativeId) n = n * 31 + c;
        return Creatives[Math.Abs(n % Creatives.Length)];
    }

    private static Canvas RootCanvas(string name, int sortOrder)
    {
        var canvas = Canvas.Create(name, sortOrder);
        canvas.ReferenceResolution = Reference;
        // Portrait follows the width, as a phone's ad does; a wide window the height, so the strip stays a strip.
        canvas.MatchWidthOrHeight = Screen.Width > Screen.Height ? 1f : 0f;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        return canvas;
    }

    private static Image Panel(Transform parent, string name, Color color, Sprite? sprite)
    {
        var rt = RectTransform.Create(name, parent);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        if (sprite is { HasBorder: true }) image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 size, Vector2 position)
    {
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    private static Text Label(Transform parent, string name, string value, Vector2 size, Vector2 position, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Text.Create(parent, name, value, size, position, fontSize, color, alignment);
        text.Wrap = false;
        return text;
    }

    private Button TextButton(Transform parent, string name, string label, Color color, Vector2 size, Vector2 position)
    {
        var face = Panel(parent, name, color, _rounded);
        face.RectTransform.SizeDelta = size;
        face.RectTransform.AnchoredPosition = position;
        face.RaycastTarget = true;
        var text = Label(face.Transform, "Label", label, size, Vector2.Zero, size.Y * 0.38f, Color.White);
        text.Shadow = true;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    private static Vector2? Centre(Component? c) => c.IsAlive() ? ((RectTransform)c!.Transform).ScreenRect.Center : null;
}

internal static class ButtonRect
{
    public static RectTransform RectTransform(this Button button) => (RectTransform)button.Transform;
}
