using System.Globalization;
using System.Numerics;

namespace Velmora3D.Levels;

/// <summary>The colours stages are dressed in, and a perceptual distance to keep carpets apart.</summary>
public static class Palette
{
    /// <summary>Carpet looks: a ground colour and an accent that reads well on it.</summary>
    public static readonly (string Color, string Accent)[] Carpets =
    [
        ("#E07A5F", "#F7E6C4"), // terracotta
        ("#2A9D8F", "#E6F4EA"), // teal
        ("#E9B949", "#7A4E2D"), // mustard
        ("#3D5A80", "#E0FBFC"), // navy
        ("#E8A0A6", "#FFF4EF"), // rose
        ("#7FA37A", "#F3F6E8"), // sage
        ("#7B5E8E", "#F4D9EE"), // plum
        ("#6FB3E0", "#FFFFFF"), // sky
        ("#C8474F", "#FCE7C8"), // crimson
        ("#A3D9C9", "#2F5D50"), // mint
        ("#A5C25B", "#F4F9E4"), // lime
        ("#4A4E58", "#F2C14E"), // charcoal
        ("#B9A7EA", "#473C70"), // lilac
        ("#F2A65A", "#5E3521"), // apricot
        ("#F6E7C1", "#C0574A"), // cream
        ("#8E3B5F", "#F9D6C4"), // berry
    ];

    /// <summary>Board woods, light enough for the carpets to stand out.</summary>
    public static readonly string[] Woods = ["#D9A066", "#C98F5B", "#E0B47C", "#CC9A68"];

    /// <summary>A deeper wood for the special stages.</summary>
    public const string SpecialWood = "#9A623E";

    /// <summary>Soft table colours behind the board.</summary>
    public static readonly string[] Tables = ["#A8D5BA", "#F3D9B1", "#BFD7EA", "#E8C8D8", "#D5C8E8", "#CFE3B5"];

    public const string SpecialTable = "#3E4A7A";
    public const string Gold = "#D9A74A";

    public static Vector3 Parse(string hex) => CarpetPatterns.ParseColor(hex);

    public static string Hex(Vector3 c) => "#" + string.Concat(new[] { c.X, c.Y, c.Z }
        .Select(v => Math.Clamp((int)MathF.Round(v * 255), 0, 255).ToString("X2", CultureInfo.InvariantCulture)));

    /// <summary>How a carpet reads from afar: mostly its ground, partly its accent.</summary>
    public static string Apparent(string color, string accent) => Hex(Vector3.Lerp(Parse(color), Parse(accent), 0.3f));

    /// <summary>CIE76 distance in Lab: about 2 is a just noticeable difference, 30 and more is plainly different.</summary>
    public static float Distance(string a, string b)
    {
        var la = Lab(Parse(a));
        var lb = Lab(Parse(b));
        return Vector3.Distance(la, lb);
    }

    private static Vector3 Lab(Vector3 srgb)
    {
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        var r = Linear(srgb.X);
        var g = Linear(srgb.Y);
        var b = Linear(srgb.Z);
        var x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        var y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        var z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
