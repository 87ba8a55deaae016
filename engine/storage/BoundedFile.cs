using System.Text;

namespace Engine;

/// <summary>
/// Reads the small files the game and the SDK keep or are handed: regular files only, and no more than
/// their kind can hold. A folder, a device, a FIFO or a runaway file is refused with a reason the caller
/// logs in its one line, never read (a FIFO would hang the read, /dev/zero would fill the memory).
/// </summary>
public static class BoundedFile
{
    /// <summary>The bytes of the file, or null with why it was not read ("it does not exist", "it is a folder", ...).</summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes, out string why)
    {
        if (!Check(path, maxBytes, out var length, out why)) return null;
        if (length == 0) return Array.Empty<byte>();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // The file may have grown since it was measured: read one byte past the limit to tell.
            var buffer = new byte[Math.Min(length, maxBytes) + 1];
            int read = 0, n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0) read += n;
            if (read > maxBytes)
            {
                why = $"it is larger than {maxBytes} bytes";
                return null;
            }
            return buffer.AsSpan(0, read).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>The file as text (UTF-8, or the encoding its byte-order mark names), or null with why it was not read.</summary>
    public static string? ReadAllText(string path, long maxBytes, out string why)
    {
        var bytes = ReadAllBytes(path, maxBytes, out why);
        if (bytes == null) return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The text of a file that must hold some (a JSON file, say): as <see cref="ReadAllText(string, long, out string)"/>,
    /// and an empty file, a device or a FIFO (all of which read as empty) is refused with that reason too.
    /// </summary>
    public static string? ReadAllText(string path, long maxBytes, out string why, bool emptyIsFault)
    {
        var text = ReadAllText(path, maxBytes, out why);
        if (text is not { Length: 0 } || !emptyIsFault) return text;
        why = Empty;
        return null;
    }

    /// <summary>The bytes of a file that must hold some (a font, a video): an empty one, a device or a FIFO is refused too.</summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes, out string why, bool emptyIsFault)
    {
        var bytes = ReadAllBytes(path, maxBytes, out why);
        if (bytes is not { Length: 0 } || !emptyIsFault) return bytes;
        why = Empty;
        return null;
    }

    private const string Empty = "it is empty or not a regular file";

    /// <summary>
    /// Whether a file handed whole to a decoder (an image, a font, a sound) can be: a regular file with
    /// something in it and no larger than the limit. A device or FIFO measures empty, so it is never opened.
    /// </summary>
    public static bool HasContent(string path, long maxBytes, out string why)
    {
        if (!Check(path, maxBytes, out var length, out why)) return false;
        if (length > 0) return true;
        why = Empty;
        return false;
    }

    /// <summary>
    /// Whether the path names a regular file (links followed) of at most <paramref name="maxBytes"/>.
    /// A device or FIFO measures 0 bytes and is never opened, so it reads as empty.
    /// </summary>
    public static bool Check(string path, long maxBytes, out long length, out string why)
    {
        length = 0;
        why = "";
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null)
                {
                    why = "it is a link to nothing";
                    return false;
                }
                info = new FileInfo(target.FullName);
            }
            // A missing path reads as every attribute at once.
            if (info.Exists == false && (int)info.Attributes != -1 && (info.Attributes & FileAttributes.Directory) != 0)
            {
                why = "it is a folder";
                return false;
            }
            if (!info.Exists)
            {
                why = "it does not exist";
                return false;
            }
            length = info.Length;
            if (length > maxBytes)
            {
                why = $"it is larger than {maxBytes} bytes ({length})";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }
}
