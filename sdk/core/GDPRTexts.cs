using System.Text;
using System.Text.Json;
using Google.Protobuf.Reflection;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;

namespace Zarvo.Core;

/// <summary>
/// The stored form of the consent texts ("Zarvo.GDPR"): one JSON object with a member per
/// <see cref="Localization"/> field, in field order, named by the field's property name (LearnMoreDesc2,
/// PrivacyDescOff) and holding its text.
/// </summary>
public static class GDPRTexts
{
    private static readonly FieldDescriptor[] Fields = [.. Localization.Descriptor.Fields.InFieldNumberOrder()];

    /// <summary>The member names, in the order they are written.</summary>
    public static IEnumerable<string> MemberNames => Fields.Select(f => f.PropertyName);

    public static string ToJson(Localization texts)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var field in Fields) writer.WriteString(field.PropertyName, (string)field.Accessor.GetValue(texts));
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads stored texts; unknown members and members that are not text are skipped. Throws on text that is not a JSON object.</summary>
    public static Localization FromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the consent texts are not a JSON object");
        var texts = new Localization();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.String) continue;
            var field = Fields.FirstOrDefault(f => f.PropertyName == member.Name);
            field?.Accessor.SetValue(texts, member.Value.GetString() ?? "");
        }
        return texts;
    }

    /// <summary>
    /// The texts without those too long for a screen: each is refused with one warning and reads as missing,
    /// so the screen keeps its own text. The same texts when all fit.
    /// </summary>
    public static Localization WithoutOversized(Localization texts, string tag)
    {
        Localization? kept = null;
        foreach (var field in Fields)
        {
            if (BackendText.Accept((string)field.Accessor.GetValue(texts), "The consent text " + field.PropertyName, tag)) continue;
            kept ??= texts.Clone();
            field.Accessor.SetValue(kept, "");
        }
        return kept ?? texts;
    }

    /// <summary>
    /// The stored texts; none when nothing is stored. Texts too long for a screen, stored by an earlier
    /// version, are dropped from the store. Throws when what is stored cannot be read.
    /// </summary>
    public static Localization? Load()
    {
        var storage = PreferenceStorage.Instance;
        if (!storage.HasKey(Constants.GDPRPrefKey)) return null;
        var json = storage.GetString(Constants.GDPRPrefKey, "");
        if (json.Length == 0) return null;
        var stored = FromJson(json);
        var texts = WithoutOversized(stored, "Load");
        if (!ReferenceEquals(texts, stored)) storage.SetString(Constants.GDPRPrefKey, ToJson(texts));
        return texts;
    }
}
