using System.Globalization;
using System.Text.Json;
using Engine;

namespace Platform;

/// <summary>What the stand-ins "send", one JSON object a line under &lt;data&gt;/logs/, so a person can read it.</summary>
internal static class JsonLines
{
    private static readonly object Gate = new();

    /// <summary>Appends the record with its UTC time first; a failed write is one warning and nothing else.</summary>
    public static void Append(string fileName, string kind, IEnumerable<KeyValuePair<string, object?>>? fields = null)
    {
        var record = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            ["kind"] = kind,
        };
        if (fields != null)
            foreach (var (key, value) in fields) record[key] = value;
        try
        {
            var dir = Path.Combine(Application.PersistentDataPath, "logs");
            lock (Gate)
            {
                Directory.CreateDirectory(dir);
                File.AppendAllText(Path.Combine(dir, fileName), JsonSerializer.Serialize(record) + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{fileName} couldn't be written: {e.Message}");
        }
    }

    public static KeyValuePair<string, object?> Field(string key, object? value) => new(key, value);
}
