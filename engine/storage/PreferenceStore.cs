using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Integer, float and string values by key in one JSON file. Writes stay in memory until
/// <see cref="Save"/>, which writes a temporary file, flushes it and renames it over the old one.
/// An unreadable file is kept aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, long Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public string FilePath { get; }

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    /// <summary>The stored integer; the default when the key is missing or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    /// <summary>Writes the file when something changed; false (with an error line) when it cannot be written.</summary>
    public bool Save()
    {
        if (!_dirty && File.Exists(FilePath)) return true;
        var root = new JsonObject { ["version"] = FormatVersion };
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (key, e) in _values)
        {
            switch (e.Kind)
            {
                case Kind.Int: ints[key] = e.Int; break;
                case Kind.Float:
                    // JSON has no NaN or infinities; those are kept as text.
                    floats[key] = float.IsFinite(e.Float) ? JsonValue.Create(e.Float) : JsonValue.Create(e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default: strings[key] = e.Text; break;
            }
        }
        root["int"] = ints;
        root["float"] = floats;
        root["string"] = strings;

        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    root.WriteTo(writer);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Preferences couldn't be saved to {FilePath}: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = entry;
        _dirty = true;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new JsonException("the file does not hold an object");
            int version = root["version"]?.GetValue<int>() ?? throw new JsonException("no version");
            if (version != FormatVersion) throw new JsonException($"unknown version {version}");
            if (root["int"] is JsonObject ints)
                foreach (var (k, v) in ints) _values[k] = new Entry(Kind.Int, v!.GetValue<long>(), 0f, null);
            if (root["float"] is JsonObject floats)
                foreach (var (k, v) in floats)
                    _values[k] = new Entry(Kind.Float, 0, v!.GetValueKind() == JsonValueKind.String
                        ? float.Parse(v.GetValue<string>(), CultureInfo.InvariantCulture)
                        : v.GetValue<float>(), null);
            if (root["string"] is JsonObject strings)
                foreach (var (k, v) in strings) _values[k] = new Entry(Kind.String, 0, 0f, v!.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException or IOException)
        {
            _values.Clear();
            string aside = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                Debug.LogError($"Preferences in {FilePath} were unreadable ({e.Message}); the old file was kept as {aside} and the store starts empty");
            }
            catch (IOException moveError)
            {
                Debug.LogError($"Preferences in {FilePath} were unreadable ({e.Message}) and couldn't be moved aside ({moveError.Message}); the store starts empty");
            }
        }
    }
}

/// <summary>The process-wide stored preferences, opened in the data folder by the runtime.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore? _store;

    public static PreferenceStore Store => _store ?? throw new InvalidOperationException("the engine is not running");

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool Save() => Store.Save();

    internal static void Open(string path) => _store = new PreferenceStore(path);
    internal static void Close() => _store = null;
}
