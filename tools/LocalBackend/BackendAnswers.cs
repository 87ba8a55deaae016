using System.Text.Json;
using Google.Protobuf;
using Quarn.Io.Tebra.Core.Event;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Velmora3D.LocalBackend;

/// <summary>
/// What the local backend answers. The JSON form holds "config" (the configuration reply in the
/// protobuf JSON mapping), "segments" (protobuf JSON segments), "country", "conversionValue",
/// "exchangeRates" (US dollars per unit, by currency code) and "trackSuccess". A section a file
/// leaves out keeps the built-in default's.
/// </summary>
public sealed class BackendAnswers
{
    private const string DefaultResource = "Velmora3D.LocalBackend.default-answers.json";

    // Strict, so a misspelt field in a hand-written file is reported rather than dropped.
    private static readonly JsonParser ProtoJson = new(JsonParser.Settings.Default);

    public ReplyConfig Config { get; set; } = new();

    public List<Segment> Segments { get; set; } = [];

    public string Country { get; set; } = "";

    public long ConversionValue { get; set; }

    /// <summary>US dollars per unit by currency code; a currency not listed converts at 1.</summary>
    public Dictionary<string, double> ExchangeRates { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    public bool TrackSuccess { get; set; } = true;

    /// <summary>The built-in answers: SDK-default values, one opt-in variant, no consent needed, two segments, country "US".</summary>
    public static BackendAnswers CreateDefault()
    {
        using var stream = typeof(BackendAnswers).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException("The built-in answers are missing from the assembly.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), new BackendAnswers());
    }

    /// <summary>The largest answers file read.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Reads an answers file; any fault of the file is a <see cref="FormatException"/> that names it.</summary>
    public static BackendAnswers Load(string path)
    {
        string json;
        try
        {
            // Regular files of a sane size only: a FIFO measures empty and is never opened, /dev/zero never read.
            var info = new FileInfo(path);
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info;
            if (!info.Exists) throw new FileNotFoundException("it does not exist", path);
            if (info.Length > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes} bytes");
            json = info.Length == 0 ? "" : File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"The answers file {path} cannot be read: {e.Message}", e);
        }
        try
        {
            return Parse(json);
        }
        catch (FormatException e)
        {
            throw new FormatException($"The answers file {path} is not usable: {e.Message}", e);
        }
    }

    /// <summary>Answers from JSON over the built-in ones; a fault of any kind is a <see cref="FormatException"/>.</summary>
    public static BackendAnswers Parse(string json)
    {
        try
        {
            return Parse(json, CreateDefault());
        }
        catch (Exception e) when (IsShapeFault(e))
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static BackendAnswers Parse(string json, BackendAnswers answers)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("The answers must be a JSON object.");
        foreach (var property in document.RootElement.EnumerateObject())
        {
            try
            {
                Section(answers, property);
            }
            catch (Exception e) when (IsShapeFault(e))
            {
                throw new FormatException($"Section '{property.Name}': {e.Message}", e);
            }
        }
        return answers;
    }

    private static void Section(BackendAnswers answers, JsonProperty property)
    {
        var value = property.Value;
        switch (property.Name)
        {
            case "config":
                answers.Config = ProtoJson.Parse<ReplyConfig>(value.GetRawText());
                break;
            case "segments":
                answers.Segments = value.EnumerateArray().Select(s => ProtoJson.Parse<Segment>(s.GetRawText())).ToList();
                break;
            case "country":
                answers.Country = value.GetString() ?? "";
                break;
            case "conversionValue":
                answers.ConversionValue = value.GetInt64();
                break;
            case "exchangeRates":
                answers.ExchangeRates = value.EnumerateObject()
                    .ToDictionary(r => r.Name, r => r.Value.GetDouble(), StringComparer.OrdinalIgnoreCase);
                break;
            case "trackSuccess":
                answers.TrackSuccess = value.GetBoolean();
                break;
            default:
                throw new FormatException($"Unknown answers section '{property.Name}'.");
        }
    }

    // Wrong shapes surface from the JSON and protobuf readers as several kinds of exception.
    private static bool IsShapeFault(Exception e) =>
        e is JsonException or InvalidOperationException or InvalidProtocolBufferException or InvalidJsonException or ArgumentException;

    /// <summary>A deep copy, so a running server's answers can be swapped without sharing messages.</summary>
    public BackendAnswers Clone() => new()
    {
        Config = Config.Clone(),
        Segments = Segments.Select(s => s.Clone()).ToList(),
        Country = Country,
        ConversionValue = ConversionValue,
        ExchangeRates = new Dictionary<string, double>(ExchangeRates, StringComparer.OrdinalIgnoreCase),
        TrackSuccess = TrackSuccess,
    };
}
