using System.Text.Json;

namespace Platform.Ads;

/// <summary>
/// What the simulator did, as JSON lines in &lt;data&gt;/logs/ads.jsonl. Lines are kept as they come and
/// written once a frame from the frame loop, so a call into the simulator never waits for the disk.
/// </summary>
internal sealed class AdLog
{
    public const string FileName = "ads.jsonl";

    private readonly List<Line> _lines = new();

    public void Add(double time, string op, AdFormat? format, string? adUnit, (string Key, object? Value)[] fields) =>
        _lines.Add(new Line(time, op, format, adUnit, fields));

    /// <summary>Appends the kept lines to the data folder's log; without a data folder they wait for one.</summary>
    public void Flush(string? data)
    {
        if (_lines.Count == 0 || string.IsNullOrEmpty(data)) return;
        try
        {
            var folder = Path.Combine(data, "logs");
            Directory.CreateDirectory(folder);
            File.AppendAllLines(Path.Combine(folder, FileName), _lines.Select(Render));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log is for people; an ad never fails for it.
        }
        _lines.Clear();
    }

    public void Clear() => _lines.Clear();

    private static string Render(Line l)
    {
        var line = new Dictionary<string, object?> { ["time"] = l.Time, ["op"] = l.Op };
        if (l.Format is { } format)
        {
            line["format"] = format.ToString().ToLowerInvariant();
            line["ad_unit"] = l.AdUnit;
        }
        foreach (var (key, value) in l.Fields) line[key] = value;
        return JsonSerializer.Serialize(line);
    }

    private readonly record struct Line(double Time, string Op, AdFormat? Format, string? AdUnit, (string Key, object? Value)[] Fields);
}
