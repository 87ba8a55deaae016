using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Integer, float and string values by key in one JSON file. Writes stay in memory until
/// <see cref="Save"/>, which writes a temporary file, flushes it and renames it over the old one.
/// A file that cannot be read is kept aside and the store starts empty; a file read only in part
/// (a value of the wrong kind or range, a duplicate, an unknown section) is copied aside and the
/// rest is read. Either way an error line says what was wrong and where the old file went, and the
/// store never saves over a file it could not keep aside.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;
    /// <summary>The largest preference file read: far beyond what the game and the SDK store.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    // The file as found at load when it could not be kept aside yet: saving over it would lose it.
    private bool _asidePending;
    private bool _copyAside;
    private bool _failureClaimed;

    public string FilePath { get; }
    private string TempPath => AtomicFile.TempPath(FilePath);

    public PreferenceStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>The last save failed (the folder is read-only, something is in the way, the disk is full...).</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>True once for each run of failed saves, so whoever tells the player does it once.</summary>
    public bool ClaimFailureNotice()
    {
        if (!SaveFailing || _failureClaimed) return false;
        _failureClaimed = true;
        return true;
    }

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
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    /// <summary>Writes the file when something changed; false (with an error line) when it cannot be written.</summary>
    public bool Save()
    {
        if (_asidePending && !KeepAside(out var why))
            return Failed($"Preferences couldn't be saved to {FilePath}: the unreadable file there couldn't be kept aside ({why}), so it is left as it is");
        if (!_dirty && File.Exists(FilePath) && !SaveFailing) return true;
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

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            AtomicFile.Write(FilePath, fs =>
            {
                using var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                root.WriteTo(writer);
            });
            _dirty = false;
            SaveFailing = false;
            _failureClaimed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"Preferences couldn't be saved to {FilePath}: {e.Message}");
        }
    }

    private bool Failed(string line)
    {
        Debug.LogError(line);
        SaveFailing = true;
        return false;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = entry;
        _dirty = true;
    }

    private void Load()
    {
        // A directory where the temporary file goes would stop every save; it is not ours to delete.
        if (Directory.Exists(TempPath))
        {
            var tempAside = AtomicFile.AsideName(TempPath);
            try
            {
                Directory.Move(TempPath, tempAside);
                Debug.LogError($"Preferences: {TempPath} was a directory in the way of saving; it was kept as {tempAside}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Preferences: {TempPath} is a directory in the way of saving and couldn't be moved aside ({e.Message})");
            }
        }
        if (Directory.Exists(FilePath))
        {
            Unreadable("it is a directory");
            return;
        }
        if (!File.Exists(FilePath)) return;

        // A FIFO or a device in its place reads as empty, never opened; a runaway file is not read.
        var text = BoundedFile.ReadAllText(FilePath, MaxFileBytes, out var why);
        if (text == null)
        {
            Unreadable(why);
            return;
        }
        List<string> problems;
        try
        {
            // As text: an editor may have put a byte-order mark in front.
            using var document = JsonDocument.Parse(text);
            problems = Read(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException)
        {
            _values.Clear();
            Unreadable(e.Message);
            return;
        }
        if (problems.Count == 0) return;

        // What could be read is kept, and goes to the file in its clean form at the next save.
        _dirty = true;
        _asidePending = true;
        _copyAside = true;
        string detail = string.Join("; ", problems);
        if (KeepAside(out var aside))
        {
            Debug.LogError($"Preferences in {FilePath} were partly unreadable ({detail}); a copy of the file was kept as {aside} and the rest was read");
            return;
        }
        // No save can work until the file is kept: say so now rather than at the first save.
        SaveFailing = true;
        Debug.LogError($"Preferences in {FilePath} were partly unreadable ({detail}) and no copy could be kept ({aside}); the rest was read and the file is left as it is");
    }

    /// <summary>Reads every entry it can; returns what it could not read. A file of another format throws.</summary>
    private List<string> Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold an object");
        var problems = new List<string>();
        int? version = null;
        foreach (var p in root.EnumerateObject())
            if (p.Name == "version")
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) throw new JsonException("the version is not a whole number");
                if (version != null && version != v) throw new JsonException("two different versions");
                version = v;
            }
        if (version == null) throw new JsonException("no version");
        if (version != FormatVersion) throw new JsonException($"unknown version {version}");

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name != "version" && !sections.Add(section.Name)) problems.Add($"section \"{section.Name}\" appears more than once");
            Kind kind;
            switch (section.Name)
            {
                case "version": continue;
                case "int": kind = Kind.Int; break;
                case "float": kind = Kind.Float; break;
                case "string": kind = Kind.String; break;
                default: problems.Add($"unknown section \"{section.Name}\""); continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"section \"{section.Name}\" is not an object");
                continue;
            }
            foreach (var (key, value) in section.Value.EnumerateObject().Select(p => (p.Name, p.Value)))
            {
                if (!seen.Add(key)) problems.Add($"\"{key}\" appears more than once; the last value is kept");
                if (ReadEntry(kind, value) is { } entry) _values[key] = entry;
                else problems.Add($"\"{key}\" in \"{section.Name}\" is not a {section.Name} value: {Clip(value.GetRawText())}");
            }
        }
        return problems;
    }

    private static Entry? ReadEntry(Kind kind, JsonElement v)
    {
        switch (kind)
        {
            case Kind.Int:
                // A whole number in the 32-bit range; anything wider would be cut, not read.
                return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? new Entry(Kind.Int, i, 0f, null) : null;
            case Kind.Float:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && float.IsFinite((float)d)) return new Entry(Kind.Float, 0, (float)d, null);
                // The writer keeps NaN and the infinities as text.
                if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity")
                    return new Entry(Kind.Float, 0, float.Parse(v.GetString()!, CultureInfo.InvariantCulture), null);
                return null;
            default:
                return v.ValueKind == JsonValueKind.String ? new Entry(Kind.String, 0, 0f, v.GetString()) : null;
        }
    }

    private static string Clip(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";

    private void Unreadable(string reason)
    {
        _asidePending = true;
        _copyAside = false;
        if (KeepAside(out var aside))
        {
            Debug.LogError($"Preferences in {FilePath} were unreadable ({reason}); the old file was kept as {aside} and the store starts empty");
            return;
        }
        SaveFailing = true;
        Debug.LogError($"Preferences in {FilePath} were unreadable ({reason}) and couldn't be moved aside ({aside}); the store starts empty and will not save over it");
    }

    /// <summary>Moves (or copies) the file as found at load to a new name; false with the reason when it cannot.</summary>
    private bool KeepAside(out string asideOrReason)
    {
        if (!AtomicFile.KeepAside(FilePath, _copyAside, out asideOrReason)) return false;
        _asidePending = false;
        return true;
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
