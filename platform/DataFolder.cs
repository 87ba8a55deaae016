namespace Platform;

/// <summary>Where the game keeps preferences, logs and ids on this machine.</summary>
public static class DataFolder
{
    /// <summary>The given folder, else $XDG_DATA_HOME/Velmora3D, else ~/.local/share/Velmora3D.</summary>
    public static string Resolve(string? overrideDir = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Velmora3D");
    }
}
