using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Zarvo.Core;

public enum AdjustEnvironment
{
    Sandbox = 0,
    Production = 1,
}

/// <summary>
/// The SDK's settings: one object a run, which the host builds (the resource "ZarvoSettings", read from
/// content/ZarvoSettings.json, with what its command line gives over it) and hands to the main object
/// (<see cref="Zarvo.Configure"/>) before the SDK starts; every part reads that object. A run that hands
/// none in reads the resource. An empty address means that backend is not used. Signing keys and
/// passwords belong to the build machine, never to this file.
/// </summary>
public sealed class Settings
{
    public const string ResourceName = "ZarvoSettings";
    /// <summary>A settings file is a page of text; anything larger is not one.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private static Settings? _held;

    // A new engine has none until its host hands one in, or reads the resource again.
    static Settings() => Runtime.Resetting += () => _held = null;

    public string AdjustAndroidAppToken { get; set; } = "";
    public string AdjustiOSAppToken { get; set; } = "";
    public string QUARNGameId { get; set; } = "";
    public string GameName { get; set; } = "";
    public bool UsePushNotifications { get; set; }
    public bool UseCrossPromotion { get; set; }
    public LogLevel LogLevel { get; set; } = LogLevel.Error;
    public string AndroidBannerAdUnitId { get; set; } = "";
    public string AndroidInterstitialAdUnitId { get; set; } = "";
    public string AndroidRewardedVideoAdUnitId { get; set; } = "";
    public string iOSBannerAdUnitId { get; set; } = "";
    public string iOSInterstitialAdUnitId { get; set; } = "";
    public string iOSRewardedVideoAdUnitId { get; set; } = "";
    public string AmazoniOSBannerSlotId { get; set; } = "";
    public string AmazoniOSInterstitialSlotId { get; set; } = "";
    public string AmazoniOSRewardedSlotId { get; set; } = "";
    public string AmazonAndroidBannerSlotId { get; set; } = "";
    public string AmazonAndroidInterstitialSlotId { get; set; } = "";
    public string AmazonAndroidRewardedSlotId { get; set; } = "";
    public string AmazonAndroidAppId { get; set; } = "";
    public string AmazoniOSAppId { get; set; } = "";
    public string WexorGameID { get; set; } = "";
    public AdjustEnvironment AdjustEnvironment { get; set; } = AdjustEnvironment.Sandbox;

    /// <summary>The game-configuration backend ("config-service"): "host", "host:port" (TLS, port 443 by default) or a full URL.</summary>
    [JsonPropertyName("config-service")]
    public string ConfigServiceAddress { get; set; } = "";

    /// <summary>The analytics tracker ("tracker").</summary>
    [JsonPropertyName("tracker")]
    public string TrackerAddress { get; set; } = "";

    /// <summary>The event-segment service ("segment-service").</summary>
    [JsonPropertyName("segment-service")]
    public string SegmentServiceAddress { get; set; } = "";

    /// <summary>The root page of the publisher's privacy site ("privacy-site"), opened from the game's settings screen.</summary>
    [JsonPropertyName("privacy-site")]
    public string PrivacySiteAddress { get; set; } = "";

    /// <summary>
    /// Further hosts ("privacy-link-hosts") whose pages the consent screens may open when backend texts link to
    /// them; the privacy site's host is always allowed.
    /// </summary>
    [JsonPropertyName("privacy-link-hosts")]
    public List<string> PrivacyLinkHosts { get; set; } = [];

    /// <summary>The publisher's social page ("social-page"), opened from the follow-us panel.</summary>
    [JsonPropertyName("social-page")]
    public string SocialPageAddress { get; set; } = "";

    /// <summary>The settings handed in; else the resource, loaded the first time; none when neither is there.</summary>
    public static Settings? NullableInstance => _held ??= Load();

    /// <summary>The held settings; an empty set when the build carries none. Never none.</summary>
    public static Settings Instance => NullableInstance ?? (_held = new Settings());

    /// <summary>
    /// A new settings object from the resource "ZarvoSettings", the caller's to change; none when the build has
    /// none or it cannot be read (one error line says why).
    /// </summary>
    public static Settings? Load()
    {
        Resources.AddLoader<Settings>(ReadContentFile);
        if (Resources.Load<Settings>(ResourceName) is not { } loaded) return null;
        var copy = (Settings)loaded.MemberwiseClone();
        copy.PrivacyLinkHosts = [.. loaded.PrivacyLinkHosts];
        return copy;
    }

    /// <summary>Holds these settings for the run (none: load the resource again on next use).</summary>
    internal static void Use(Settings? settings) => _held = settings;

    /// <summary>
    /// Reads the settings text. A key the SDK does not know throws (a typo never goes unnoticed); a known key
    /// with a value it cannot hold (null, the wrong kind, a level or environment that does not exist, a web page
    /// that is not http or https) keeps its default and is handed to <paramref name="refused"/> with the reason.
    /// </summary>
    internal static Settings Parse(string json, Action<string, string>? refused = null)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold an object");
        var settings = new Settings();
        var defaults = new Settings();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (!Keys.TryGetValue(member.Name, out var property))
                throw new JsonException($"the key \"{member.Name}\" is not one of the SDK's settings");
            var why = Refusal(member.Name, property.PropertyType, member.Value, out var value);
            if (why != null)
            {
                refused?.Invoke(member.Name, why);
                value = property.GetValue(defaults);
            }
            property.SetValue(settings, value);
        }
        return settings;
    }

    // The file's keys: the JSON name where one is given, else the property's own.
    private static readonly IReadOnlyDictionary<string, PropertyInfo> Keys = typeof(Settings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .ToDictionary(p => p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? p.Name, StringComparer.Ordinal);

    private static readonly IReadOnlySet<string> WebPageKeys = new HashSet<string> { "privacy-site", "social-page" };

    /// <summary>Why the value cannot stand for the key (null when it can), and the value read.</summary>
    private static string? Refusal(string key, Type type, JsonElement element, out object? value)
    {
        value = null;
        var raw = element.GetRawText();
        if (raw.Length > 60) raw = raw[..60] + "...";
        if (element.ValueKind == JsonValueKind.Null) return "is null";
        try
        {
            value = element.Deserialize(type, FileOptions);
        }
        catch (JsonException)
        {
            return $"is not {Kind(type)}: {raw}";
        }
        switch (value)
        {
            case Enum e when !Enum.IsDefined(type, e):
                return $"is not {Kind(type)}: {raw}";
            case List<string> list when list.Any(item => item == null):
                return "holds a null";
            case string text when WebPageKeys.Contains(key) && text.Length > 0 && !Platform.WebBrowser.IsWebAddress(text, out _):
                return $"is not an http or https address: {raw}";
        }
        return null;
    }

    private static string Kind(Type type) =>
        type == typeof(string) ? "text" : type == typeof(bool) ? "true or false" : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type)) : "a list of texts";

    private static string Shown(object? value) => value switch
    {
        string text => $"\"{text}\"",
        List<string> list => $"[{string.Join(", ", list)}]",
        bool b => b ? "true" : "false",
        _ => value?.ToString() ?? "",
    };

    private static Settings? ReadContentFile(string path)
    {
        var file = Resources.ContentPath(path + ".json");
        if (!File.Exists(file)) return null;
        var text = BoundedFile.ReadAllText(file, MaxFileBytes, out var why, emptyIsFault: true);
        if (text == null)
        {
            Debug.LogError($"The SDK settings in {file} couldn't be read ({why}); the SDK runs with empty settings");
            return null;
        }
        var defaults = new Settings();
        try
        {
            return Parse(text, (key, reason) =>
                Debug.LogError($"The SDK settings in {file}: \"{key}\" {reason}; its default {Shown(Keys[key].GetValue(defaults))} is used"));
        }
        catch (JsonException e)
        {
            Debug.LogError($"The SDK settings in {file} couldn't be read ({e.Message}); the SDK runs with empty settings");
            return null;
        }
    }
}
