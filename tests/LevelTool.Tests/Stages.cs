using System.Numerics;

namespace Velmora3D.Levels.Tests;

/// <summary>Small stages built in code: carpets by centre, direction, size and layer on a 5 × 7 board.</summary>
internal static class Stages
{
    private static readonly CarpetLook[] Looks =
    [
        new("stripes", "#E07A5F", "#F7E6C4"),
        new("checker", "#2A9D8F", "#E6F4EA"),
        new("dots", "#3D5A80", "#E0FBFC"),
        new("border", "#E9B949", "#7A4E2D"),
    ];

    /// <summary>A carpet centred at (x, z), running along Z (or along X when <paramref name="alongZ"/> is false).</summary>
    public static StageCarpet Carpet(float x, float z, bool alongZ, float width, float length, int layer, int index = 0) =>
        StageGenerator.MakeCarpet($"Carpet {index + 1}", new Vector2(x, z), alongZ ? 0 : 90, new Vector2(width, length), layer,
            rolledAtPlusZ: true, Looks[index % Looks.Length]);

    public static StageTemplate Stage(params StageCarpet[] carpets) =>
        StageGenerator.Assemble(5, 7, carpets.Select((c, i) => c with { Name = $"Carpet {i + 1}", Material = Looks[i % Looks.Length] }).ToArray(),
            "#C98F5B", "#A8D5BA", special: false);

    /// <summary>A vertical runner under a crossing carpet: layer 0 under layer 1.</summary>
    public static StageTemplate Cross() => Stage(Carpet(0, 0, true, 1.2f, 5, 0), Carpet(0, 0.5f, false, 1.2f, 3.6f, 1));
}
