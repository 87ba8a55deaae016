using System.Numerics;
using Engine;
using Engine.UI;
using Microsoft.Extensions.Time.Testing;
using Platform;
using Platform.Ads;
using TestSupport;
using Zarvo.Core;
using Zarvo.Models;
using Zarvo.UI;
using Zarvo.UI.CrossPromotion;

namespace Sdk.Tests;

public class CrossPromotionTests
{
    private const string GameId = "tile-garden";
    private static readonly DateTimeOffset Now = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);

    private static string CacheFolder => Path.Combine(Application.PersistentDataPath, ZarvoCrossPromo.CacheFolderName);

    private static GetCrossPromotionResponse Game(string id = GameId, string bundle = "com.velmora.tilegarden") => new()
    {
        GameId = id,
        GameName = "Tile Garden",
        AndroidBundleId = bundle,
        Text = "Match tiles, grow a garden!",
        ButtonText = "PLAY FREE",
        Url = "https://cdn.example.com/videos/tile-garden.mp4?v=2",
        Creative = "garden_v1",
    };

    /// <summary>A cache written by an earlier run: the stored game, its time and (when asked) its video file.</summary>
    private static void SeedCache(long ageMs, bool withFile, string json)
    {
        var storage = PreferenceStorage.Instance;
        storage.SetString(Constants.CrossPromotionData, json);
        storage.SetString(Constants.CrossPromotionCacheTime, (Now.ToUnixTimeMilliseconds() - ageMs).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(CacheFolder);
        if (withFile) File.WriteAllBytes(Path.Combine(CacheFolder, GameId + ".mp4"), [1, 2, 3]);
    }

    public static TheoryData<long, bool, bool, bool> CacheRows => new()
    {
        // age in ms, video file there, kept, ready
        { 0, true, true, true },
        { 5_184_000_000, true, true, true },
        { 5_184_000_001, true, false, false },
        { 1000, false, true, false },
    };

    [Theory]
    [MemberData(nameof(CacheRows))]
    public void Restore_KeepsACacheYoungerThanSixtyDaysAndOneMillisecond(long ageMs, bool withFile, bool kept, bool ready)
    {
        using var world = new SdkWorld();
        ZarvoCrossPromo.Clock = new FakeTimeProvider(Now);
        SeedCache(ageMs, withFile, System.Text.Json.JsonSerializer.Serialize(Game()));

        var promo = ZarvoCrossPromo.Instance!;

        Assert.Equal(ready, promo.IsReady());
        Assert.Equal(kept, promo.Game() != null);
        Assert.Equal(kept, PreferenceStorage.Instance.HasKey(Constants.CrossPromotionData));
        Assert.Equal(kept, PreferenceStorage.Instance.HasKey(Constants.CrossPromotionCacheTime));
        // An expired cache takes its video with it.
        Assert.Equal(kept && withFile, File.Exists(Path.Combine(CacheFolder, GameId + ".mp4")));
        Assert.Contains(world.Lines, l => l.Contains("Found cached cross promo video: tile-garden at", StringComparison.Ordinal));
        Assert.Contains(world.Lines, l => l.EndsWith(kept
            ? "No requests will be made: cached Cross Promo video is ready to be played."
            : "Cache expired for cross promo, will be requesting a new one if necessary", StringComparison.Ordinal));
    }

    [Fact]
    public void Restore_AnUnreadableCache_LeavesNoGame()
    {
        using var world = new SdkWorld();
        ZarvoCrossPromo.Clock = new FakeTimeProvider(Now);
        SeedCache(0, true, "{not json");

        var promo = ZarvoCrossPromo.Instance!;

        Assert.Null(promo.Game());
        Assert.False(promo.IsReady());
        Assert.Single(world.Engine.Log.Lines, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Download_WritesTheVideoAndTime_AndAnErrorDeletesBoth()
    {
        using var world = new SdkWorld();
        ZarvoCrossPromo.Clock = new FakeTimeProvider(Now);
        var promo = ZarvoCrossPromo.Instance!;
        int ready = 0;
        promo.OnCrossPromotionReady += () => ready++;
        promo.OnGetCrossPromotionResponse([Game()]);

        promo.OnVideoDownloadComplete([9, 9, 9]);

        string video = Path.Combine(CacheFolder, GameId + ".mp4");
        Assert.Equal(1, ready);
        Assert.True(promo.IsReady());
        Assert.Equal([9, 9, 9], File.ReadAllBytes(video));
        Assert.Equal(Now.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
            PreferenceStorage.Instance.GetString(Constants.CrossPromotionCacheTime, ""));

        PreferenceStorage.Instance.SetString(Constants.CrossPromotionData, "{}");
        promo.OnError();

        Assert.False(File.Exists(video));
        Assert.False(PreferenceStorage.Instance.HasKey(Constants.CrossPromotionData));
        Assert.False(PreferenceStorage.Instance.HasKey(Constants.CrossPromotionCacheTime));
        Assert.Contains("[WARN]Zarvo/OnError: Error downloading cross promo video", world.Lines);
    }

    public static TheoryData<string, string, string?> PathRows => new()
    {
        // game id, url, the file name inside the cache folder (null: refused)
        { "tile-garden", "https://cdn.example.com/v/tile.mp4?x=../../y", "tile-garden.mp4" },
        { "game_42", "clip.webm", "game_42.webm" },
        { "game_42", "https://cdn.example.com/v/clip.sh;rm -rf", "game_42" },
        { "../victim", "a.mp4", null },
        { "..", "a.mp4", null },
        { "a/b", "a.mp4", null },
        { "a\\b", "a.mp4", null },
        { "/etc/passwd", "a.mp4", null },
        { "", "a.mp4", null },
        { " ", "a.mp4", null },
        { "x..y", "a.mp4", null },
        { "nul\0byte", "a.mp4", null },
    };

    [Theory]
    [MemberData(nameof(PathRows))]
    public void VideoPath_UsesAGameIdOnlyAsAPlainFileNameInsideTheCache(string gameId, string url, string? expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "velmora-cache-check", ZarvoCrossPromo.CacheFolderName);
        if (expected == null)
        {
            Assert.Throws<ArgumentException>(() => ZarvoCrossPromo.VideoPath(folder, gameId, url));
            return;
        }
        Assert.Equal(Path.Combine(folder, expected), ZarvoCrossPromo.VideoPath(folder, gameId, url));
    }

    [Fact]
    public void DeleteLocalData_OfAHostileGameId_DeletesNothingOutsideTheCache()
    {
        using var world = new SdkWorld();
        var promo = ZarvoCrossPromo.Instance!;
        string victim = Path.Combine(Application.PersistentDataPath, "victim.mp4");
        File.WriteAllText(victim, "keep me");
        promo.OnGetCrossPromotionResponse([Game("../victim")]);

        promo.OnVideoDownloadComplete([1]);
        promo.DeleteLocalData();

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(promo.IsReady());
    }

    [Theory]
    [InlineData("com.velmora.tilegarden", true)]
    [InlineData("com.Velmora_2.Tile", true)]
    [InlineData("tilegarden", false)]
    [InlineData("com..velmora", false)]
    [InlineData("com.velmora&id=evil", false)]
    [InlineData("com.velmora/../evil", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("com.velmora\nx", false)]
    [InlineData("1com.velmora", false)]
    [InlineData("", false)]
    public void StoreAddress_IsBuiltOnlyFromAPackageName(string bundleId, bool allowed)
    {
        using var world = new SdkWorld();

        var address = ZarvoCrossPromo.StoreAddress(bundleId);

        Assert.Equal(allowed ? "market://details?id=" + bundleId : null, address);
        Assert.Equal(allowed ? 0 : 1, world.Lines.Count(l => l.StartsWith("[WARN]Zarvo/StoreAddress: Refusing store page", StringComparison.Ordinal)));
    }

    public static TheoryData<DevicePlatform, int, int, float, float, float> BackdropRows => new()
    {
        // platform, width, height, dpi, bottom inset, height in pixels
        { DevicePlatform.Android, 1080, 2340, 440, 0, 137.5f },   // an ordinary phone: the banner's 50 units
        { DevicePlatform.Android, 1080, 2340, 440, 66, 203.5f },  // with a gesture bar
        { DevicePlatform.Android, 480, 640, 240, 0, 75f },        // a short phone: still 50 units
        { DevicePlatform.Android, 1600, 2560, 300, 0, 112.5f },   // a 10-inch tablet: 60 units
        { DevicePlatform.Android, 1600, 2560, 300, 40, 152.5f },
        { DevicePlatform.Desktop, 1600, 2560, 300, 0, 93.75f },   // not a phone platform, so not a tablet
    };

    [Theory]
    [MemberData(nameof(BackdropRows))]
    public void Backdrop_IsAsHighAsTheBannerPlusTheInset(DevicePlatform platform, int width, int height, float dpi, float inset, float expected)
    {
        using var world = new SdkWorld();
        DeviceFacts.Current = new PhoneFacts { Platform = platform, ScreenWidth = width, ScreenHeight = height, ScreenDpi = dpi, SafeAreaBottom = inset };
        var backdrop = Backdrop(world);

        Assert.Equal(expected, backdrop.CalculateBannerHeight(), 3);

        backdrop.MoPubManagerOnOnAdLoadedEvent("banner", new Platform.MaxSdkBase.AdInfo { AdUnitIdentifier = "banner", AdFormat = "BANNER" });
        var area = (RectTransform)backdrop.Transform.Parent!;
        Assert.Equal(new Vector2(0f, expected), area.SizeDelta);
        Assert.Equal(new Vector2(0f, expected / 2f), area.AnchoredPosition);
        Assert.Equal(expected, backdrop.GetBannerHeight(), 3);
    }

    [Fact]
    public void Backdrop_StartsHidden_AndFollowsTheBanner()
    {
        using var world = new SdkWorld();
        var backdrop = Backdrop(world);
        var banner = new Banner();
        Assert.False(backdrop.GameObject.ActiveSelf);

        banner.Show();
        banner.OnAdLoadedCallback(50f);
        Assert.True(backdrop.GameObject.ActiveSelf);
        Assert.Contains("show", world.Lines);

        banner.Hide();
        Assert.False(backdrop.GameObject.ActiveSelf);

        // Destroyed, it no longer listens: neither the banner's showing nor a banner load reaches it.
        var area = (RectTransform)backdrop.Transform.Parent!;
        area.SizeDelta = Vector2.Zero;
        EngineObject.Destroy(area.Parent!.GameObject);
        world.Engine.Step();
        int shown = world.Count("show");
        banner.Show();
        banner.OnAdLoadedCallback(50f);
        bool loaded = false;
        AdSimulator.Banner.OnAdLoadedEvent += (_, _) => loaded = true;
        AdSimulator.Use(new AdSimulatorSettings { Seed = 1, LoadLatencySeconds = 0.1 });
        AdSimulator.CreateBanner("b", BannerPosition.BottomCenter);
        Assert.True(world.Engine.RunUntil(() => loaded, 2f), "a banner loaded");
        Assert.Equal(shown, world.Count("show"));
        Assert.Equal(Vector2.Zero, area.SizeDelta);
        world.Engine.Log.AssertNoErrors();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    public void Panel_FitsTheWindowAboveTheBanner_AndItsLongTextsStayInTheirBoxes(int width, int height)
    {
        using var w = new Ads.AdWorld().Started();
        DeviceFacts.Current = new DesktopDeviceFacts();
        Screen.SetSize(width, height);
        w.Ads.ShowBanner();
        w.RunUntil(() => w.Ads.IsBannerOnScreen(), "the banner");
        var panel = EngineObject.Instantiate<CrossPromotionPanel>(CrossPromotionTemplates.Panel);
        panel.HeadlineText!.Value = WindowDriverSupport.LongTexts.Headline;
        panel.ButtonText!.Value = WindowDriverSupport.LongTexts.Button;
        panel.CrossPromoObject!.SetActive(true);
        w.Step(2);

        float bottom = height - BannerBackground.PixelsOnScreen();
        Assert.True(bottom < height);
        var card = (RectTransform)panel.HeadlineText.Transform.Parent!;
        foreach (var part in new[] { card, (RectTransform)card.Find("CloseButton")! })
        {
            var r = part.ScreenRect;
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= bottom + 0.01f, $"{part.Name} at {r} outside {width}x{bottom}");
        }
        foreach (var text in new[] { panel.HeadlineText, panel.ButtonText })
        {
            var size = text.ContentSize;
            Assert.True(size.X <= text.RectTransform.Rect.Width + 0.01f && size.Y <= text.RectTransform.Rect.Height + 0.01f, $"{text.Name} takes {size}");
        }
        var video = ((RectTransform)card.Find("VideoFrame")!).ScreenRect;
        Assert.True(panel.HeadlineText.RectTransform.ScreenRect.Y >= video.YMax, "the headline runs under the video");
    }

    [Fact]
    public void Panel_ShowWithoutACachedGame_DoesNothing()
    {
        using var world = new SdkWorld();
        var panel = EngineObject.Instantiate<CrossPromotionPanel>(CrossPromotionTemplates.Panel);
        world.Engine.Step();
        int lines = world.Lines.Count();

        panel.Show();
        world.Engine.Step();

        Assert.False(panel.CrossPromoObject!.ActiveSelf);
        Assert.Equal(lines, world.Lines.Count());
    }

    [FfmpegFact]
    public void Panel_PlaysTheCachedVideo_AndABrokenOneHidesIt()
    {
        using var world = new SdkWorld();
        string answer = Clip(world.Engine.DataPath);
        world.Engine.Step();

        Assert.True(CrossPromotionDebug.LoadAndShow(answer), string.Join('\n', world.Lines));
        var panel = EngineObject.FindObjectOfType<CrossPromotionPanel>(includeInactive: true)!;
        Assert.True(panel.CrossPromoObject!.ActiveSelf);
        Assert.Equal("Match tiles, grow a garden!", panel.HeadlineText!.Value);
        Assert.Equal("PLAY FREE", panel.ButtonText!.Value);

        var player = panel.Player!;
        world.PumpUntil(() => player.IsPlaying && player.Texture?.Version > 0, "the first video frame");
        Assert.Contains("[DEBUG]Zarvo/PlayerOnStarted: VideoPlayer: started", world.Lines);
        world.PumpUntil(() => Sent(world).Contains("cross_promo_impression", StringComparison.Ordinal), "the impression event");
        Assert.Same(player.Texture, panel.Image!.Texture);
        var first = (byte[])player.Texture!.Pixels!.Clone();
        int shown = player.Texture.Version;
        world.PumpUntil(() => player.Texture.Version > shown + 10, "later video frames");
        Assert.NotEqual(first, player.Texture.Pixels);

        // A broken file: the player reports an error and the panel hides.
        panel.Hide();
        File.WriteAllText(Path.Combine(CacheFolder, GameId + ".mp4"), "not a video");
        panel.Show();
        world.PumpUntil(() => !panel.CrossPromoObject.ActiveSelf, "the panel to hide");
        Assert.Contains(world.Lines, l => l.StartsWith("[DEBUG]Zarvo/PlayerOnErrorReceived: VideoPlayer: error: ", StringComparison.Ordinal));
        Assert.False(player.IsPlaying);
    }

    [FfmpegFact]
    public void Panel_PlayClick_OpensTheGamesStorePageOnTheWeb()
    {
        using var world = new SdkWorld();
        var browser = new RecordingBrowser();
        WebBrowser.Default = browser;
        string answer = Clip(world.Engine.DataPath);
        world.Engine.Step();
        Assert.True(CrossPromotionDebug.LoadAndShow(answer));
        var panel = EngineObject.FindObjectOfType<CrossPromotionPanel>(includeInactive: true)!;

        panel.OnPlayClick();

        Assert.Equal(["https://play.google.com/store/apps/details?id=com.velmora.tilegarden"], browser.Opened);
        world.PumpUntil(() => Sent(world).Contains("cross_promo_click", StringComparison.Ordinal), "the click event");
    }

    /// <summary>What the SDK has accepted to send: its pending store, and the reading copy written without a tracker.</summary>
    private static string Sent(SdkWorld world)
    {
        var text = new System.Text.StringBuilder();
        foreach (var file in Directory.EnumerateFiles(world.Engine.DataPath, "*.jsonl", SearchOption.AllDirectories))
            text.Append(File.ReadAllText(file));
        return text.ToString();
    }

    private static BannerBackground Backdrop(SdkWorld world)
    {
        var root = EngineObject.Instantiate(CrossPromotionTemplates.Backdrop);
        var backdrop = root.GetComponentInChildren<BannerBackground>(includeInactive: true)!;
        // Start runs before the first update.
        world.Engine.Step();
        return backdrop;
    }

    /// <summary>A two-second clip from the decoder's own test source, and an answer file naming it.</summary>
    private static string Clip(string folder)
    {
        FfmpegTests.MakeClip(Path.Combine(folder, "clip.mp4"), "160x90", 2);
        string answer = Path.Combine(folder, "cross-promo.json");
        File.WriteAllText(answer, System.Text.Json.JsonSerializer.Serialize(new { games = new[] { Game() }, video = "clip.mp4" }));
        return answer;
    }

    /// <summary>A banner unit without a mediation SDK behind it: the facade's showing and hiding only.</summary>
    private sealed class Banner() : Zarvo.Ads.BannerAd("banner", false);

    private sealed class RecordingBrowser : IWebBrowser
    {
        public List<string> Opened { get; } = [];

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
