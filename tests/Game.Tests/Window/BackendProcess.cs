using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Game.Tests.Window;

/// <summary>
/// tools/LocalBackend on a free loopback port, as a process of its own, recording the calls it took and the
/// events its tracker took into a folder; killed when disposed.
/// </summary>
public sealed partial class BackendProcess : IDisposable
{
    private readonly Process _process;

    private BackendProcess(Process process, string address, string folder)
    {
        _process = process;
        Address = address;
        Calls = Path.Combine(folder, "calls.jsonl");
        Events = Path.Combine(folder, "tracker-events.jsonl");
    }

    public string Address { get; }
    public string Calls { get; }
    public string Events { get; }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10000);
        _process.Dispose();
    }

    /// <summary>Starts it recording into <paramref name="folder"/>; more options (an answers file, faults) may follow.</summary>
    public static BackendProcess Start(string folder, params string[] options)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Velmora3D.LocalBackend"))
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in new[] { "--port", "0", "--events", Path.Combine(folder, "tracker-events.jsonl"), "--calls", Path.Combine(folder, "calls.jsonl") }.Concat(options))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the local backend ended: " + process.StandardError.ReadToEnd());
            var found = Listening().Match(line);
            if (!found.Success) continue;
            // Keep reading its output, so a full pipe never stops it.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return new BackendProcess(process, found.Groups[1].Value, folder);
        }
        process.Kill();
        throw new TimeoutException("the local backend did not say where it listens");
    }

    /// <summary>The built-in answers, changed by the test and written to a file for --answers.</summary>
    public static string Answers(string file, Action<JsonNode> change)
    {
        var answers = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "default-answers.json")),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        change(answers);
        File.WriteAllText(file, answers.ToJsonString());
        return file;
    }

    /// <summary>The calls of that method it has recorded so far, each as its call-log line.</summary>
    public List<JsonNode> CallsOf(string method) =>
        [.. Lines(Calls).Select(l => JsonNode.Parse(l)!).Where(n => ((string?)n["method"])?.EndsWith("/" + method, StringComparison.Ordinal) == true)];

    /// <summary>Waits until it has recorded a call of that method.</summary>
    public void WaitForCall(string method, TimeSpan patience) =>
        Poll.Until(() => CallsOf(method).Count > 0, patience, () => $"the backend recorded no {method} call");

    /// <summary>Waits until its tracker holds that many events of the type; returns all it holds then.</summary>
    public List<JsonElement> WaitForEvents(string type, int count, TimeSpan patience)
    {
        List<JsonElement> events = [];
        Poll.Until(() => (events = TrackedEvents()).Count(e => EventType(e) == type) >= count, patience,
            () => $"the tracker holds {events.Count(e => EventType(e) == type)} of {count} {type} events");
        return events;
    }

    public static string EventType(JsonElement e) => e.GetProperty("Type").GetString() ?? "";

    /// <summary>A map of an event (its "EventData" or "UserProperties") as strings; empty when it has none.</summary>
    public static Dictionary<string, string> Map(JsonElement e, string name) =>
        e.TryGetProperty(name, out var m) ? m.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "") : [];

    private List<JsonElement> TrackedEvents() =>
        [.. Lines(Events).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").Clone())];

    // Only whole lines: the backend may be writing the last one.
    private static IEnumerable<string> Lines(string file)
    {
        if (!File.Exists(file)) return [];
        var text = File.ReadAllText(file);
        int end = text.LastIndexOf('\n');
        return end < 0 ? [] : text[..end].Split('\n').Select(l => l.TrimStart('\uFEFF').Trim()).Where(l => l.Length > 0);
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}

/// <summary>Waits on what another process writes into a file, which sends no signal of its own.</summary>
internal static class Poll
{
    public static void Until(Func<bool> done, TimeSpan patience, Func<string> failure)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience) throw new TimeoutException(failure());
            Thread.Sleep(100);
        }
    }
}
