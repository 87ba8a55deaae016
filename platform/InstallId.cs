using Engine;

namespace Platform;

/// <summary>Ids made once per install and kept in a small file, written whole or not at all.</summary>
internal static class InstallId
{
    private static readonly object Gate = new();
    /// <summary>An id is a few dozen characters; a file larger than this is something else.</summary>
    public const long MaxFileBytes = 4096;

    /// <summary>The id stored at the path, else a new one stored there; none when the file cannot be used.</summary>
    public static string? ReadOrCreate(string path, string format)
    {
        lock (Gate)
        {
            var temp = path + ".tmp";
            try
            {
                if (File.Exists(path) || Directory.Exists(path))
                {
                    // A file too large to be an id is not ours to write over; one that holds none (empty, a
                    // device or FIFO, which read as empty and are never opened) gets a new id.
                    var text = BoundedFile.ReadAllText(path, MaxFileBytes, out var why);
                    if (text == null)
                    {
                        Debug.LogWarning($"The id at {path} couldn't be read ({why}); this run goes without one and the file is left as it is");
                        return null;
                    }
                    if (Guid.TryParse(text.Trim(), out var stored)) return stored.ToString(format);
                    Debug.LogWarning($"The id at {path} held no id ({(text.Length == 0 ? "it is empty or not a regular file" : "not an id")}); a new one is stored there");
                }
                var id = Guid.NewGuid().ToString(format);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Whatever is in the temporary file's place goes first: a FIFO there would hang the write.
                File.Delete(temp);
                File.WriteAllText(temp, id);
                File.Move(temp, path, overwrite: true);
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The id at {path} couldn't be read or stored: {e.Message}");
                // A full disk leaves an empty temporary file behind.
                try { File.Delete(temp); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
                return null;
            }
        }
    }

    public static void Delete(string path)
    {
        lock (Gate) File.Delete(path);
    }
}
