using System.Globalization;

namespace Zarvo.Analytics;

/// <summary>
/// One event parameter: a key and its value as text. Numbers are written in the invariant form, so the
/// tracker reads the same text whatever the device's language.
/// </summary>
public sealed class EventParameter
{
    public EventParameter(string key, int value) : this(key, Render(value)) { }

    public EventParameter(string key, float value) : this(key, Render(value)) { }

    public EventParameter(string key, double value) : this(key, Render(value)) { }

    public EventParameter(string key, long value) : this(key, Render(value)) { }

    public EventParameter(string key, string? value)
    {
        Key = key;
        Value = value;
    }

    public string Key { get; }

    public string? Value { get; }

    public static string Render(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>General format with at most 7 significant digits (1E+07, 0.1).</summary>
    public static string Render(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>General format with at most 15 significant digits.</summary>
    public static string Render(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    public static string Render(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>An extra-parameter value: the exact numeric types by their rules, anything else by its text form.</summary>
    public static string? RenderAny(object? value) => value switch
    {
        null => null,
        int i => Render(i),
        float f => Render(f),
        double d => Render(d),
        long l => Render(l),
        IFormattable other when other is not Enum => other.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
