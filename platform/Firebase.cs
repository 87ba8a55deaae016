using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Platform;

/// <summary>A Firebase Analytics parameter: text, a 64-bit integer or a 64-bit float.</summary>
public readonly struct FirebaseParameter
{
    private readonly object _value;

    public FirebaseParameter(string name, string? value) => (Name, _value) = (name, value ?? "");

    public FirebaseParameter(string name, long value) => (Name, _value) = (name, value);

    public FirebaseParameter(string name, double value) => (Name, _value) = (name, value);

    public string Name { get; }

    public object Value => _value;
}

/// <summary>
/// Firebase Analytics on a desktop: every logged event is written as one JSON line to
/// &lt;data&gt;/logs/firebase-analytics.jsonl, so a person can see what would have gone to Firebase.
/// </summary>
public static class FirebaseAnalytics
{
    public const string LogFileName = "firebase-analytics.jsonl";

    /// <summary>Raised for each logged event, on the caller's thread (tests listen here).</summary>
    public static event Action<string, FirebaseParameter[]>? EventLogged;

    static FirebaseAnalytics() => Runtime.Resetting += () => EventLogged = null;

    public static void LogEvent(string name, params FirebaseParameter[] parameters)
    {
        EventLogged?.Invoke(name, parameters);
        var line = new StringBuilder(128);
        line.Append("{\"time\":").Append(JsonSerializer.Serialize(DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture)));
        line.Append(",\"event\":").Append(JsonSerializer.Serialize(name)).Append(",\"params\":{");
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i > 0) line.Append(',');
            line.Append(JsonSerializer.Serialize(parameters[i].Name)).Append(':');
            line.Append(parameters[i].Value switch
            {
                long l => l.ToString(CultureInfo.InvariantCulture),
                double d when double.IsFinite(d) => d.ToString("R", CultureInfo.InvariantCulture),
                double d => JsonSerializer.Serialize(d.ToString(CultureInfo.InvariantCulture)),
                var text => JsonSerializer.Serialize((string)text),
            });
        }
        line.Append("}}\n");
        FirebaseLog.Append(LogFileName, line.ToString());
    }
}

/// <summary>Firebase Installations: an installation id made once per install and kept in the data folder.</summary>
public sealed class FirebaseInstallations
{
    public const string IdFileName = "firebase-installation-id";

    public static FirebaseInstallations DefaultInstance { get; } = new();

    /// <summary>Answers on a pool thread, as the real service does.</summary>
    public Task<string> GetIdAsync()
    {
        var path = Path.Combine(Application.PersistentDataPath, IdFileName);
        return Task.Run(() =>
        {
            var id = InstallId.ReadOrCreate(path, "N") ?? throw new IOException("The installation id could not be stored at " + path);
            FirebaseLog.Append("firebase-installations.jsonl", "{\"op\":\"id\",\"id\":" + JsonSerializer.Serialize(id) + "}\n");
            return id;
        });
    }
}

/// <summary>Firebase Messaging: a push token made once per install, reported shortly after a listener subscribes.</summary>
public static class FirebaseMessaging
{
    public const string TokenFileName = "firebase-messaging-token";

    private static Action<object?, string>? _tokenReceived;

    static FirebaseMessaging() => Runtime.Resetting += () => _tokenReceived = null;

    /// <summary>The token event; a new subscriber hears the install's token on the main thread.</summary>
    public static event Action<object?, string>? TokenReceived
    {
        add
        {
            _tokenReceived += value;
            if (value == null) return;
            var path = Path.Combine(Application.PersistentDataPath, TokenFileName);
            Task.Run(() =>
            {
                var token = InstallId.ReadOrCreate(path, "N");
                if (token == null) return;
                FirebaseLog.Append("firebase-messaging.jsonl", "{\"op\":\"token\",\"token\":" + JsonSerializer.Serialize(token) + "}\n");
                try
                {
                    MainThread.Post(() => value(null, token));
                }
                catch (InvalidOperationException)
                {
                    // The engine stopped meanwhile; nobody is left to hear it.
                }
            });
        }
        remove => _tokenReceived -= value;
    }

    /// <summary>Messages never arrive on a desktop; subscribing is allowed.</summary>
    public static event Action<object?, string>? MessageReceived
    {
        add { }
        remove { }
    }
}

internal static class FirebaseLog
{
    private static readonly object Gate = new();

    public static void Append(string file, string line)
    {
        var data = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(data)) return;
        try
        {
            var logs = Path.Combine(data, "logs");
            lock (Gate)
            {
                Directory.CreateDirectory(logs);
                File.AppendAllText(Path.Combine(logs, file), line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log is for people reading along; a full disk must not stop the game.
        }
    }
}
