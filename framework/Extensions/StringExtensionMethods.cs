using System.Globalization;

namespace Brevant.Extensions;

public static class StringExtensionMethods
{
    private static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");
    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");

    /// <summary>Thousands separators, no decimals: commas for en-US, points for every other culture.</summary>
    public static string ToDottedString(this int value) =>
        value.ToString("N0", CultureInfo.CurrentCulture.Name == "en-US" ? English : German);

    /// <summary>True when one of the values equals the text (culture-aware, case-sensitive).</summary>
    public static bool In(this string? value, params string?[] values)
    {
        foreach (var candidate in values)
            if (string.Equals(value, candidate, StringComparison.CurrentCulture)) return true;
        return false;
    }

    public static string? Left(this string? value, int length) =>
        value != null && value.Length > length ? value[..length] : value;

    public static string? Right(this string? value, int length) =>
        value != null && value.Length > length ? value[^length..] : value;

    public static string Format(this string text, object? arg0) => string.Format(CultureInfo.CurrentCulture, text, arg0);

    public static string Format(this string text, params object?[] args) =>
        string.Format(CultureInfo.CurrentCulture, text, args);

    /// <summary>
    /// Replaces everything up to and including the first character of <paramref name="stop"/>;
    /// the text stays as it is when it is blank or <paramref name="stop"/> is missing or at its start.
    /// </summary>
    public static string ReplaceUntilChar(this string text, string stop, string replacement)
    {
        if (string.IsNullOrWhiteSpace(text)) return text;
        int position = text.IndexOf(stop, StringComparison.Ordinal);
        return position > 0 ? replacement + text[(position + 1)..] : text;
    }
}
