using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The loading scene compiles the game scene's code ahead on a pool thread, running none of it: a scripted
/// run against tools/LocalBackend logs, stores and takes the same events (tracked, or held to send) with
/// the warm-up as without it (times and the ids each install makes aside).
/// </summary>
public sealed partial class WarmUpWindowTests : WindowTest
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    private readonly StageView _view;

    public WarmUpWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output) =>
        _view = new StageView(StageView.Cross(), Folder);

    [WindowFact]
    public void AScriptedRun_LogsStoresAndSendsTheSame_WithTheWarmUpAndWithout() => Run(() =>
    {
        var warm = Play("warm");
        var cold = Play("cold", "--no-warm-up");
        Note(string.Join("\n", warm.Log));
        // The run went through the level's end to the next level's start, and the SDK took its events.
        Assert.Equal(2, warm.Log.Count(l => l == "On Level Started"));
        Assert.Contains(warm.Events, e => e.StartsWith("level_event ", StringComparison.Ordinal));
        AssertSame("log", cold.Log, warm.Log);
        AssertSame("events taken (tracked or pending)", cold.Events, warm.Events);
        AssertSame("stored preferences", [cold.Prefs], [warm.Prefs]);
    });

    private static void AssertSame(string what, List<string> without, List<string> with)
    {
        var missing = without.ToList();
        var extra = new List<string>();
        foreach (var line in with)
            if (!missing.Remove(line)) extra.Add(line);
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"the {what} differ; without the warm-up only:\n{string.Join("\n", missing)}\nwith it only:\n{string.Join("\n", extra)}");
    }

    /// <summary>The cross stage solved by two taps, the win screen, and the next level's start; what the run left behind.</summary>
    private (List<string> Log, List<string> Events, string Prefs) Play(string name, params string[] extra)
    {
        var data = DisplayFixture.NoAds(Sub(name));
        string events;
        using (var backend = BackendProcess.Start(Sub(name + "-backend")))
        {
            events = backend.Events;
            var address = backend.Address;
            var (code, output) = Display.RunGame(Timeout, [
                "--data-dir", data, "--stage-file", _view.File, "--window", "540x960", "--seconds", "14",
                "--config-service", address, "--tracker", address, "--segment-service", address,
                "--taps-from", "On Level Started", "--tap", StageView.Tap(3.0f, _view.Roll("P")), "--tap", StageView.Tap(4.3f, _view.Roll("Q")),
                .. extra]);
            Assert.True(code == 0, output);
        }
        // Log lines without their times; the order of lines that answers from the backend interleave with is not the game's own.
        var log = File.ReadAllLines(Path.Combine(data, "logs", "player.log"))
            .Select(l => Normalize(l[(l.IndexOf(' ') + 1)..].Replace(data, "<data>", StringComparison.Ordinal))).Order(StringComparer.Ordinal).ToList();
        // What the tracker took and what the SDK still holds to send: a send may wait (for the network, for a
        // retry) past the run's end and go out with the next run, which is delivery's timing, not the game's.
        var tracked = File.Exists(events) ? File.ReadAllLines(events).Where(l => l.Length > 0).Select(Tracked) : [];
        var taken = tracked.Concat(Pending(data)).Order(StringComparer.Ordinal).ToList();
        return (log, taken, Normalize(File.ReadAllText(Path.Combine(data, "prefs.json"))));
    }

    /// <summary>One tracked event: its type and data.</summary>
    private static string Tracked(string line)
    {
        var e = JsonNode.Parse(line)!["event"]!;
        return Taken((string?)e["Type"], e["EventData"]);
    }

    /// <summary>The events the SDK's pending journal still holds: its records less those a done line names.</summary>
    private static IEnumerable<string> Pending(string data)
    {
        var path = Path.Combine(data, "pending-events.jsonl");
        if (!File.Exists(path)) return [];
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(path).Where(l => l.Length > 0))
        {
            var node = JsonNode.Parse(line)!;
            if (node["done"] is JsonArray ids) done.UnionWith(ids.Select(id => (string)id!));
            else records[(string)node["event_id"]!] = Taken((string?)node["event_type"], node["event_data"]);
        }
        return records.Where(r => !done.Contains(r.Key)).Select(r => r.Value);
    }

    /// <summary>An event's type and data (keys in order), as the tracker and the journal both hold them.</summary>
    private static string Taken(string? type, JsonNode? data)
    {
        var sorted = new JsonObject();
        if (data is JsonObject fields)
            foreach (var (key, value) in fields.OrderBy(f => f.Key, StringComparer.Ordinal)) sorted[key] = value?.DeepClone();
        return type + " " + Normalize(sorted.ToJsonString());
    }

    /// <summary>
    /// Ids made per install or per event, the ad simulator's seed, clock readings, the level's duration
    /// (measured on the wall clock, which a stepped game clock does not govern) and the numbers the GL driver
    /// gives its objects (textures decoded on the pool upload in the order they are ready) become placeholders.
    /// </summary>
    private static string Normalize(string text)
    {
        text = GlObject().Replace(text, "[ID <n>]");
        text = Guid().Replace(text, "<id>");
        text = LongNumber().Replace(text, "<n>");
        text = Seed().Replace(text, "seed <n>");
        return Duration().Replace(text, "\"duration\":\"<s>\"");
    }

    [GeneratedRegex(@"\[ID \d+\]")]
    private static partial Regex GlObject();

    [GeneratedRegex(@"seed \d+")]
    private static partial Regex Seed();

    [GeneratedRegex("\"duration\":\"[^\"]*\"")]
    private static partial Regex Duration();

    [GeneratedRegex("[0-9a-fA-F]{8}-?[0-9a-fA-F]{4}-?[0-9a-fA-F]{4}-?[0-9a-fA-F]{4}-?[0-9a-fA-F]{12}")]
    private static partial Regex Guid();

    [GeneratedRegex(@"\d{10,}")]
    private static partial Regex LongNumber();
}
