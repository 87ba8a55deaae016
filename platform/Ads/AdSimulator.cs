using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using static Platform.MaxSdkBase;

namespace Platform.Ads;

/// <summary>
/// The local stand-in for the mediation SDK and its bidders: ad units that load after a latency and fill at
/// the configured rate, full-window interstitials and rewarded videos with a countdown and a close button, a
/// banner strip, revenue per impression, and a mediation debugger panel. Callbacks come on the main thread
/// from the frame loop, never from inside the call that caused them, in the order a mediation SDK raises
/// them. One full-window ad shows at a time and takes every tap while it does. What happens is written as
/// JSON lines to &lt;data&gt;/logs/ads.jsonl. This face keeps the ad units and the ad on screen; when callbacks
/// run (<see cref="AdScheduler"/>), what a request comes to (<see cref="AdFillModel"/>) and the log
/// (<see cref="AdLog"/>) sit behind it.
/// </summary>
public static partial class AdSimulator
{
    private static readonly Dictionary<string, SimUnit> Units = new(StringComparer.Ordinal);
    // Tick walks a copy (a callback may add a unit), kept from frame to frame so a frame makes no garbage.
    private static readonly List<SimUnit> TickUnits = new();
    private static readonly AdScheduler Scheduler = new();
    private static readonly AdFillModel FillModel = new();
    private static readonly AdLog LogFile = new();
    private static AdSimulatorSettings? _settings;
    private static double? _initDueAt;
    private static AdSimulatorRunner? _runner;
    private static AdOverlay? _overlay;
    private static Playing? _playing;
    private static bool _overlayStale;

#pragma warning disable CA2255 // Resets with every new engine, like the engine's own parts.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Runtime.Resetting += Reset;

    public static AdCallbacks Banner { get; private set; } = new();
    public static AdCallbacks Interstitial { get; private set; } = new();
    public static AdCallbacks Rewarded { get; private set; } = new();

    /// <summary>Raised once after <see cref="InitializeSdk"/>.</summary>
    public static event Action<SdkConfiguration>? OnSdkInitializedEvent;

    public static bool IsInitialized { get; private set; }
    public static string SdkKey { get; private set; } = "";
    public static string UserId { get; private set; } = "";
    public static bool? HasUserConsent { get; private set; }

    /// <summary>The seed of this run's random draws.</summary>
    public static int Seed { get { EnsureSettings(); return FillModel.Seed; } }

    public static AdSimulatorSettings Settings => EnsureSettings();

    /// <summary>The unit whose full-window ad is on screen; none when no ad covers the game.</summary>
    public static string? ShowingAdUnit => _playing?.Unit.Id;

    public static bool IsFullscreenAdShowing => _playing != null;

    /// <summary>
    /// A full-window ad takes no click (and offers no close) in its first half second on screen, so a tap meant
    /// for the game that lands as the ad comes up is not an ad click.
    /// </summary>
    public const double ClickGuardSeconds = 0.5;

    /// <summary>Seconds left on the countdown of the ad on screen; 0 when none.</summary>
    public static double SecondsLeft => _playing is { } p ? Math.Max(0, p.Duration - (Now - p.StartedAt)) : 0;

    public static bool IsDebuggerShowing => _overlay?.DebuggerOpen ?? false;

    /// <summary>Uses these settings for the rest of the run instead of the data folder's file.</summary>
    public static void Use(AdSimulatorSettings settings)
    {
        _settings = settings;
        FillModel.Reseed(settings.Seed ?? Environment.TickCount);
    }

    public static void SetSdkKey(string key) => SdkKey = key ?? "";

    public static void SetUserId(string id)
    {
        UserId = id ?? "";
        Write("user_id", null, ("user_id", UserId));
    }

    public static void SetHasUserConsent(bool consent)
    {
        HasUserConsent = consent;
        Write("consent", null, ("has_user_consent", consent));
    }

    /// <summary>Starts the SDK for these ad units; <see cref="OnSdkInitializedEvent"/> follows after the start-up latency.</summary>
    public static void InitializeSdk(IEnumerable<string> adUnitIds)
    {
        var settings = EnsureSettings();
        EnsureRunner();
        var ids = adUnitIds.Where(id => !string.IsNullOrEmpty(id)).ToList();
        Debug.Log($"Ad simulator: starting with seed {FillModel.Seed} for ad units {string.Join(", ", ids)}");
        Write("initialize", null, ("ad_units", ids), ("seed", FillModel.Seed));
        if (IsInitialized)
        {
            Post(() => OnSdkInitializedEvent?.Invoke(new SdkConfiguration(true, "US")));
            return;
        }
        _initDueAt = Now + settings.InitializeSeconds;
    }

    public static void SetLocalExtraParameter(string adUnitId, string key, object? value) => Unit(adUnitId, null).Extras[key] = value;

    public static object? GetLocalExtraParameter(string adUnitId, string key) =>
        Units.TryGetValue(adUnitId, out var u) && u.Extras.TryGetValue(key, out var v) ? v : null;

    // Interstitials and rewarded videos.

    public static void LoadInterstitial(string adUnitId) => Load(Unit(adUnitId, AdFormat.Interstitial));
    public static bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);
    public static void ShowInterstitial(string adUnitId, string? placement = null) => Show(adUnitId, AdFormat.Interstitial, placement);

    public static void LoadRewardedAd(string adUnitId) => Load(Unit(adUnitId, AdFormat.Rewarded));
    public static bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);
    public static void ShowRewardedAd(string adUnitId, string? placement = null) => Show(adUnitId, AdFormat.Rewarded, placement);

    // Banners.

    /// <summary>Makes a banner for the unit (hidden) and starts loading it; it refreshes by itself until destroyed.</summary>
    public static void CreateBanner(string adUnitId, BannerPosition position)
    {
        var unit = Unit(adUnitId, AdFormat.Banner);
        unit.BannerCreated = true;
        unit.Position = position;
        Write("banner_create", unit);
        Load(unit);
    }

    public static void ShowBanner(string adUnitId)
    {
        if (!Units.TryGetValue(adUnitId, out var unit) || !unit.BannerCreated)
        {
            Debug.LogWarning($"Ad simulator: no banner was created for {adUnitId}; create it first");
            return;
        }
        if (unit.BannerShown) return;
        unit.BannerShown = true;
        Write("banner_show", unit);
        if (unit.Current != null) BannerImpression(unit);
        Overlay.Refresh();
    }

    public static void HideBanner(string adUnitId)
    {
        if (!Units.TryGetValue(adUnitId, out var unit) || !unit.BannerShown) return;
        unit.BannerShown = false;
        Write("banner_hide", unit);
        Overlay.Refresh();
    }

    public static void DestroyBanner(string adUnitId)
    {
        if (!Units.TryGetValue(adUnitId, out var unit) || !unit.BannerCreated) return;
        unit.BannerCreated = false;
        unit.BannerShown = false;
        unit.LoadDueAt = null;
        unit.NextRefreshAt = null;
        unit.Current = null;
        Write("banner_destroy", unit);
        Overlay.Refresh();
    }

    /// <summary>Whether the unit's banner strip is on screen with an ad in it.</summary>
    public static bool IsBannerVisible(string adUnitId) =>
        Units.TryGetValue(adUnitId, out var u) && u.BannerShown && u.Current != null;

    /// <summary>Banners created and not destroyed: each keeps refreshing (and costing) until it is destroyed.</summary>
    public static IEnumerable<string> CreatedBanners => Units.Values.Where(u => u.BannerCreated).Select(u => u.Id);

    // The debugger.

    /// <summary>Opens the mediation debugger panel: the SDK's state, every ad unit and the settings.</summary>
    public static void ShowMediationDebugger()
    {
        EnsureSettings();
        EnsureRunner();
        Overlay.OpenDebugger();
    }

    /// <summary>The debugger panel's lines, as drawn.</summary>
    public static IReadOnlyList<string> DebuggerLines()
    {
        var s = EnsureSettings();
        var lines = new List<string>
        {
            $"SDK: {(IsInitialized ? "initialised" : "not started")}, key {(SdkKey.Length > 0 ? "set" : "missing")}",
            $"User id: {(UserId.Length > 0 ? UserId : "-")}   Consent: {HasUserConsent?.ToString() ?? "-"}",
            string.Create(CultureInfo.InvariantCulture, $"Fill {s.FillRate:P0}  load {s.LoadLatencySeconds:0.##} s  fail {s.LoadFailureRate:P0}  display fail {s.DisplayFailureRate:P0}"),
            $"Seed {FillModel.Seed}   Networks: {string.Join(", ", s.Networks)}",
        };
        foreach (var u in Units.Values.OrderBy(u => u.Format))
            lines.Add($"{u.Format} {u.Id}: {u.State}  loads {u.Loads}  fails {u.Fails}  shown {u.Shows}");
        return lines;
    }

    // Test and driver helpers: where a person would tap.

    /// <summary>The screen point of the close button of the ad or panel on top; none when it is not offered yet.</summary>
    public static System.Numerics.Vector2? CloseButtonPoint => _overlay?.ClosePoint;

    /// <summary>Where the unit's banner strip is drawn, in window pixels (y down); none while it is not on screen.</summary>
    public static Engine.UI.Rect? BannerScreenRect(string adUnitId) => _overlay?.BannerScreenRect(adUnitId);

    /// <summary>The screen point of the ad's call-to-action (a click).</summary>
    public static System.Numerics.Vector2? CallToActionPoint => _overlay?.ActionPoint;

    internal static double Now => Time.RealtimeSinceStartup;

    private static AdOverlay Overlay => _overlay ??= new AdOverlay();

    private static AdSimulatorSettings EnsureSettings()
    {
        if (_settings == null) Use(AdSimulatorSettings.Load(Application.PersistentDataPath));
        return _settings!;
    }

    private static void EnsureRunner()
    {
        if (_runner.IsAlive()) return;
        var go = new GameObject("AdSimulator");
        EngineObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<AdSimulatorRunner>();
        // Ahead of the UI: while a full-window ad is on but not drawn yet, a press lands here and nowhere else.
        PointerRouter.AddRaycaster(PointerRouter.UiOrder - 100, _ => _playing != null && !(_overlay?.FullscreenShown ?? false) ? go : null);
    }

    private static SimUnit Unit(string adUnitId, AdFormat? format)
    {
        EnsureSettings();
        EnsureRunner();
        if (!Units.TryGetValue(adUnitId, out var unit))
        {
            unit = new SimUnit(adUnitId, format ?? AdFormat.Interstitial);
            Units.Add(adUnitId, unit);
        }
        else if (format is { } f) unit.Format = f;
        return unit;
    }

    private static bool IsReady(string adUnitId, AdFormat format) =>
        Units.TryGetValue(adUnitId, out var u) && u.Format == format && u.Ready != null;

    private static void Load(SimUnit unit)
    {
        // A load while one is under way or an ad waits changes nothing, as in the real SDKs.
        if (unit.LoadDueAt != null || (unit.Format != AdFormat.Banner && unit.Ready != null)) return;
        unit.LoadDueAt = Now + Settings.LoadLatencySeconds;
        Write("load", unit);
    }

    private static void Show(string adUnitId, AdFormat format, string? placement)
    {
        var unit = Unit(adUnitId, format);
        var callbacks = CallbacksOf(format);
        var info = unit.Ready ?? FillModel.Describe(unit, "", placement ?? "", 0);
        if (unit.Ready == null)
        {
            Fail(unit, callbacks, new ErrorInfo(ErrorInfo.NotReady, "Attempting to show ad that is not ready"), info);
            return;
        }
        if (_playing != null || Overlay.DebuggerOpen)
        {
            Fail(unit, callbacks, new ErrorInfo(ErrorInfo.FullscreenAlreadyShowing, "Another full-screen ad is already showing"), info);
            return;
        }
        unit.Ready = null;
        info = info.With(placement ?? "");
        if (FillModel.DrawDisplayFailure(Settings))
        {
            Fail(unit, callbacks, new ErrorInfo(ErrorInfo.DisplayFailed, "Ad failed to display"), info);
            return;
        }
        unit.Shows++;
        // Settings made in code skip the file's ranges; a full-window ad still becomes closable.
        var duration = format == AdFormat.Rewarded ? Settings.RewardedSeconds : Settings.InterstitialSeconds;
        duration = double.IsNaN(duration) ? 0 : Math.Clamp(duration, 0, AdSimulatorSettings.MaxSeconds);
        _playing = new Playing(unit, info, Now, duration);
        Write("show", unit, ("network", info.NetworkName), ("placement", info.Placement));
        // Drawn from the next frame on, with the displayed callback; until then the blocker keeps taps from the game.
        _overlayStale = true;
        Post(() =>
        {
            callbacks.Displayed(unit.Id, info);
            Write("revenue", unit, ("network", info.NetworkName), ("revenue", info.Revenue));
            callbacks.RevenuePaid(unit.Id, info);
        });
    }

    private static void Fail(SimUnit unit, AdCallbacks callbacks, ErrorInfo error, AdInfo info)
    {
        Write("display_failed", unit, ("code", error.Code), ("message", error.Message));
        Post(() => callbacks.DisplayFailed(unit.Id, error, info));
    }

    /// <summary>The close button: ends the ad on screen, with its reward only when it was watched to its end.</summary>
    internal static void CloseFullscreen()
    {
        if (_playing is not { } p || !p.TakesClicks(Now)) return;
        if (Now - p.StartedAt < p.Duration && p.Unit.Format == AdFormat.Interstitial) return;
        _playing = null;
        var callbacks = CallbacksOf(p.Unit.Format);
        bool watched = p.Rewarded;
        Write("hidden", p.Unit, ("watched_to_end", watched || p.Unit.Format == AdFormat.Interstitial));
        Overlay.Refresh();
        callbacks.Hidden(p.Unit.Id, p.Info);
    }

    internal static void ClickFullscreen()
    {
        if (_playing is not { } p) return;
        if (!p.TakesClicks(Now))
        {
            Write("click_ignored", p.Unit, ("seconds_on_screen", Math.Round(Now - (p.OnScreenSince ?? Now), 3)));
            return;
        }
        Write("click", p.Unit);
        CallbacksOf(p.Unit.Format).Clicked(p.Unit.Id, p.Info);
    }

    internal static void ClickBanner(string adUnitId)
    {
        if (!Units.TryGetValue(adUnitId, out var unit) || unit.Current == null) return;
        Write("click", unit);
        Banner.Clicked(unit.Id, unit.Current);
    }

    internal static void CloseDebugger() => Overlay.CloseDebugger();

    internal static IEnumerable<SimUnit> VisibleBanners => Units.Values.Where(u => u.BannerShown && u.Current != null);

    internal static Playing? OnScreen => _playing;

    /// <summary>One frame of the simulator, run by its component from the frame loop.</summary>
    internal static void Tick()
    {
        var now = Now;
        Scheduler.RunDue(now);
        if (_initDueAt is { } init && now >= init)
        {
            _initDueAt = null;
            IsInitialized = true;
            Write("initialized", null);
            Overlay.Prepare();
            Guard(() => OnSdkInitializedEvent?.Invoke(new SdkConfiguration(true, "US")));
        }
        TickUnits.Clear();
        TickUnits.AddRange(Units.Values);
        foreach (var unit in TickUnits)
        {
            if (unit.LoadDueAt is { } at && now >= at)
            {
                unit.LoadDueAt = null;
                Resolve(unit, now);
            }
            if (unit.BannerCreated && unit.NextRefreshAt is { } refresh && now >= refresh)
            {
                unit.NextRefreshAt = null;
                Load(unit);
            }
        }
        if (_playing is { Rewarded: false } p && p.Unit.Format == AdFormat.Rewarded && now - p.StartedAt >= p.Duration) GiveReward(p);
        if (_overlayStale)
        {
            _overlayStale = false;
            Overlay.Refresh();
            if (_playing is { OnScreenSince: null } shown) shown.OnScreenSince = now;
        }
        _overlay?.Update();
        FlushLog();
    }

    // Its own method: the callback's closure would otherwise be made at every tick.
    private static void GiveReward(Playing p)
    {
        p.Rewarded = true;
        Write("reward", p.Unit);
        Guard(() => Rewarded.ReceivedReward(p.Unit.Id, new Reward("hint", 1), p.Info));
    }

    private static void Resolve(SimUnit unit, double now)
    {
        var settings = Settings;
        var callbacks = CallbacksOf(unit.Format);
        var error = FillModel.DrawFill(settings);
        if (unit.Format == AdFormat.Banner)
        {
            if (!unit.BannerCreated) return;
            unit.NextRefreshAt = now + settings.BannerRefreshSeconds;
        }
        if (error != null)
        {
            unit.Fails++;
            unit.LastError = error.Message;
            Write("load_failed", unit, ("code", error.Code), ("message", error.Message));
            Guard(() => callbacks.LoadFailed(unit.Id, error));
            return;
        }
        var info = FillModel.Filled(unit, settings);
        unit.Loads++;
        unit.LastError = "";
        Write("loaded", unit, ("network", info.NetworkName), ("creative", info.CreativeIdentifier));
        if (unit.Format == AdFormat.Banner)
        {
            unit.Current = info;
            Guard(() => callbacks.Loaded(unit.Id, info));
            if (unit.BannerShown) BannerImpression(unit);
            Overlay.Refresh();
            return;
        }
        unit.Ready = info;
        Guard(() => callbacks.Loaded(unit.Id, info));
    }

    private static void BannerImpression(SimUnit unit)
    {
        var info = unit.Current!;
        unit.Shows++;
        Write("revenue", unit, ("network", info.NetworkName), ("revenue", info.Revenue));
        Guard(() => Banner.RevenuePaid(unit.Id, info));
    }

    private static AdCallbacks CallbacksOf(AdFormat format) => format switch
    {
        AdFormat.Banner => Banner,
        AdFormat.Interstitial => Interstitial,
        _ => Rewarded,
    };

    private static void Post(Action action)
    {
        EnsureRunner();
        Scheduler.Post(action);
    }

    /// <summary>Runs the action from the frame loop once the seconds of real time have passed.</summary>
    internal static void After(double seconds, Action action)
    {
        EnsureRunner();
        Scheduler.At(Now + seconds, action);
    }

    /// <summary>A draw against the fill settings: none when the request fills, else why it did not.</summary>
    internal static ErrorInfo? DrawFill() => FillModel.DrawFill(Settings);

    internal static void Log(string op, params (string Key, object? Value)[] fields) => Write(op, null, fields);

    private static void Guard(Action action) => AdScheduler.Guard(action);

    private static void Write(string op, SimUnit? unit, params (string Key, object? Value)[] fields)
    {
        LogFile.Add(Math.Round(Now, 3), op, unit?.Format, unit?.Id, fields);
        EnsureRunner();
    }

    /// <summary>Appends the lines of this frame to &lt;data&gt;/logs/ads.jsonl.</summary>
    internal static void FlushLog() => LogFile.Flush(Application.PersistentDataPath);

    private static void Reset()
    {
        Units.Clear();
        TickUnits.Clear();
        Scheduler.Clear();
        LogFile.Clear();
        AmazonBids.Reset();
        _settings = null;
        FillModel.Reset();
        _initDueAt = null;
        _runner = null;
        _overlay = null;
        _playing = null;
        _overlayStale = false;
        IsInitialized = false;
        SdkKey = "";
        UserId = "";
        HasUserConsent = null;
        Banner = new AdCallbacks();
        Interstitial = new AdCallbacks();
        Rewarded = new AdCallbacks();
        OnSdkInitializedEvent = null;
    }
}

/// <summary>Drives the simulator from the frame loop; lives on a persistent object.</summary>
internal sealed class AdSimulatorRunner : MonoBehaviour
{
    protected override void Update() => AdSimulator.Tick();

    protected override void OnApplicationQuit() => AdSimulator.FlushLog();
}
