namespace Engine;

/// <summary>
/// Writes a whole file so that a crash leaves the old file or the new one, never a torn one: the content goes
/// to a temporary file beside it ("NAME.tmp"), is flushed to the disk, and the temporary file is renamed over it.
/// A file that cannot be read is kept aside under a new name rather than written over.
/// </summary>
public static class AtomicFile
{
    private const string AsideMark = ".unreadable-";

    /// <summary>The two points of a write at which a killed process leaves a different disk.</summary>
    public enum Stage
    {
        /// <summary>The temporary file is on the disk; the old file is still in place.</summary>
        TempWritten,

        /// <summary>The new file is in place.</summary>
        Replaced,
    }

    static AtomicFile() => Runtime.Resetting += () => StageReached = null;

    /// <summary>Told the path and the stage of every write as it happens, so that crash tests can stop a process there.</summary>
    public static Action<string, Stage>? StageReached { get; set; }

    public static string TempPath(string path) => path + ".tmp";

    /// <summary>Writes the file; an I/O fault is thrown to the caller, with no temporary file left behind.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        string temp = TempPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            StageReached?.Invoke(path, Stage.TempWritten);
            File.Move(temp, path, overwrite: true);
            StageReached?.Invoke(path, Stage.Replaced);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(temp))
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Moves (or copies) what is at the path to a new name beside it; false with the reason when it cannot.</summary>
    public static bool KeepAside(string path, bool copy, out string asideOrReason)
    {
        var aside = AsideName(path);
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else if (copy) File.Copy(path, aside);
            else if (File.Exists(path)) File.Move(path, aside);
            asideOrReason = aside;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            asideOrReason = e.Message;
            return false;
        }
    }

    /// <summary>A name beside the path ("NAME.unreadable-yyyyMMddHHmmss") that no earlier kept file holds.</summary>
    public static string AsideName(string path)
    {
        string stem = path + AsideMark + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string name = stem;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return name;
    }
}
