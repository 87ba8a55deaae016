using Engine;
using Platform;
using Zarvo.Analytics;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using OptinSet = Quarn.Io.GameConfig.Proto.Config.V3.Resources.Optin;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.UI.IDFAOptin;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Sdk.Tests.Prompts;

/// <summary>
/// An SDK world whose configuration came from a fetch with these remote values and this opt-in set, with
/// every prompt event recorded and every address the browser is asked for.
/// </summary>
internal sealed class OptinWorld : IDisposable
{
    public const string AllZeroId = "00000000-0000-0000-0000-000000000000";

    private OptinWorld(SdkWorld world, OptinSet? set, (string Key, string Value)[] values, bool placeAfterFetch = false)
    {
        World = world;
        ZarvoGameConfig.Instance.Init();
        if (placeAfterFetch) IDFAOptinLoader.PlaceAfterFetch();
        IDFAOptinUI.EventSink = (name, parameters) => Events.Add((name, new Dictionary<string, object>(parameters)));
        WebBrowser.Default = Browser;
        if (!placeAfterFetch) Answer(set, values);
    }

    public OptinWorld(OptinSet? set, params (string Key, string Value)[] values)
        : this(new SdkWorld(), set, values)
    {
    }

    /// <summary>The canvas is to be placed when the configuration fetch ends; the fetch has not answered yet.</summary>
    public static OptinWorld AwaitingFetch() => new(new SdkWorld(), null, [], placeAfterFetch: true);

    /// <summary>The configuration fetch ends with a reply of these remote values and this opt-in set.</summary>
    public void Answer(OptinSet? set, params (string Key, string Value)[] values)
    {
        var reply = new ReplyConfig { Game = new() };
        foreach (var (key, value) in values) reply.Game.Values[key] = value;
        if (set != null) reply.Optin = set;
        ZarvoGameConfig.Instance.OnGetGameConfigSuccess(reply);
        // The reply sets the level of a normal start; these tests read every line.
        Log.Instance.Level = LogLevel.Debug;
    }

    public SdkWorld World { get; }

    public List<(string Name, Dictionary<string, object> Parameters)> Events { get; } = [];

    public RecordingBrowser Browser { get; } = new();

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    public IDFAOptinUI? Ui => IDFAOptinUI.Instance;

    /// <summary>Places the canvas from its template and lets it start.</summary>
    public IDFAOptinUI Place()
    {
        var ui = IDFAOptinLoader.Place()!;
        World.Engine.Step(2);
        return ui;
    }

    public void Step(int frames = 1) => World.Engine.Step(frames);

    public bool Ended => !IDFAOptinUI.Instance.IsAlive();

    public int Stored(string key, int fallback = -99) => PreferenceStorage.Instance.GetInt(key, fallback);

    /// <summary>The same data folder and settings in a new process run, configured the same way.</summary>
    public OptinWorld Restart(OptinSet? set, params (string Key, string Value)[] values) =>
        new(World.Restart(), set, values);

    public void Dispose() => World.Dispose();

    /// <summary>A set with one variant.</summary>
    public static OptinSet Set(string id, long popupType, string occurence = "every_time", params (string Type, long Order, long TextId, string Text)[] extras)
    {
        var data = new Data { TextId = 1, Buttons = { new DataButton { Option = 1, Text = "Allow" }, new DataButton { Option = 0, Text = "Ask me later" } } };
        foreach (var (type, order, textId, text) in extras) data.Extras.Add(new DataExtra { Type = type, Order = order, TextId = textId, Text = text, AfterSeconds = order });
        return new OptinSet
        {
            Id = "set",
            Configs = { new OptinConfig { Identifier = id, PopupType = popupType, Occurence = occurence, Data = data } },
            Texts =
            {
                new OptinText { Id = 1, Title = "Keep $GAME_NAME free", Desc = "Allow tracking for ads that fit you.", NativeDesc = "native" },
                new OptinText { Id = 2, Title = "Second", Desc = "Second page" },
                new OptinText { Id = 3, Title = "Third", Desc = "Third page" },
            },
        };
    }
}

internal sealed class RecordingBrowser : IWebBrowser
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
