using System.Text.Json;
using Engine;
using Google.Protobuf;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Config;
using Zarvo.Core;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// Places the opt-in canvas, and loads opt-in sets from files for testers (the debug page's action):
/// a file is either an opt-in set in protobuf's JSON form or a local-backend answers file whose
/// "config" carries one under "optin".
/// </summary>
public static class IDFAOptinLoader
{
    /// <summary>An opt-in set is a few screens of text.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static bool _waiting;

    static IDFAOptinLoader() => Runtime.Resetting += () => _waiting = false;

    /// <summary>Creates the canvas from its template when the configuration fetch ends, so it reads the fetched set.</summary>
    public static void PlaceAfterFetch()
    {
        if (_waiting) return;
        _waiting = true;
        var config = ZarvoGameConfig.Instance;
        void Fetched()
        {
            config.GameConfigFetched -= Fetched;
            _waiting = false;
            Place();
        }
        config.GameConfigFetched += Fetched;
    }

    /// <summary>The live canvas, made from its template when there is none.</summary>
    public static IDFAOptinUI? Place()
    {
        if (IDFAOptinUI.Instance.IsAlive()) return IDFAOptinUI.Instance;
        IDFAOptinCanvasTemplate.Register();
        var template = Resources.Load<Prefab>(IDFAOptinCanvasTemplate.Path);
        if (template == null) return null;
        return EngineObject.Instantiate(template).GetComponent<IDFAOptinUI>();
    }

    /// <summary>Reads an opt-in set from a file; throws <see cref="FormatException"/> naming the file on a fault.</summary>
    public static Optin Load(string path)
    {
        var json = BoundedFile.ReadAllText(path, MaxFileBytes, out var why, emptyIsFault: true) ?? throw new FormatException($"{path}: {why}");
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var node = doc.RootElement;
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("config", out var config)) node = config;
            if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("optin", out var optin)) node = optin;
            // Written out again: the raw text would carry the comments and trailing commas protobuf's parser refuses.
            return JsonParser.Default.Parse<Optin>(JsonSerializer.Serialize(node));
        }
        // Protobuf's own JSON faults are IOExceptions; any of them is the file's fault, never the game's.
        catch (Exception e) when (e is JsonException or InvalidProtocolBufferException or IOException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new FormatException($"{path}: not an opt-in set: {e.Message}", e);
        }
    }

    /// <summary>
    /// The tester's action: loads the set of the file, places the canvas with the test id (the first
    /// variant's when none is given) and tries to show it at the debug-console place. False, with an
    /// error line, when the file cannot be read.
    /// </summary>
    public static bool ShowFromFile(string path, string? testId = null)
    {
        Optin set;
        try
        {
            set = Load(path);
        }
        catch (FormatException e)
        {
            Log.Instance.Error(e.Message.ReplaceLineEndings(" "), "LoadOptinFile");
            return false;
        }
        IDFAOptin.Instance.UseData(set);
        var ui = Place();
        if (ui == null) return false;
        ui.CurrentTestIdentifier = testId ?? set.Configs.FirstOrDefault()?.Identifier ?? "";
        ui.AttemptWhenStarted(IDFAOptinUI.OptinPlace.DebugConsole);
        return true;
    }
}
