using System.Diagnostics;

namespace Sdk.Tests.Analytics;

/// <summary>
/// A tmpfs of a few kilobytes mounted in a temporary folder: a disk that really fills up. Mounting needs
/// root (and a system that lets it mount); elsewhere the tests that need one are skipped with the reason.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public const string NoMount = "needs root that may mount a tmpfs (a disk that fills up)";

    private static readonly Lazy<bool> CanMount = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return false;
        try
        {
            using var trial = new SmallDisk(16);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    });

    public SmallDisk(int kilobytes)
    {
        Folder = Directory.CreateTempSubdirectory("velmora-small-disk-").FullName;
        if (Mount("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Folder) != 0)
        {
            Directory.Delete(Folder);
            throw new InvalidOperationException("mount failed");
        }
    }

    public string Folder { get; }

    public static string? SkipReason => CanMount.Value ? null : NoMount;

    /// <summary>Fills what is left with one file; deleting it frees the disk again.</summary>
    public string Fill()
    {
        var filler = Path.Combine(Folder, "filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[1024];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        return filler;
    }

    public void Dispose()
    {
        // Lazily: a file a failed test left open must not keep the mount behind.
        Mount("umount", "-l", Folder);
        Directory.Delete(Folder, recursive: true);
    }

    private static int Mount(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>A fact that needs a <see cref="SmallDisk"/>.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.SkipReason is { } reason) Skip = reason;
    }
}
