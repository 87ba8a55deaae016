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
/// A call makes no garbage (a phone's is a native call): the file stays open and each line is
/// formatted into a buffer kept for the next.
/// </summary>
public sealed class HapticsRecorder : IHaptics
{
    /// <summary>The calls kept in memory; past this the older half goes, so hours of play do not pile up.</summary>
    private const int MaxCalls = 512;

    private readonly List<HapticCall> _calls = new(MaxCalls);
    private readonly byte[] _line = new byte[256];
    private int _length;
    private FileStream? _log;
    private string? _logData;

    public IReadOnlyList<HapticCall> Calls => _calls;

    public void Clear() => _calls.Clear();

    public void PlayPreset(HapticPreset preset) => Record(new HapticCall(Time.UnscaledTime, "preset", preset));

    public void PlayConstant(float amplitude, float frequency, float duration) =>
        Record(new HapticCall(Time.UnscaledTime, "constant", null, amplitude, frequency, duration));

    public void Stop() => Record(new HapticCall(Time.UnscaledTime, "stop"));

    private void Record(HapticCall call)
    {
        if (_calls.Count == MaxCalls) _calls.RemoveRange(0, MaxCalls / 2);
        _calls.Add(call);
        var data = Application.PersistentDataPath;
        if (string.IsNullOrEmpty(data)) return;
        // Piece by piece: the interpolated UTF-8 writer boxes each number.
        _length = 0;
        Put("{\"time\":"u8); Put(call.Time, "0.###"); Put(",\"op\":\""u8); Put(call.Kind); Put("\""u8);
        if (call.Preset is { } p) { Put(",\"preset\":\""u8); Put(Enum.GetName(p) ?? p.ToString()); Put("\""u8); }
        if (call.Kind == "constant")
        {
            Put(",\"amplitude\":"u8); Put(call.Amplitude, "0.####");
            Put(",\"frequency\":"u8); Put(call.Frequency, "0.####");
            Put(",\"duration\":"u8); Put(call.Duration, "0.####");
        }
        Put("}\n"u8);
        if (_length < 0) return;
        try
        {
            Log(data).Write(_line, 0, _length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The record is for people reading along; a full disk must not cost the game a tap.
            CloseLog();
        }
    }

    // A line too long for the buffer (a huge number) sets the length to -1 and is not written.
    private void Put(ReadOnlySpan<byte> text)
    {
        if (_length < 0) return;
        if (text.TryCopyTo(_line.AsSpan(_length))) _length += text.Length;
        else _length = -1;
    }

    private void Put(string text)
    {
        if (_length < 0) return;
        if (Encoding.UTF8.TryGetBytes(text, _line.AsSpan(_length), out int n)) _length += n;
        else _length = -1;
    }

    private void Put(float value, string format)
    {
        if (_length < 0) return;
        if (value.TryFormat(_line.AsSpan(_length), out int n, format, CultureInfo.InvariantCulture)) _length += n;
        else _length = -1;
    }

    /// <summary>The log of this data folder, opened at its first line and closed when the engine quits.</summary>
    private FileStream Log(string data)
    {
        if (_log != null && _logData == data) return _log;
        CloseLog();
        var logs = Path.Combine(data, "logs");
        Directory.CreateDirectory(logs);
        _log = new FileStream(Path.Combine(logs, "haptics.jsonl"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        _logData = data;
        Application.Quitting += CloseLog;
        return _log;
    }

    private void CloseLog()
    {
        Application.Quitting -= CloseLog;
        _log?.Dispose();
        _log = null;
        _logData = null;
    }
}

/// <summary>The haptics device of this machine.</summary>
public static class Haptics
{
    static Haptics() => Runtime.Resetting += () => Device = new HapticsRecorder();

    public static IHaptics Device { get; set; } = new HapticsRecorder();
}
