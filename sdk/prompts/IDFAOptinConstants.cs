/*
 * Keeps the names of the extras as a configuration writes them, so changing a value stops it
 * matching configurations that use the old one. Several values differ from their constant's name,
 * so search by value when tracing a configuration. The compiler copies constants into the
 * assemblies that use them, which therefore have to be rebuilt after a change.
 */
namespace Zarvo.Scripts.Internal.IDFAOptin;

/// <summary>The configuration strings of the opt-in views' extras.</summary>
public static class IDFAOptinConstants
{
    public const string FullSubliminalColors = "full_subliminal_colors";
    public const string FullSubliminalColorsNoTransparency = "full_subliminal_colors_no_transparency";
    public const string SubliminalBackground = "background_subliminal";
    public const string SubliminalBackgroundFull = "background_subliminal_full";
    public const string ArrowsLeftRight = "arrows_left_right";
    public const string EmojiButtons = "emoji";
    /// <summary>
    /// The value says small where the name says wide. In popup type 1 the extra of this name gives
    /// the same opaque backgrounds as the no-transparency one.
    /// </summary>
    public const string ButtonWideSubliminalColors = "small_subliminal_colors";
    public const string HighlightedYes = "highlighted_yes";
    public const string XButton = "x_button";
    public const string MoreInfoTransition = "more_info_transition";
    public const string Stylized = "stylized";
    public const string Hand = "hand_gif";
    public const string DisabledNo = "disabled_no";
    public const string PlayIconNextToYes = "play_icon_next_to_yes";
    public const string Multiple = "multiple";
    /// <summary>
    /// The word order is turned round in the value. Popup type 1 reads two buttons per question for
    /// this extra and one for the single-choice form.
    /// </summary>
    public const string MultipleQuestion = "question_multiple";
    public const string MultipleQuestionSingleChoice = "question_multiple_single_button";
    public const string ConfettiParticle = "confetti_particle";
    public const string HappyFaceParticle = "happy_face_particle";
    public const string SadFaceParticle = "sad_face_particle";
    public const string HappyThumbsUp = "happy_thumbsup_face";
    public const string ReversedButtons = "reversed_options";
    public const string AggressiveOptin = "aggressive_optin";
    public const string DiamondIcon = "diamond_icon";
    public const string ProgressAmount = "progress_amount";
    public const string KillProgress = "kill_progress";
    public const string YoutubeIcon = "youtube_icon";
    public const string TapCount = "tap_count";
    public const string MultipleEndless = "endless_multiple";
    public const string MultipleSwitch = "multiple_switch";
    public const string WarningIcon = "warning_icon";
    public const string GamesIcon = "games_icon";
    public const string VerticalNativeButtons = "vertical_native_buttons";
}
