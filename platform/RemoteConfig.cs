using System.Text.Json;
using Engine;

namespace Platform;

public enum RemoteConfigFetchStatus { NoFetchYet, Pending, Success, Failure }

/// <summary>
/// The stand-in for Firebase Remote Config: values come from a JSON file instead of a server.
/// The file holds "values" (key to text; numbers and booleans are read as their text) and may
/// describe how the fetch goes: "status" ("success" or "failure"), "failureReason" and "latencyMs".
/// A fetch reads the file on a pool thread after the latency; activation makes the fetched values
/// the ones that <see cref="GetString"/> reads, on the main thread. A missing file fetches no values.
/// </summary>
public sealed class RemoteConfig
{
    public const string DefaultFileName = "remote-config.json";
    /// <summary>A values file holds a few dozen short texts; a megabyte is far beyond any.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static RemoteConfig? _default;

    // A new engine reads the file of its own data folder unless its host names another.
    static RemoteConfig() => Runtime.Resetting += () => _default = null;

    private readonly TimeProvider _time;
    private volatile IReadOnlyDictionary<string, string> _active = new Dictionary<string, string>();
    private IReadOnlyDictionary<string, string>? _fetched;

    public RemoteConfig(string filePath, TimeProvider? time = null)
    {
        FilePath = filePath;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The instance the game and the SDK read; by default over "remote-config.json" in the data folder.</summary>
    public static RemoteConfig Default
    {
        get => _default ??= new RemoteConfig(Path.Combine(Application.PersistentDataPath, DefaultFileName));
        set => _default = value;
    }

    public string FilePath { get; }

    public RemoteConfigFetchStatus LastFetchStatus { get; private set; }

    /// <summary>Why the last fetch failed; empty after a successful one.</summary>
    public string LastFailureReason { get; private set; } = "";

    /// <summary>How long the last fetch took.</summary>
    public TimeSpan LastFetchLatency { get; private set; }

    /// <summary>The activated values.</summary>
    public IReadOnlyDictionary<string, string> ActiveValues => _active;

    /// <summary>Fetches the values; completes on a pool thread, faulted with the reason when the fetch fails.</summary>
    public Task FetchAsync() => Task.Run(async () =>
    {
        LastFetchStatus = RemoteConfigFetchStatus.Pending;
        var started = _time.GetTimestamp();
        try
        {
            var file = File.Exists(FilePath) ? Read(FilePath) : new FileContent();
            if (file.LatencyMs > 0) await Task.Delay(TimeSpan.FromMilliseconds(file.LatencyMs), _time);
            if (file.Fails) throw new RemoteConfigException(file.FailureReason.Length > 0 ? file.FailureReason : "the fetch failed");
            _fetched = file.Values;
            LastFailureReason = "";
            LastFetchStatus = RemoteConfigFetchStatus.Success;
        }
        // Whatever is wrong with the file, the fetch ends: a fault left here would keep the status at Pending for ever.
        catch (Exception e)
        {
            LastFailureReason = e.Message;
            LastFetchStatus = RemoteConfigFetchStatus.Failure;
            throw e as RemoteConfigException ?? new RemoteConfigException(e.Message, e);
        }
        finally
        {
            LastFetchLatency = _time.GetElapsedTime(started);
        }
    });

    /// <summary>Makes the fetched values active, on the main thread; true when there were fetched values to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThread.Post(() =>
        {
            var fetched = _fetched;
            _fetched = null;
            if (fetched != null) _active = fetched;
            done.SetResult(fetched != null);
        });
        return done.Task;
    }

    /// <summary>The activated value of a key as text; empty when there is none.</summary>
    public string GetString(string key) => _active.TryGetValue(key, out var value) ? value : "";

    /// <summary>The file's content; a file that is not one (unreadable, too large, not JSON, the wrong shape) is one error line and a failed fetch.</summary>
    private static FileContent Read(string path)
    {
        try
        {
            var text = BoundedFile.ReadAllText(path, MaxFileBytes, out var why, emptyIsFault: true) ?? throw new JsonException(why);
            return Parse(text);
        }
        catch (JsonException e)
        {
            Debug.LogError($"Remote Config: {path} couldn't be read ({e.Message}); the fetch fails and the built-in values stay");
            throw new RemoteConfigException(e.Message, e);
        }
    }

    private static FileContent Parse(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold an object");
        var content = new FileContent();
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "values":
                    if (property.Value.ValueKind != JsonValueKind.Object) throw new JsonException("\"values\" must be an object of key and value");
                    var values = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var value in property.Value.EnumerateObject())
                        values[value.Name] = value.Value.ValueKind == JsonValueKind.String ? value.Value.GetString()! : value.Value.GetRawText();
                    content.Values = values;
                    break;
                case "status":
                    content.Fails = Text(property) switch
                    {
                        "success" => false,
                        "failure" => true,
                        var other => throw new JsonException($"unknown status '{other}'"),
                    };
                    break;
                case "failureReason":
                    content.FailureReason = Text(property);
                    break;
                case "latencyMs":
                    content.LatencyMs = property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var ms) && ms >= 0
                        ? ms
                        : throw new JsonException($"\"latencyMs\" must be a whole number of milliseconds, 0 or more, not {property.Value.GetRawText()}");
                    break;
                default:
                    throw new JsonException($"unknown member '{property.Name}'");
            }
        }
        return content;
    }

    private static string Text(JsonProperty property) =>
        property.Value.ValueKind == JsonValueKind.String
            ? property.Value.GetString()!
            : throw new JsonException($"\"{property.Name}\" must be text, not {property.Value.GetRawText()}");

    private sealed class FileContent
    {
        public IReadOnlyDictionary<string, string> Values { get; set; } = new Dictionary<string, string>();
        public bool Fails { get; set; }
        public string FailureReason { get; set; } = "";
        public int LatencyMs { get; set; }
    }
}

public sealed class RemoteConfigException(string message, Exception? inner = null) : Exception(message, inner);
