using System.Text.Json;

namespace Brevant.Utilities;

/// <summary>Reads a bare JSON array by wrapping it in an object with one "array" field.</summary>
public static class JsonHelper
{
    // Fields as well as properties, as the authored records are plain field classes.
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[]? array;
    }

    /// <summary>The elements of the JSON array text; malformed text throws <see cref="JsonException"/>.</summary>
    public static T[] GetJsonArray<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>("{ \"array\": " + json + "}", Options);
        return wrapper?.array ?? [];
    }
}
