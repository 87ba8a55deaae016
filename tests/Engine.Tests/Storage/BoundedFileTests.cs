/*
 * Runs BoundedFile.ReadAllText with a 16-byte limit over each kind of path a caller may meet. Make
 * builds the path inside a fresh temporary folder, and the theory compares the text and the
 * beginning of the reason with the row. A refused path gives null and a reason, while a device or
 * FIFO gives empty text.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

public class BoundedFileTests
{
    public static TheoryData<string, string?, string> Cases => new()
    {
        // kind of path, the text read (null: refused), the reason given
        { "regular", "héllo", "" },
        { "bom", "héllo", "" },
        { "empty", "", "" },
        { "missing", null, "it does not exist" },
        { "folder", null, "it is a folder" },
        { "too large", null, "it is larger than 16 bytes" },
        { "link to a regular file", "héllo", "" },
        { "link to a folder", null, "it is a folder" },
        { "dangling link", null, "it does not exist" },
        { "link to /dev/zero", "", "" },
        { "/dev/zero", "", "" },
        { "fifo", "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ReadAllText_ReadsRegularFilesWithinTheLimit_AndNothingElse(string kind, string? expected, string reason)
    {
        var dir = TempFolder.Create();
        try
        {
            var path = Make(dir, kind);
            // A FIFO with no writer would block the read for good: a time limit shows a hang as a failure.
            var (text, why) = await Task.Run(() => (BoundedFile.ReadAllText(path, 16, out var why), why)).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(expected, text);
            Assert.StartsWith(reason, why);
        }
        finally { TempFolder.Delete(dir); }
    }

    private static string Make(string dir, string kind)
    {
        var path = Path.Combine(dir, "f");
        switch (kind)
        {
            // "héllo" is 6 bytes in UTF-8, as é takes two; the byte order mark in the next case
            // makes it 9, still under 16.
            case "regular": File.WriteAllText(path, "héllo"); break;
            case "bom": File.WriteAllText(path, "héllo", new UTF8Encoding(true)); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte past the limit of 16.
            case "too large": File.WriteAllText(path, new string('x', 17)); break;
            case "link to a regular file": File.WriteAllText(path + "0", "héllo"); File.CreateSymbolicLink(path, path + "0"); break;
            case "link to a folder": Directory.CreateDirectory(path + "0"); File.CreateSymbolicLink(path, path + "0"); break;
            // The target, "f0", is never created.
            case "dangling link": File.CreateSymbolicLink(path, path + "0"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The device itself lies outside the temporary folder, so the clean-up does not reach
            // it.
            case "/dev/zero": return "/dev/zero";
            // Needs the mkfifo program; waiting for its exit makes sure the FIFO exists before the
            // read.
            case "fifo": Process.Start("mkfifo", path)!.WaitForExit(); break;
        }
        return path;
    }
}
