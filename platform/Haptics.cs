using System.Globalization;
using System.Text;
using Engine;

namespace Platform;

public enum HapticPreset { LightImpact, MediumImpact }

/// <summary>One call made to the haptics device, at a real time in seconds since start-up.</summary>
public readonly record struct HapticCall(float Time, string Kind, HapticPreset? Preset = null, float Amplitude = 0f, float Frequency = 0f, float Duration = 0f)
{
    public override string ToString() => Kind switch
    {
        "preset" => $"preset {Preset}",
        "constant" => string.Create(CultureInfo.InvariantCulture, $"constant {Amplitude:0.###} {Frequency:0.###} {Duration:0.###}s"),
        _ => Kind,
    };
}

/// <summary>The device operations the game's haptics use: presets, a constant vibration, stop.</summary>
public interface IHaptics
{
    void PlayPreset(HapticPreset preset);
    /// <summary>A steady vibration; frequency is the sharpness in [0, 1], duration in seconds.</summary>
    void PlayConstant(float amplitude, float frequency, float duration);
    void Stop();
}

/// <summary>
/// A desktop has no motor: the patterns are recorded in memory and written as JSON lines to
/// &lt;data&gt;/logs/haptics.jsonl, so a person can see what a phone would have played.
/// </summary>
public sealed class HapticsRecorder : IHaptics
{
    private readonly List<HapticCall> _calls = new();

    public IReadOnlyList<HapticCall> Calls => _calls;

    public void Clear() => _calls.Clear();

    public void PlayPreset(HapticPreset preset) => Record(new HapticCall(Time.UnscaledTime, "preset", preset));

    public void PlayConstant(float amplitude, float frequency, float duration) =>
        Record(new HapticCall(Time.UnscaledTime, "constant", null, amplitude, frequency, duration));

    public void Stop() => Record(new HapticCall(Time.UnscaledTime, "stop"));

    private void Record(HapticCall call)
    {
        _calls.Add(call);
        var data = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(data)) return;
        var line = new StringBuilder(96);
        line.Append(CultureInfo.InvariantCulture, $"{{\"time\":{call.Time:0.###},\"op\":\"{call.Kind}\"");
        if (call.Preset is { } p) line.Append(CultureInfo.InvariantCulture, $",\"preset\":\"{p}\"");
        if (call.Kind == "constant")
            line.Append(CultureInfo.InvariantCulture, $",\"amplitude\":{call.Amplitude:0.####},\"frequency\":{call.Frequency:0.####},\"duration\":{call.Duration:0.####}");
        line.Append("}\n");
        try
        {
            var logs = Path.Combine(data, "logs");
            Directory.CreateDirectory(logs);
            File.AppendAllText(Path.Combine(logs, "haptics.jsonl"), line.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record is for people reading along; a full disk must not cost the game a tap.
        }
    }
}

/// <summary>The haptics device of this machine.</summary>
public static class Haptics
{
    public static IHaptics Device { get; set; } = new HapticsRecorder();
}
