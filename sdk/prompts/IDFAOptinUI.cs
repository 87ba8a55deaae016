using System.Numerics;
using Engine;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.Scripts.Internal.IDFAOptin;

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
}
