using System.Globalization;
using System.Text.Json;
using Brevant.Utilities;

namespace Data;

/// <summary>
/// The game's tunables. Every field holds its built-in default when an engine starts; the loading
/// scene overwrites them once from the remote configuration through <see cref="Apply"/>.
/// </summary>
public static class GameSettings
{
    public static bool ShouldPlayLevelsInOrder;
    public static List<int> LevelOrder;
    public static List<int> LevelOrder_Level9_Above20;
    public static List<int> LevelOrder_Level17_Above30;
    public static List<int> LevelOrder_Level27_Above21;
    public static int RateUsAppearLevel;
    public static int FollowUsAppearLevel;
    public static float FollowUsCancelDelay;
    public static List<int> SpecialLevels;
    public static int InterstitialAdShowInterval;
    public static int MinAndroidSdkForVibration;
    public static bool DontShowInterAfterRewarded;
    public static bool DontShowRewardedForSpecialLevel;
    public static bool UseMoveCount;
    public static int MoveCountPercent;
    /// <summary>Ten times the allowance is slack enough; more would only hide a faulty value.</summary>
    public const int MaxMoveCountPercent = 1000;
    public static bool UseCarpetReroll;
    public static float CarpetRerollTime;
    public static int PackageSize;
    public static List<int> SpecialLevelAppearLevels;
    public static bool UseFalseCarpetReroll;
    public static bool UseMoveCountForSpecialLevel;
    public static float FalseCarpetRerollTime;
    public static bool IsSoundsEnabled;
    public static bool IsSoundsDefaultOn;
    public static bool IsFitSoundEnabled;

    static GameSettings()
    {
        RestoreDefaults();
        Engine.Runtime.Resetting += RestoreDefaults;
    }

    private enum Rule { Int, Float, Flag, List }

    private static readonly IReadOnlyDictionary<string, (Rule Rule, Action<object> Store)> Remote = new Dictionary<string, (Rule Rule, Action<object> Store)>
    {
        ["Level_Order"] = (Rule.List, v => LevelOrder = NotEmpty(v, "Level_Order")),
        ["Level_Order_LevelNine_AboveTwenty"] = (Rule.List, v => LevelOrder_Level9_Above20 = NotEmpty(v, "Level_Order_LevelNine_AboveTwenty")),
        ["Level_Order_LevelSeventeen_AboveThirty"] = (Rule.List, v => LevelOrder_Level17_Above30 = NotEmpty(v, "Level_Order_LevelSeventeen_AboveThirty")),
        ["Level_Order_LevelTwentySeven_AboveTwentyOne"] = (Rule.List, v => LevelOrder_Level27_Above21 = NotEmpty(v, "Level_Order_LevelTwentySeven_AboveTwentyOne")),
        ["Rate_Us_Appear_Level"] = (Rule.Int, v => RateUsAppearLevel = (int)v),
        ["Follow_Us_Appear_Level"] = (Rule.Int, v => FollowUsAppearLevel = (int)v),
        ["FollowUsCancelDelay"] = (Rule.Float, v => FollowUsCancelDelay = (float)v),
        ["Special_Level_Order"] = (Rule.List, v => SpecialLevels = NotEmpty(v, "Special_Level_Order")),
        ["Interstitial_Ad_Show_Interval"] = (Rule.Int, v => InterstitialAdShowInterval = (int)v),
        ["Min_Android_Sdk_For_Vibration"] = (Rule.Int, v => MinAndroidSdkForVibration = (int)v),
        ["DontShowInterAfterRewarded"] = (Rule.Flag, v => DontShowInterAfterRewarded = (bool)v),
        ["DontShowRewardedForSpecialLevel"] = (Rule.Flag, v => DontShowRewardedForSpecialLevel = (bool)v),
        ["UseMoveCount"] = (Rule.Flag, v => UseMoveCount = (bool)v),
        ["MoveCountPercent"] = (Rule.Int, v => MoveCountPercent = (int)v is >= 0 and <= MaxMoveCountPercent
            ? (int)v : throw new FormatException($"MoveCountPercent must be from 0 to {MaxMoveCountPercent}, not {v}")),
        ["UseCarpetReroll"] = (Rule.Flag, v => UseCarpetReroll = (bool)v),
        // An integer text, kept as a float: "2.5" does not parse.
        ["CarpetRerollTime"] = (Rule.Int, v => CarpetRerollTime = (int)v),
        ["PackageSize"] = (Rule.Int, v => PackageSize = (int)v >= 1 ? (int)v : throw new FormatException($"PackageSize must be at least 1, not {v}")),
        ["Special_Level_Appear_Levels"] = (Rule.List, v => SpecialLevelAppearLevels = (List<int>)v),
        ["UseFalseCarpetReroll"] = (Rule.Flag, v => UseFalseCarpetReroll = (bool)v),
        ["UseMoveCountForSpecialLevel"] = (Rule.Flag, v => UseMoveCountForSpecialLevel = (bool)v),
        ["FalseCarpetRerollTime"] = (Rule.Float, v => FalseCarpetRerollTime = (float)v),
        ["IsSoundsEnabled"] = (Rule.Flag, v => IsSoundsEnabled = (bool)v),
        ["IsSoundsDefaultOn"] = (Rule.Flag, v => IsSoundsDefaultOn = (bool)v),
        ["IsFitSoundEnabled"] = (Rule.Flag, v => IsFitSoundEnabled = (bool)v),
    };

    /// <summary>
    /// Parses a remote value by its key's rule and stores it. A value that does not parse throws
    /// <see cref="FormatException"/> and leaves the field as it was.
    /// </summary>
    public static void Apply(string key, string? value)
    {
        if (!Remote.TryGetValue(key, out var entry)) throw new ArgumentException($"'{key}' is not a game setting", nameof(key));
        if (value == null) throw new FormatException($"{key}: no value");
        object parsed = entry.Rule switch
        {
            Rule.Int => ParseInt(value),
            Rule.Float => ParseFloat(value),
            Rule.Flag => ParseFlag(value),
            _ => ParseList(value),
        };
        entry.Store(parsed);
    }

    /// <summary>Decimal integer text in the invariant culture.</summary>
    public static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"'{text}' is not an integer");

    /// <summary>
    /// Decimal text with a point. Thousands separators are not allowed, so "2,5" fails rather than reading 25.
    /// </summary>
    public static float ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"'{text}' is not a number");

    /// <summary>Integer text; set exactly when it is 1.</summary>
    public static bool ParseFlag(string text) => ParseInt(text) == 1;

    /// <summary>A JSON array of integers such as "[30]".</summary>
    public static List<int> ParseList(string text)
    {
        try
        {
            return [.. JsonHelper.GetJsonArray<int>(text)];
        }
        catch (JsonException e)
        {
            throw new FormatException($"'{text}' is not a JSON array of integers: {e.Message}", e);
        }
    }

    // The level and special lists are indexed modulo their length: an empty one would stop the game.
    private static List<int> NotEmpty(object value, string key)
    {
        var list = (List<int>)value;
        return list.Count > 0 ? list : throw new FormatException($"{key} must not be empty");
    }

    /// <summary>Puts every field to its built-in default, as a new engine starts.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(LevelOrder), nameof(LevelOrder_Level9_Above20), nameof(LevelOrder_Level17_Above30),
        nameof(LevelOrder_Level27_Above21), nameof(SpecialLevels), nameof(SpecialLevelAppearLevels))]
    private static void RestoreDefaults()
    {
        ShouldPlayLevelsInOrder = false;
        LevelOrder = DefaultLevelOrder();
        LevelOrder_Level9_Above20 = DefaultLevelOrder();
        LevelOrder_Level17_Above30 = DefaultLevelOrder();
        LevelOrder_Level27_Above21 = DefaultLevelOrder();
        RateUsAppearLevel = 4;
        FollowUsAppearLevel = 1;
        FollowUsCancelDelay = 2.0f;
        SpecialLevels = DefaultSpecialLevels();
        InterstitialAdShowInterval = 15;
        MinAndroidSdkForVibration = 27;
        DontShowInterAfterRewarded = false;
        DontShowRewardedForSpecialLevel = true;
        UseMoveCount = true;
        MoveCountPercent = 60;
        UseCarpetReroll = false;
        CarpetRerollTime = 2.0f;
        PackageSize = 2;
        SpecialLevelAppearLevels = DefaultAppearLevels();
        UseFalseCarpetReroll = false;
        UseMoveCountForSpecialLevel = true;
        FalseCarpetRerollTime = 1.0f;
        IsSoundsEnabled = true;
        IsSoundsDefaultOn = true;
        IsFitSoundEnabled = true;
    }

    // 103 entries: 40, 60 and 70 occur twice and 11 not at all, as shipped.
    private static List<int> DefaultLevelOrder()
    {
        List<int> order =
        [
            0, 10, 1, 2, 22, 53, 4, 65, 16, 5, 24, 56, 70, 32, 15, 27, 61, 40, 34, 25, 39, 35, 48, 59, 55, 57, 67, 14, 6, 29,
            30, 31, 38, 46, 51, 47, 54, 64, 3, 8, 41, 44, 21, 63, 62, 60, 58, 13, 7, 9, 12, 17, 18, 19, 20, 23, 26, 28, 33, 36,
            37, 40, 42, 43, 45, 49, 50, 52, 60, 66, 68, 69,
        ];
        for (int id = 70; id <= 100; id++) order.Add(id);
        return order;
    }

    private static List<int> DefaultSpecialLevels() => [.. Enumerable.Range(1001, 10)];

    private static List<int> DefaultAppearLevels() => [.. Enumerable.Range(1, 12).Select(i => i * 2)];
}
