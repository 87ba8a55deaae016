using System.Numerics;
using Engine.UI;

namespace WindowDriverSupport;

/// <summary>Where things are, for the tests and drivers that tap them or read the repository's files.</summary>
internal static class Probes
{
    /// <summary>A point on a link of the label, found by walking its box; none when it shows no link.</summary>
    public static Vector2? LinkPoint(Text text)
    {
        var box = text.RectTransform.ScreenRect;
        for (float y = box.Y + 1; y < box.YMax; y += 2)
            for (float x = box.X + 1; x < box.XMax; x += 2)
                if (text.FindLinkAt(new Vector2(x, y)) >= 0) return new Vector2(x, y);
        return null;
    }

    /// <summary>The checkout this build came from.</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmora3D.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }
}
