using Engine;

namespace Platform;

/// <summary>Ids made once per install and kept in a small file, written whole or not at all.</summary>
internal static class InstallId
{
    private static readonly object Gate = new();

    /// <summary>The id stored at the path, else a new one stored there; none when the file cannot be used.</summary>
    public static string? ReadOrCreate(string path, string format)
    {
        lock (Gate)
        {
            try
            {
                if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored))
                    return stored.ToString(format);
                var id = Guid.NewGuid().ToString(format);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var temp = path + ".tmp";
                File.WriteAllText(temp, id);
                File.Move(temp, path, overwrite: true);
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The id at {path} couldn't be read or stored: {e.Message}");
                return null;
            }
        }
    }

    public static void Delete(string path)
    {
        lock (Gate) File.Delete(path);
    }
}
