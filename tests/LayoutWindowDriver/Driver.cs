using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;
using Platform;
using Platform.Ads;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using UI;
using Velmora3D;
using WindowDriverSupport;
using Zarvo.Ads;
using Zarvo.Core;
using Zarvo.UI;
using Zarvo.UI.CrossPromotion;
using Zarvo.UI.GDPR;

namespace LayoutWindowDriver;

/// <summary>The script of this run: each phase puts something up, photographs it and reports what it measured.</summary>
internal sealed class Driver : ScriptedDriver
{
    public const string BannerUnit = "local-banner";

    public IReadOnlyList<string> Phases { get; set; } = [];
    public string Clip { get; set; } = "";

    private string Size => $"{Screen.Width}x{Screen.Height}";

    protected override IEnumerator Run()
    {
        yield return Until(() => SceneManager.ActiveScene.Name == Scenes.Game && GameManager.Instance != null && !LevelManager.IsStageFinished
            && FindObjectOfType<InGameScreen>() != null, 60, "the first level");
        yield return Until(() => ZarvoAds.Instance.IsBannerOnScreen() && BannerRect() != null, 60, "the banner");
        yield return Settled();
        foreach (var phase in Phases)
        {
            Report("phase", phase);
            yield return Guarded(phase, phase switch
            {
                "hud" => Hud(),
                "crosspromo" => CrossPromo(),
                "console" => Console(),
                "consent-shipped" => Consent("shipped", ShippedTexts()),
                "consent-long" => Consent("long", LongTexts.Consent()),
                "special" => Special(),
                "noads" => NoAds(),
                _ => Unknown(phase),
            });
            if (Failed)
            {
                Application.Quit();
                yield break;
            }
        }
        Report("done", Size);
        Application.Quit();
    }

    /// <summary>The camera's flight into the level over, and a moment for the screens' entrances.</summary>
    private static IEnumerator Settled()
    {
        yield return null;
        yield return Until(() => Camera.Main is { } c && !Engine.Tweening.Tween.IsTweening(c.Transform), 20, "the camera to settle");
        yield return new WaitForSeconds(0.5f);
    }

    /// <summary>A phase whose step throws ends the run as failed, saying why, rather than leaving the window open.</summary>
    private static IEnumerator Guarded(string phase, IEnumerator steps)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!steps.MoveNext()) yield break;
                current = steps.Current;
            }
            catch (Exception e)
            {
                Failed = true;
                Report("phase failed", $"{phase}: {e.GetType().Name}: {e.Message}");
                yield break;
            }
            yield return current;
        }
    }

    private static IEnumerator Unknown(string phase)
    {
        Failed = true;
        Report("unknown phase", phase);
        yield break;
    }

    // The HUD over a banner: nothing of the game under the strip; the lamps fly to the hint button where it is.
    private IEnumerator Hud()
    {
        yield return Shot("hud-banner.png");
        Report("banner", Describe(BannerRect()!.Value));
        Report("hud under the banner", Covered(GameControls()));
        var bar = FindObjectOfType<HintBar>()!;
        var button = (RectTransform)bar.useHint.Transform;
        bar.ActivateLamps();
        yield return new WaitForSeconds(0.45f);
        yield return Shot("hud-lamps.png");
        var target = ScreenOfAnchored((RectTransform)bar.bulbs[0].Transform, bar.BulbTargetPosition);
        Report("lamp target from the hint button", Distance(target, button.ScreenRect.Center));
        yield return new WaitForSeconds(1.5f);
    }

    private IEnumerator Special()
    {
        bool started = false;
        void OnStarted() => started = true;
        GameManager.OnLevelStarted += OnStarted;
        // As after a finished level: the in-game screen closes, and opens again for the special level.
        CanvasManager.Instance!.GamePopupManager.Close<InGameScreen>();
        yield return null;
        GameManager.Instance!.LoadLevel(true, true, GameManager.Instance.StartLevel);
        yield return Until(() => started && GameManager.IsDuringSpecialLevel, 20, "the special level");
        GameManager.OnLevelStarted -= OnStarted;
        yield return Settled();
        yield return Shot("special-skip.png");
        var skip = FindObjectOfType<InGameScreen>()!.SkipButton!;
        Report("skip shown", skip.GameObject.ActiveInHierarchy.ToString());
        Report("special under the banner", Covered(GameControls()));
    }

    // No Ads bought, as the store's delivery does it: the banner goes and the HUD takes its room back.
    private IEnumerator NoAds()
    {
        Zarvo.Core.Zarvo.Instance?.SetVIPUser();
        AdsController.SetAdFreeUser();
        NoAdsButtonView.HideAll();
        yield return Until(() => BannerRect() == null, 10, "the banner to go");
        // A normal level again: the special one is skipped, and an ad-free player sees no interstitial after it.
        if (GameManager.IsDuringSpecialLevel)
        {
            FindObjectOfType<InGameScreen>()!.OnSkipButtonClicked();
            yield return Until(() => !GameManager.IsDuringSpecialLevel && !LevelManager.IsLevelFinished && FindObjectOfType<InGameScreen>() != null
                && FindObjectOfType<HintPanelView>() != null, 30, "the next level");
        }
        yield return Settled();
        yield return Shot("hud-no-banner.png");
        var panel = FindObjectOfType<HintPanelView>()!;
        Report("hint panel lift without the banner", (panel.GetComponent<BannerRoom>()?.Lift ?? 0f).ToString("0.#", CultureInfo.InvariantCulture));
        Report("hint button without the banner", Describe(((RectTransform)panel.Hint.useHint.Transform).ScreenRect));
    }

    private IEnumerator CrossPromo()
    {
        string answer = Path.Combine(Output, "cross-promo-long.json");
        File.Copy(Clip, Path.Combine(Output, "clip.mp4"), overwrite: true);
        File.WriteAllText(answer, JsonSerializer.Serialize(new
        {
            games = new[]
            {
                new
                {
                    GameId = "tile-garden", GameName = "Tile Garden", AndroidBundleId = "com.velmora.tilegarden",
                    Text = LongTexts.Headline,
                    ButtonText = LongTexts.Button,
                    Url = "https://cdn.example.com/videos/tile-garden.mp4", Creative = "garden_v1",
                },
            },
            video = "clip.mp4",
        }));
        if (!CrossPromotionDebug.LoadAndShow(answer))
        {
            Failed = true;
            Report("cross promotion", "could not be shown");
            yield break;
        }
        var panel = CrossPromotionPanel.Instance!;
        yield return Until(() => panel.Player is { IsPlaying: true }, 20, "the promotion's video");
        yield return new WaitForSeconds(1f);
        yield return Shot("crosspromo-long.png");
        var card = (RectTransform)panel.HeadlineText!.Transform.Parent!;
        var close = card.Transform.Find("CloseButton") as RectTransform;
        var video = card.Transform.Find("VideoFrame") as RectTransform;
        Report("cross promotion outside the window or under the banner", Outside([("Card", card.ScreenRect), ("CloseButton", close!.ScreenRect)]));
        Report("cross promotion texts out of their boxes", OutOfBox([panel.HeadlineText, panel.ButtonText!]));
        Report("headline over the video", Intersects(panel.HeadlineText.RectTransform.ScreenRect, video!.ScreenRect).ToString());
        panel.Hide();
        yield return null;
    }

    private IEnumerator Console()
    {
        DebugConsole.Open();
        var overlay = FindObjectOfType<DebugConsoleOverlay>()!;
        var last = overlay.Entries.Last(e => !e.IsAction);
        overlay.ShowPageOf(last.Name);
        yield return null;
        yield return null;
        yield return Shot("console-last.png");
        Report("console pages", overlay.PageCount.ToString(CultureInfo.InvariantCulture));
        Report("console last field shown", (overlay.RowScreenRect(last.Name) != null).ToString());
        var rows = overlay.Entries.Select(e => (e.Name, overlay.RowScreenRect(e.Name))).Where(r => r.Item2 != null).Select(r => (r.Name, r.Item2!.Value));
        Report("console rows outside the window or under the banner", Outside(rows));

        // A long value typed into a text field stays in its box, its end in view.
        var field = overlay.Entries.Last(e => e.ValueType == typeof(string));
        overlay.Tap(field.Name);
        Input.FeedText(string.Concat(Enumerable.Repeat("/very/long/folder/name", 12)) + "/cross-promo.json");
        yield return null;
        yield return null;
        yield return Shot("console-long-value.png");
        var row = FindObjectsOfType<Button>().First(b => b.Name == field.Name).Transform;
        var value = row.Find("Value")!.GameObject.GetComponent<Text>()!;
        var label = row.Find("Label")!.GameObject.GetComponent<Text>()!;
        Report("console value out of its box", OutOfBox([value, label]));
        Report("console value over its label", Intersects(Inked(value), Inked(label)).ToString());
        Input.SimulateKey(KeyCode.Escape, true);
        yield return null;
        Input.SimulateKey(KeyCode.Escape, false);
        yield return null;
        DebugConsole.Close();
        yield return null;
    }

    // Every consent screen with these texts, on a consent canvas built afresh so the screens read them.
    private IEnumerator Consent(string name, Localization texts)
    {
        PreferenceStorage.Instance.SetString(Constants.GDPRPrefKey, GDPRTexts.ToJson(texts));
        if (GDPRUI.Instance is { } old) Destroy(old.GameObject);
        yield return null;
        GDPRCanvasTemplate.Build();
        yield return null;
        var ui = GDPRUI.Instance!;
        var screens = new (string Name, Action Show, Func<MonoBehaviour?> Screen)[]
        {
            ("initial", ui.ActivateInitialScreen, () => ui.InitialScreen),
            ("warning", () => ui.ActivateWarningScreen(false, true, false), () => ui.WarningScreen),
            ("did-not-share", () => ui.ActivateLastScreen(false, true), () => ui.LastScreen),
            ("settings-off", () => { ui.DeactivateAllScreens(); ui.SettingsPanelOff!.GameObject.SetActive(true); }, () => ui.SettingsPanelOff),
            ("settings-on", () => { ui.DeactivateAllScreens(); ui.SettingsPanelOn!.GameObject.SetActive(true); }, () => ui.SettingsPanelOn),
            ("delete", ui.ActivateDeleteScreen, () => ui.DeletePanel),
            ("support-banner", () => { ui.DeactivateAllScreens(); ui.ActivateSupportBanner(); }, () => ui.SupportBanner),
        };
        foreach (var (screenName, show, screen) in screens)
        {
            show();
            yield return new WaitForSeconds(0.5f);
            yield return Shot($"consent-{name}-{screenName}.png");
            var root = screen()!.GameObject;
            Report($"consent {name} {screenName} texts out of their boxes", OutOfBox(root.GetComponentsInChildren<Text>()));
            Report($"consent {name} {screenName} controls under the banner", Covered(Controls(root)));
            if (screenName == "settings-on")
            {
                // The way out for a player who shares: the description's link, then Save, leads to the warning.
                var link = Probes.LinkPoint(ui.SettingsPanelOn!.DescText!);
                Report($"consent {name} withdraw link", link != null ? "found" : "missing");
                if (link != null) yield return Click(link.Value);
                yield return new WaitForSeconds(0.3f);
                yield return Shot($"consent-{name}-settings-on-withdraw.png");
                Report($"consent {name} withdraw step", ui.SettingsPanelOn._isHyperLinkClicked.ToString());
                ui.SettingsPanelOn.OnSaveButtonClicked();
                yield return null;
                Report($"consent {name} save leads to the warning", (ui.WarningScreen!.GameObject.ActiveSelf).ToString());
            }
            if (screenName == "delete")
            {
                var link = Probes.LinkPoint(ui.DeletePanel!.DescText!);
                var id = link == null ? null : ui.DeletePanel.DescText!.FindLinkIdAt(link.Value);
                Report($"consent {name} delete link", id == null ? "missing" : ConsentLinks.IsAllowed(id, out _) ? "allowed " + id : "refused " + id);
            }
        }
        ui.DeactivateAllScreens();
        ui.SupportBanner!.GameObject.SetActive(false);
        yield return null;
    }

    private static Localization ShippedTexts()
    {
        var file = Path.Combine(Probes.RepoRoot(), "tools", "LocalBackend", "default-answers.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var json = doc.RootElement.GetProperty("config").GetProperty("gdpr").GetProperty("localization").GetRawText();
        return Google.Protobuf.JsonParser.Default.Parse<Localization>(json);
    }

    // What is measured.

    private static Rect? BannerRect()
    {
        var strip = AdSimulator.BannerScreenRect(BannerUnit);
        if (strip == null) return null;
        var backdrop = FindObjectOfType<BannerBackground>();
        if (backdrop != null && backdrop.GameObject.ActiveInHierarchy) return Union(strip.Value, backdrop.RectTransform().ScreenRect);
        return strip;
    }

    /// <summary>The game's controls on screen: every button and toggle of its UI, its hint labels, and the carpets.</summary>
    private static IEnumerable<(string Name, Rect Rect)> GameControls()
    {
        var ui = FindObjectsOfType<Canvas>().FirstOrDefault(c => c.Name == "UI")?.GameObject;
        if (ui != null)
        {
            foreach (var c in Controls(ui)) yield return c;
            var hints = ui.GetComponentsInChildren<HintPanelView>().FirstOrDefault();
            if (hints != null)
                foreach (var text in hints.GameObject.GetComponentsInChildren<Text>())
                    if (text.GameObject.ActiveInHierarchy && text.Value.Length > 0) yield return ("label " + text.Value, Inked(text));
        }
        var camera = Camera.Main;
        if (camera == null) yield break;
        foreach (var stage in GameManager.currentStages)
        {
            if (!stage.IsAlive()) continue;
            foreach (var carpet in stage.GetComponentsInChildren<Carpet>())
                foreach (var collider in carpet.GetComponentsInChildren<Collider>())
                    if (collider.Enabled) yield return ("carpet " + carpet.Name, OnScreen(camera, collider.WorldBounds));
        }
    }

    private static IEnumerable<(string Name, Rect Rect)> Controls(GameObject root)
    {
        foreach (var s in root.GetComponentsInChildren<Selectable>())
            if (s.GameObject.ActiveInHierarchy) yield return (s.Name, ((RectTransform)s.Transform).ScreenRect);
    }

    private static string Covered(IEnumerable<(string Name, Rect Rect)> controls)
    {
        var banner = BannerRect();
        if (banner == null) return "no banner";
        var hit = controls.Where(c => Intersects(c.Rect, banner.Value)).Select(c => $"{c.Name} {Describe(c.Rect)}").ToList();
        return hit.Count == 0 ? "none" : string.Join("; ", hit);
    }

    private static string Outside(IEnumerable<(string Name, Rect Rect)> parts)
    {
        float bottom = BannerRect()?.Y ?? Screen.Height;
        var out_ = parts.Where(p => p.Rect.X < -0.5f || p.Rect.Y < -0.5f || p.Rect.XMax > Screen.Width + 0.5f || p.Rect.YMax > bottom + 0.5f)
            .Select(p => $"{p.Name} {Describe(p.Rect)}").ToList();
        return out_.Count == 0 ? "none" : string.Join("; ", out_);
    }

    private static string OutOfBox(IEnumerable<Text> texts)
    {
        var out_ = new List<string>();
        foreach (var t in texts)
        {
            if (!t.GameObject.ActiveInHierarchy || t.Value.Length == 0) continue;
            var size = t.ContentSize;
            var box = t.RectTransform.Rect;
            if (size.X > box.Width + 0.5f || size.Y > box.Height + 0.5f)
                out_.Add($"{t.Name} '{Flat(t.Value)}' {size.X:0}x{size.Y:0} in {box.Width:0}x{box.Height:0}");
        }
        return out_.Count == 0 ? "none" : string.Join("; ", out_);
    }

    /// <summary>Where a label's laid-out text is on screen (its box, narrowed to what the lines take).</summary>
    private static Rect Inked(Text text)
    {
        var box = text.RectTransform.ScreenRect;
        var size = text.ContentSize;
        var local = text.RectTransform.Rect;
        float sx = local.Width > 0 ? box.Width / local.Width : 1f, sy = local.Height > 0 ? box.Height / local.Height : 1f;
        float w = size.X * sx, h = size.Y * sy;
        var (ax, ay) = (Align(text.Alignment, horizontal: true), Align(text.Alignment, horizontal: false));
        return new Rect(box.X + (box.Width - w) * ax, box.Y + (box.Height - h) * ay, w, h);
    }

    private static float Align(TextAnchor a, bool horizontal)
    {
        var name = a.ToString();
        if (horizontal) return name.EndsWith("Left", StringComparison.Ordinal) ? 0f : name.EndsWith("Right", StringComparison.Ordinal) ? 1f : 0.5f;
        return name.StartsWith("Upper", StringComparison.Ordinal) ? 0f : name.StartsWith("Lower", StringComparison.Ordinal) ? 1f : 0.5f;
    }

    private static IEnumerator Click(Vector2 point)
    {
        PointerRouter.Press(point);
        yield return null;
        PointerRouter.Release(point);
        yield return null;
    }

    private static Rect OnScreen(Camera camera, Bounds bounds)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = camera.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Vector2 ScreenOfAnchored(RectTransform child, Vector2 anchored)
    {
        var parent = (RectTransform)child.Parent!;
        var rect = parent.Rect;
        var local = rect.Min + rect.Size * child.AnchorMin + anchored;
        return Vector2.Transform(local, parent.LocalToScreen);
    }

    private static bool Intersects(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect Union(Rect a, Rect b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new Rect(x, y, MathF.Max(a.XMax, b.XMax) - x, MathF.Max(a.YMax, b.YMax) - y);
    }

    private static string Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b).ToString("0.0", CultureInfo.InvariantCulture);

    private static string Describe(Rect r) => string.Create(CultureInfo.InvariantCulture, $"{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");

    private static string Flat(string s) => s.Length > 40 ? s[..40].Replace('\n', ' ') + "…" : s.Replace('\n', ' ');
}

internal static class Rects
{
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
