using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.Scripts.Internal.IDFAOptin;
using ZarvoMain = Zarvo.Core.Zarvo;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// The tracking-permission warm-up prompt: picks the variant of its test id, checks the place, the
/// stored answer and the occurrence, counts the show, sends the prompt events, opens the variant's view
/// and, when the flow is over, tells the main object and removes its canvas. Main thread only.
/// </summary>
public sealed partial class IDFAOptinUI : MonoBehaviour
{
    public enum OptinPlace
    {
        Off = 0,
        SessionStart = 1,
        Level1 = 2,
        Level2 = 3,
        FirstWin = 4,
        DebugPanel = 5,
        DebugConsole = 6,
        Banner = 7,
        Custom = 8,
        SecondLevelInSession = 9,
    }

    public enum Occurence
    {
        EveryTime = 0,
        Once = 1,
        EveryLevel5 = 2,
        EveryLevel3 = 3,
        EvenNo = 4,
    }

    public enum Extras
    {
        FullSubliminalColors = 0,
        FullSubliminalColorsNoTransparency = 1,
        SubliminalBackground = 2,
        SubliminalBackgroundFull = 3,
        ArrowsLeftRight = 4,
        EmojiButtons = 5,
        ButtonWideSubliminalColors = 6,
        HighlightedYes = 7,
        XButton = 8,
        MoreInfoTransition = 9,
        Stylized = 10,
        Hand = 11,
        DisabledNo = 12,
        PlayIconNextToYes = 13,
        Multiple = 14,
        MultipleQuestion = 15,
        MultipleQuestionSingleChoice = 16,
        ConfettiParticle = 17,
        HappyFaceParticle = 18,
        SadFaceParticle = 19,
        HappyThumbsUp = 20,
        ReversedButtons = 21,
        AggressiveOptin = 22,
        DiamondIcon = 23,
        ProgressAmount = 24,
        KillProgress = 25,
        YoutubeIcon = 26,
        TapCount = 27,
        MultipleEndless = 28,
        MultipleSwitch = 29,
        WarningIcon = 30,
        GamesIcon = 31,
        VerticalNativeButtons = 32,
    }

    public enum ClickType
    {
        No = 0,
        Yes = 1,
        XButton = 2,
        MoreInfo = 3,
        BackButton = 4,
    }

    public const string ResponseKey = "IDFAOptinResponse";
    public const string CanvasName = "IDFAOptinCanvas";
    private const string AllZeroId = "00000000-0000-0000-0000-000000000000";

    /// <summary>
    /// Popup types whose step is the platform's own tracking alert or request, which this platform does
    /// not draw; such a variant ends the flow like invalid data.
    /// </summary>
    public static readonly IReadOnlySet<long> NativeAlertTypes = new HashSet<long> { 8, 17, 20 };

    /// <summary>Popup types that open a view of this canvas.</summary>
    public static readonly IReadOnlySet<long> ViewTypes = new HashSet<long> { 1, 2, 6, 9, 10, 11, 12, 13, 14, 15, 16, 18, 19 };

    private static readonly Vector2 DefaultReferenceResolution = new(1125f, 2436f);

    public static Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public static IDFAOptinUI? Instance { get; private set; }

    /// <summary>Where prompt events go; the analytics facade unless a test listens instead.</summary>
    internal static Action<string, IDictionary<string, object>>? EventSink { get; set; }

    static IDFAOptinUI() => Runtime.Resetting += () =>
    {
        Instance = null;
        EventSink = null;
        ReferenceResolution = DefaultReferenceResolution;
    };

    public IDFAOptinUI()
    {
        ExtrasMap = new Dictionary<Extras, string>
        {
            [Extras.FullSubliminalColors] = IDFAOptinConstants.FullSubliminalColors,
            [Extras.FullSubliminalColorsNoTransparency] = IDFAOptinConstants.FullSubliminalColorsNoTransparency,
            [Extras.SubliminalBackground] = IDFAOptinConstants.SubliminalBackground,
            [Extras.SubliminalBackgroundFull] = IDFAOptinConstants.SubliminalBackgroundFull,
            [Extras.ArrowsLeftRight] = IDFAOptinConstants.ArrowsLeftRight,
            [Extras.EmojiButtons] = IDFAOptinConstants.EmojiButtons,
            [Extras.ButtonWideSubliminalColors] = IDFAOptinConstants.ButtonWideSubliminalColors,
            [Extras.HighlightedYes] = IDFAOptinConstants.HighlightedYes,
            [Extras.XButton] = IDFAOptinConstants.XButton,
            [Extras.MoreInfoTransition] = IDFAOptinConstants.MoreInfoTransition,
            [Extras.Stylized] = IDFAOptinConstants.Stylized,
            [Extras.Hand] = IDFAOptinConstants.Hand,
            [Extras.DisabledNo] = IDFAOptinConstants.DisabledNo,
            [Extras.PlayIconNextToYes] = IDFAOptinConstants.PlayIconNextToYes,
            [Extras.Multiple] = IDFAOptinConstants.Multiple,
            [Extras.MultipleQuestion] = IDFAOptinConstants.MultipleQuestion,
            [Extras.MultipleQuestionSingleChoice] = IDFAOptinConstants.MultipleQuestionSingleChoice,
            [Extras.ConfettiParticle] = IDFAOptinConstants.ConfettiParticle,
            [Extras.HappyFaceParticle] = IDFAOptinConstants.HappyFaceParticle,
            [Extras.SadFaceParticle] = IDFAOptinConstants.SadFaceParticle,
            [Extras.HappyThumbsUp] = IDFAOptinConstants.HappyThumbsUp,
            [Extras.ReversedButtons] = IDFAOptinConstants.ReversedButtons,
            [Extras.AggressiveOptin] = IDFAOptinConstants.AggressiveOptin,
            [Extras.DiamondIcon] = IDFAOptinConstants.DiamondIcon,
            [Extras.ProgressAmount] = IDFAOptinConstants.ProgressAmount,
            [Extras.KillProgress] = IDFAOptinConstants.KillProgress,
            [Extras.YoutubeIcon] = IDFAOptinConstants.YoutubeIcon,
            [Extras.TapCount] = IDFAOptinConstants.TapCount,
            [Extras.MultipleEndless] = IDFAOptinConstants.MultipleEndless,
            [Extras.MultipleSwitch] = IDFAOptinConstants.MultipleSwitch,
            [Extras.WarningIcon] = IDFAOptinConstants.WarningIcon,
            [Extras.GamesIcon] = IDFAOptinConstants.GamesIcon,
            [Extras.VerticalNativeButtons] = IDFAOptinConstants.VerticalNativeButtons,
        };
        OccurenceMap = new Dictionary<string, Occurence>(StringComparer.Ordinal)
        {
            ["every_time"] = Occurence.EveryTime,
            ["once"] = Occurence.Once,
            ["every_level_until_5"] = Occurence.EveryLevel5,
            ["every_level_until_3"] = Occurence.EveryLevel3,
            ["even_no"] = Occurence.EvenNo,
        };
        DarkMode = DeviceUtils.IsiOSDarkMode();
        Type17 = new IDFAOptinPopupType17();
    }

    public IReadOnlyDictionary<Extras, string> ExtrasMap { get; }
    public IReadOnlyDictionary<string, Occurence> OccurenceMap { get; }

    public IDFAOptinPopupType1? Type1 { get; set; }
    public IDFAOptinPopupType2? Type2 { get; set; }
    public IDFAOptinPopupType4? Type4 { get; set; }
    public IDFAOptinPopupType5? Type5 { get; set; }
    public IDFAOptinPopupType6? Type6 { get; set; }
    public IDFAOptinPopupType7? Type7 { get; set; }
    public IDFAOptinPopupType8? Type8 { get; set; }
    public IDFAOptinPopupType9? Type9 { get; set; }
    public IDFAOptinPopupType10? Type10 { get; set; }
    public IDFAOptinPopupType11? Type11 { get; set; }
    public IDFAOptinPopupType12? Type12 { get; set; }
    public IDFAOptinPopupType13? Type13 { get; set; }
    public IDFAOptinPopupType14? Type14 { get; set; }
    public IDFAOptinBanner? Banner { get; set; }
    public IDFAOptinPopupType17 Type17 { get; }

    public string CurrentTestIdentifier { get; set; } = "";
    public bool BannerMode { get; set; }
    public Func<float, float>? Type3AnimCurve { get; set; }

    public bool DarkMode { get; private set; }
    public Color LightModeTextColor { get; private set; }
    public Color LightModePopupBackgroundColor { get; private set; }
    public Color LightModeSeperatorColor { get; private set; }
    public Color DarkModePopupBackgroundColor { get; private set; }
    public Color DarkModeTextColor { get; private set; }
    public Color DarkModeSeperatorColor { get; private set; }

    /// <summary>The configured place, read each time.</summary>
    public static OptinPlace CurrentTestPlace =>
        (OptinPlace)ZarvoGameConfig.Instance.GetIntValueWithOverride(ZarvoGameConfig.GlobalConfigKeys.OptinConfigWhere, ZarvoGameConfig.FirebaseRemoteConfigGlobalConfigKeys.OptinConfigWhere);

    private float _warmupImpressionStartSeconds;
    private float _optinImpressionStartSeconds;
    private bool _isShowing;
    private int _warmupChoice = -1;
    private bool _delayedPopupClose;
    // One warm-up answer per show: a second tap, or a second completion of the same view, is dropped.
    // Nothing is open to answer before the first show.
    private bool _answered = true;
    private bool _ended;
    private bool _started;
    private OptinPlace? _pendingAttempt;

    protected override void Awake()
    {
        Instance = this;
        GameObject.Name = CanvasName;
        DontDestroyOnLoad(GameObject);
        LightModeTextColor = Color.Black;
        LightModePopupBackgroundColor = new Color(0.84313726f, 0.827451f, 0.84313726f, 1f);
        LightModeSeperatorColor = Color.Black.WithAlpha(0.3f);
        DarkModePopupBackgroundColor = new Color(0.1764706f, 0.18039216f, 0.18431373f, 1f);
        DarkModeTextColor = Color.White;
        DarkModeSeperatorColor = Color.White.WithAlpha(0.3f);
        _warmupChoice = -1;
    }

    protected override void Start()
    {
        _started = true;
        if (BannerMode) return;
        DisableAll();
        if (CurrentTestPlace == OptinPlace.SessionStart) EnablePopup(CurrentTestIdentifier, OptinPlace.SessionStart);
        if (_pendingAttempt is { } place)
        {
            _pendingAttempt = null;
            EnablePopup(CurrentTestIdentifier, place);
        }
    }

    /// <summary>An attempt at this place now, or right after the canvas starts (its start hides every view).</summary>
    public void AttemptWhenStarted(OptinPlace place)
    {
        if (_started) EnablePopup(CurrentTestIdentifier, place);
        else _pendingAttempt = place;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- static entry points ----

    public static void EnablePopupStatic(string testId, OptinPlace where)
    {
        if (Instance.IsAlive()) Instance!.EnablePopup(testId, where);
    }

    public static bool OnLevelWin(int progress)
    {
        if (!Instance.IsAlive()) return false;
        var place = CurrentTestPlace;
        bool attempt = place switch
        {
            OptinPlace.SessionStart => true,
            OptinPlace.Level1 => progress == 2 || Instance!.WasShown(),
            OptinPlace.Level2 => progress == 3 || Instance!.WasShown(),
            OptinPlace.FirstWin => progress == 2,
            OptinPlace.SecondLevelInSession => ZarvoAnalytics.Instance?.SessionCompletedLevelCount == 2,
            _ => false,
        };
        if (!attempt) return false;
        EnablePopupStatic(Instance!.CurrentTestIdentifier, place);
        return true;
    }

    public static void OnLevelLose(int progress)
    {
        if (!Instance.IsAlive()) return;
        var place = CurrentTestPlace;
        bool attempt = place switch
        {
            OptinPlace.SessionStart => true,
            OptinPlace.Level1 => progress == 1 || Instance!.WasShown(),
            OptinPlace.Level2 => progress == 2 || Instance!.WasShown(),
            _ => false,
        };
        if (attempt) EnablePopupStatic(Instance!.CurrentTestIdentifier, place);
    }

    public static bool OnCustomPlace()
    {
        if (!Instance.IsAlive() || PreferenceStorage.Instance.HasKey(ResponseKey) || CurrentTestPlace != OptinPlace.Custom) return false;
        EnablePopupStatic(Instance!.CurrentTestIdentifier, OptinPlace.Custom);
        return true;
    }

    public static string GetCurrentTestIdentifier() => Instance.IsAlive() ? Instance!.CurrentTestIdentifier : "";

    // ---- the show attempt ----

    public void EnablePopup(string testId, OptinPlace where)
    {
        const string tag = "EnablePopup";
        var log = Log.Instance;
        if (BannerMode || _ended) return;
        _warmupImpressionStartSeconds = 0f;
        _optinImpressionStartSeconds = 0f;

        var data = IDFAOptin.Instance.Data;
        if (data?.Configs == null)
        {
            log.Warn("Invalid data", tag);
            Refuse();
            return;
        }
        var config = data.Configs.FirstOrDefault(c => c.Identifier == testId);
        if (config == null)
        {
            log.Warn("Could not find test id " + testId, tag);
            Refuse();
            return;
        }
        if (!CanShow(config.PopupType))
        {
            // Checked before anything is counted: a show that cannot open is never reported.
            log.Warn("Invalid data: popup_type " + config.PopupType.ToString(CultureInfo.InvariantCulture) + " cannot be shown here", tag);
            Refuse();
            return;
        }
        if (Unanswerable(config) is { } why)
        {
            // A card that no press can answer or close would hold the game under its dim layer for the run.
            log.Warn("Invalid data: popup_type " + config.PopupType.ToString(CultureInfo.InvariantCulture) + " " + why + "; the variant is not shown", tag);
            Refuse();
            return;
        }
        if (PreferenceStorage.Instance.HasKey(ResponseKey))
        {
            log.Warn("This user already answered the optin", tag);
            Refuse();
            return;
        }
        if (_isShowing)
        {
            log.Warn("IDFA Optin is already showing", tag);
            return;
        }
        _warmupChoice = -1;
        var configured = CurrentTestPlace;
        if (where != OptinPlace.DebugPanel && where != OptinPlace.DebugConsole && where != configured)
        {
            log.Warn(string.Format(CultureInfo.InvariantCulture, "Cant show popup because {0} != {1}", PlaceName(configured), PlaceName(where)), tag);
            OnExitingOptin();
            return;
        }

        int shown = GetShownAmount();
        if (!OccurenceMap.TryGetValue(config.Occurence ?? "", out var occurence))
        {
            log.Warn("Unknown occurence '" + (config.Occurence ?? "").ReplaceLineEndings(" ") + "' of test " + testId + "; nothing is shown", tag);
            return;
        }
        log.Info("Trying to show warmup/optin: " + testId + ", " + PlaceName(where) + ", " + occurence, tag);
        switch (occurence)
        {
            case Occurence.EveryTime:
                if (testId == "14_79_3" && PreferenceStorage.Instance.HasKey(CurrentTestIdentifier + "_custom_choice_clicked")) return;
                break;
            case Occurence.Once:
                if (WasShown())
                {
                    log.Debug("Already showed " + testId + " once. Skipping", tag);
                    OnExitingOptin();
                    return;
                }
                break;
            case Occurence.EveryLevel5 when shown >= 5:
            case Occurence.EveryLevel3 when shown >= 3:
                log.Debug("Reached the maximum amount of shows for this test " + testId, tag);
                return;
        }

        var storage = PreferenceStorage.Instance;
        storage.SetInt(CurrentTestIdentifier + "_shown_amount", shown + 1);
        storage.SetInt(CurrentTestIdentifier + "_shown", 1);
        _answered = false;

        DisableAll();
        _warmupImpressionStartSeconds = Time.GameTime;
        SendEvent("warmup_impression", Common(), p =>
        {
            p["is_lat"] = IsLat();
            p["shown_times"] = GetShownAmount();
            p["progress"] = Progress();
        });
        var view = ViewOf(config.PopupType);
        if (config.PopupType is 1 or 2 or 6 or 10) AnimateAndOpen(view!.GameObject, view.CanvasGroup);
        else view!.GameObject.SetActive(true);

        IDFAOptin.Instance.InvokePopupShown();
        RefreshViews();
        _isShowing = true;
    }

    private static bool CanShow(long popupType) => ViewTypes.Contains(popupType);

    /// <summary>The most taps a tap-to-fill card may ask for.</summary>
    public const int MaxTapCount = 100;

    /// <summary>Why the variant's card could never be answered, or null when it can: its views need these extras to answer at all.</summary>
    private string? Unanswerable(OptinConfig config)
    {
        switch (config.PopupType)
        {
            case 11 or 14 when !ExtrasOf(config).Contains(Extras.Multiple):
                return "has no multiple extra (with its text), so neither button would answer";
            case 15 or 16:
                var taps = ExtraOf(config, Extras.TapCount);
                if (taps == null) return "has no tap_count extra, so no tap would answer";
                if (taps.Order is < 1 or > MaxTapCount)
                    return "asks for " + taps.Order.ToString(CultureInfo.InvariantCulture) + " taps, not 1 to " + MaxTapCount.ToString(CultureInfo.InvariantCulture);
                return null;
            default:
                return null;
        }
    }

    /// <summary>A refused attempt: hides what is open and ends the flow.</summary>
    private void Refuse()
    {
        if (_isShowing) DisableAll();
        OnExitingOptin();
    }

    private void OnExitingOptin()
    {
        if (_ended) return;
        _ended = true;
        // Found, never made: ending the flow must not create the main object.
        FindObjectOfType<ZarvoMain>()?.InvokeATTFlowCompleted();
        Destroy(GameObject);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private bool WasShown() => PreferenceStorage.Instance.GetInt(CurrentTestIdentifier + "_shown", 0) == 1;

    public int GetShownAmount() => PreferenceStorage.Instance.GetInt(CurrentTestIdentifier + "_shown_amount", 0);

    public Occurence? GetOccurence()
    {
        var config = GetConfig();
        return config != null && OccurenceMap.TryGetValue(config.Occurence ?? "", out var o) ? o : null;
    }

    /// <summary>The view that a popup type opens; none for the types without one.</summary>
    public IDFAOptinPopupView? ViewOf(long popupType) => popupType switch
    {
        1 => Type1,
        2 => Type2,
        6 => Type4,
        9 => Type5,
        10 => Type6,
        11 => Type7,
        12 => Type8,
        13 => Type9,
        14 => Type10,
        15 => Type11,
        16 => Type12,
        18 => Type13,
        19 => Type14,
        _ => null,
    };

    private IEnumerable<IDFAOptinPopupView> AllViews() =>
        new IDFAOptinPopupView?[] { Type1, Type2, Type4, Type5, Type6, Type7, Type8, Type9, Type10, Type11, Type12, Type13, Type14 }.OfType<IDFAOptinPopupView>();

    public void DisableAll()
    {
        foreach (var view in AllViews()) view.GameObject.SetActive(false);
        Banner?.GameObject.SetActive(false);
        _isShowing = false;
    }

    public void ShowBanner()
    {
        DisableAll();
        Banner?.GameObject.SetActive(true);
    }

    public void RefreshViews()
    {
        // The more-info card refreshes itself only after "Back" by the book; refreshed here like the others.
        foreach (var view in new IDFAOptinPopupView?[] { Type1, Type2, Type4, Type5, Type6, Type7, Type8, Type10, Type11, Type12, Type13, Type14 })
            view?.Refresh();
        Type9?.SetTexts(-1);
    }

    public void CloseCurrentPopup()
    {
        var config = GetConfig();
        long type = config?.PopupType ?? 0;
        Debug.Log("Closing popup " + type.ToString(CultureInfo.InvariantCulture));
        ViewOf(type)?.GameObject.SetActive(false);
    }

    public bool IsShowing() => _isShowing;

    public OptinPlace GetPlace() => CurrentTestPlace;

    public static Vector2 GetPopupSize()
    {
        float ratio = Screen.Aspect / 0.46182266f;
        return new Vector2(812f * ratio, 850f * ratio);
    }

    public void SetColorMode(bool isDarkMode)
    {
        DarkMode = isDarkMode;
        RefreshViews();
    }

    public void AnimateAndOpen(GameObject target, CanvasGroup? group)
    {
        target.SetActive(true);
        if (group != null) group.Alpha = 0f;
        target.Transform.LocalScale = new Vector3(1.15f);
        var seq = Tween.Sequence();
        seq.Append(target.Transform.ScaleTo(1f, 0.25f));
        if (group != null) seq.Join(Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.25f));
        seq.SetTarget(target);
    }

    public void SlideOpen(GameObject target, RectTransform rect)
    {
        target.SetActive(true);
        rect.AnchoredPosition = new Vector2(0f, -1000f);
        var tween = Tween.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, Vector2.Zero, 0.4f).SetTarget(target);
        if (Type3AnimCurve != null) tween.SetEase(Type3AnimCurve);
    }

    // ---- answers ----

    /// <summary>Whether a warm-up answer may still be given in this show; takes the answer when it may.</summary>
    private bool TakeAnswer(string what)
    {
        if (_answered)
        {
            Log.Instance.Debug("The prompt was already answered; " + what + " is dropped", "OnClicked");
            return false;
        }
        _answered = true;
        return true;
    }

    /// <summary>Whether this show has been answered (views lock their buttons then).</summary>
    public bool IsAnswered => _answered;

    public void OnClickedYes(bool isDelayedClose)
    {
        if (!TakeAnswer("Yes")) return;
        _warmupChoice = 1;
        SendWarmupClick(1);
        // A delayed close waits for the tracking answer, and none comes on this platform: close now.
        _delayedPopupClose = false;
        CloseCurrentPopup();
        ShowAtt(1);
    }

    public void OnClickedNo()
    {
        if (!TakeAnswer("No")) return;
        CloseCurrentPopup();
        IDFAOptin.Instance.InvokePopupClosed();
        SendWarmupClick(0);
        _warmupChoice = 0;
    }

    private void SendWarmupClick(int option)
    {
        float now = Time.GameTime;
        SendEvent("warmup_click", Common(), p =>
        {
            p["option"] = option;
            p["is_lat"] = IsLat();
            p["shown_times"] = GetShownAmount();
            p["progress"] = Progress();
            p["duration"] = now - _warmupImpressionStartSeconds;
        });
        _warmupImpressionStartSeconds = 0f;
        _optinImpressionStartSeconds = now;
    }

    public void OnClickedX()
    {
        if (!TakeAnswer("X")) return;
        CloseCurrentPopup();
        IDFAOptin.Instance.InvokePopupClosed();
    }

    public void OnClickedMoreInfo()
    {
    }

    public void OnClickedMoreInfoBack()
    {
    }

    /// <summary>The platform's tracking request would follow here; this platform has none.</summary>
    public void ShowAtt(int warmupChoice)
    {
    }

    public void ShowFakeOptinNativePopup(int warmupChoice, string title, string desc, string yesButtonText, string noButtonText)
    {
        PreferenceStorage.Instance.SetInt(CurrentTestIdentifier + "_optin_shown", 1);
        DeviceUtils.LaunchFakeTrackingNativePopup(TranslateText(title), desc, yesButtonText, noButtonText);
        _optinImpressionStartSeconds = Time.GameTime;
        SendEvent("optin_impression", Common(), p =>
        {
            p["is_lat"] = IsLat();
            p["shown_times"] = GetShownAmount();
            p["warmup_choice"] = warmupChoice;
            p["progress"] = Progress();
        });
    }

    /// <summary>The answer of the platform's tracking request; nothing delivers one on this platform.</summary>
    public void OnChoiceToAtt(TrackingAuthorizationStatus status)
    {
        if (_ended) return;
        if (status == TrackingAuthorizationStatus.AUTHORIZED) OnRealPopupAnswer(1, "OnClickedYesToRealPopup");
        else OnRealPopupAnswer(0, "OnClickedNoToRealPopup");
    }

    private void OnRealPopupAnswer(int choice, string tag)
    {
        if (OnCustomChoiceToRealPopup(choice)) return;
        if (_delayedPopupClose)
        {
            CloseCurrentPopup();
            _delayedPopupClose = false;
        }
        _isShowing = false;
        IDFAOptin.Instance.InvokePopupClosed();
        Log.Instance.Debug(choice == 1 ? "Clicked yes to real popup" : "Clicked no to real popup", tag);
        PreferenceStorage.Instance.SetInt(ResponseKey, choice);
        float now = Time.GameTime;
        SendEvent("optin_click", Common(), p =>
        {
            p["option"] = choice;
            p["is_lat"] = IsLat();
            p["shown_times"] = GetShownAmount();
            p["warmup_choice"] = _warmupChoice;
            p["progress"] = Progress();
            p["duration"] = now - _optinImpressionStartSeconds;
        });
        _warmupImpressionStartSeconds = 0f;
        _optinImpressionStartSeconds = 0f;
        OnExitingOptin();
    }

    private bool OnCustomChoiceToRealPopup(int choice)
    {
        var config = GetConfig();
        if (config == null)
        {
            Log.Instance.Warn("Could not find test id " + CurrentTestIdentifier, "OnCustomChoiceToRealPopup");
            if (_isShowing) DisableAll();
            return false;
        }
        return config.PopupType == 17 && Type17.OnChoice(choice == 1);
    }

    // ---- lookups ----

    public OptinConfig? GetConfig() => IDFAOptin.Instance.Data?.Configs.FirstOrDefault(c => c.Identifier == CurrentTestIdentifier);

    public List<Extras> GetExtras() => ExtrasOf(GetConfig());

    private List<Extras> ExtrasOf(OptinConfig? config)
    {
        var result = new List<Extras>();
        if (config?.Data == null || GetText(config.Data.TextId) == null) return result;
        foreach (var extra in config.Data.Extras)
            foreach (var (value, name) in ExtrasMap)
                if (name == extra.Type) result.Add(value);
        return result;
    }

    public bool HasExtra(Extras extra) => GetExtras().Contains(extra);

    public DataExtra? GetExtraData(Extras extra) => ExtraOf(GetConfig(), extra);

    private DataExtra? ExtraOf(OptinConfig? config, Extras extra)
    {
        var name = ExtrasMap[extra];
        return config?.Data?.Extras.FirstOrDefault(e => e.Type == name);
    }

    /// <summary>The extras of one type in ascending order (equal orders keep their configuration order).</summary>
    public List<DataExtra> GetOrderedExtras(params Extras[] extras)
    {
        var names = extras.Select(e => ExtrasMap[e]).ToHashSet(StringComparer.Ordinal);
        return GetConfig()?.Data?.Extras.Where(e => names.Contains(e.Type)).OrderBy(e => e.Order).ToList() ?? [];
    }

    public OptinText? GetText(long id) => IDFAOptin.Instance.Data?.Texts.FirstOrDefault(t => t.Id == id);

    public static string TranslateText(string? text) =>
        (text ?? "").Replace("$GAME_NAME", "\"" + Application.ProductName + "\"", StringComparison.Ordinal);

    // ---- events ----

    private Dictionary<string, object> Common()
    {
        var config = ZarvoGameConfig.Instance;
        return new Dictionary<string, object>
        {
            ["test_id"] = CurrentTestIdentifier,
            ["existing_test_id"] = config.GetStringValueWithOverride(ZarvoGameConfig.GlobalConfigKeys.OptinConfigIDExisting, ZarvoGameConfig.FirebaseRemoteConfigGlobalConfigKeys.OptinConfigIDExisting),
            ["original_test_id"] = config.GetStringValueWithOverride(ZarvoGameConfig.GlobalConfigKeys.OptinConfigID, ZarvoGameConfig.FirebaseRemoteConfigGlobalConfigKeys.OptinConfigID),
            ["shown_at"] = PlaceName(CurrentTestPlace),
        };
    }

    private static void SendEvent(string name, Dictionary<string, object> parameters, Action<Dictionary<string, object>> fill)
    {
        fill(parameters);
        if (EventSink != null) EventSink(name, parameters);
        else ZarvoAnalytics.Instance?.LogGenericEventWithParams(name, parameters);
    }

    private static int IsLat() => ZarvoGameConfig.Instance.AnalyticsUser.UserData?.AdvertisingIdentifier == AllZeroId ? 1 : 0;

    private static int Progress() => ZarvoGameConfig.Instance.AnalyticsUser.UserData?.SuccessfulLevels ?? 0;

    private static string PlaceName(OptinPlace place) =>
        Enum.IsDefined(place) ? place.ToString() : ((int)place).ToString(CultureInfo.InvariantCulture);
}
