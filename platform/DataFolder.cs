using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Where the game keeps preferences, logs and ids on this machine, and the lock that gives it to one game at a time.</summary>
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

    /// <summary>
    /// Resolves the folder and makes it. A folder that is not absolute (a relative HOME would put it
    /// wherever the game was started) or cannot be made throws, with a line that asks for --data-dir.
    /// </summary>
    public static string Prepare(string? overrideDir = null)
    {
        var path = Resolve(overrideDir);
        if (!Path.IsPathFullyQualified(path))
            throw new DataFolderException($"the data folder \"{path}\" is not an absolute path (is HOME relative?); name one with --data-dir DIR");
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"the data folder \"{path}\" cannot be made ({e.Message}); name another with --data-dir DIR");
        }
        return path;
    }

    /// <summary>
    /// Takes the folder for this process until the lock is disposed (or the process ends). Another game
    /// on the same folder would save an older store over newer progress and write into the same logs,
    /// so a second taker gets <see cref="DataFolderException"/>. The folder itself is locked, so a
    /// read-only folder locks as well.
    /// </summary>
    public static IDisposable Lock(string path)
    {
        if (!OperatingSystem.IsLinux()) return LockFile(path);
        int fd = open(path, ORdOnly | OCloExec);
        if (fd < 0) throw new DataFolderException($"the data folder \"{path}\" cannot be opened to lock it (error {Marshal.GetLastPInvokeError()})");
        if (flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            close(fd);
            throw error == EWouldBlock
                ? InUse(path)
                : new DataFolderException($"the data folder \"{path}\" cannot be locked (error {error})");
        }
        return new Held(() => close(fd));
    }

    private static DataFolderException InUse(string path) =>
        new($"another game is running on the data folder \"{path}\"; close it first, or give this one another folder with --data-dir DIR");

    private static IDisposable LockFile(string path)
    {
        try
        {
            var file = new FileStream(Path.Combine(path, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new Held(file.Dispose);
        }
        catch (IOException)
        {
            throw InUse(path);
        }
    }

    private sealed class Held(Action release) : IDisposable
    {
        private Action? _release = release;

        public void Dispose()
        {
            _release?.Invoke();
            _release = null;
        }
    }

    // The same values on every Linux architecture .NET runs on.
    private const int ORdOnly = 0, OCloExec = 0x80000, LockExclusive = 2, LockNonBlocking = 4, EWouldBlock = 11;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc")]
    private static extern int close(int fd);
}

/// <summary>The data folder cannot be used; the message is the one line the game prints.</summary>
public sealed class DataFolderException(string message) : Exception(message);
