using System.Diagnostics;
using System.Runtime.Versioning;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

/// <summary>
/// Broken preference files and folders: the store never throws, keeps what it cannot read, reads
/// the rest, and says so in one error line. Rows whose fault is a file mode run as an ordinary
/// user: as root (as on the test machine) mode 000 and read-only folders stop nothing, so there
/// the store is opened in a child process that runs as "nobody".
/// </summary>
[UnsupportedOSPlatform("windows")]
public class StoreFaultTests
{
    private const string Key = "PlayerLevel";
    private const int Missing = -1;
    private const int Nobody = ChildProcess.Nobody;

    /// <summary>What is left of the file as found: moved aside, copied aside, or left where it was.</summary>
    public enum Kept { Moved, Copied, DirectoryMoved, TempDirectoryMoved, LeftInPlace, MovedUnread }

    private sealed record Row(string Content, Kept Kept, int Value, string Error, bool Saves = true, Action<string>? Arrange = null, bool FileModes = false);

    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["duplicate key"] = new("""{"version":1,"int":{"PlayerLevel":5,"PlayerLevel":9}}""", Kept.Copied, 9, "\"PlayerLevel\" appears more than once"),
        ["duplicate section"] = new("""{"version":1,"int":{"PlayerLevel":5},"int":{"HintCount":2}}""", Kept.Copied, 5, "section \"int\" appears more than once"),
        ["section is an array"] = new("""{"version":1,"int":[7],"string":{"name":"x"}}""", Kept.Copied, Missing, "section \"int\" is not an object"),
        ["section is text"] = new("""{"version":1,"int":"x"}""", Kept.Copied, Missing, "section \"int\" is not an object"),
        ["misspelt section"] = new("""{"version":1,"itn":{"PlayerLevel":5}}""", Kept.Copied, Missing, "unknown section \"itn\""),
        ["integer beyond 32 bits"] = new("""{"version":1,"int":{"PlayerLevel":4294967303,"HintCount":2}}""", Kept.Copied, Missing, "\"PlayerLevel\" in \"int\" is not a int value: 4294967303"),
        ["float where an integer goes"] = new("""{"version":1,"int":{"PlayerLevel":5.5}}""", Kept.Copied, Missing, "is not a int value: 5.5"),
        ["not json"] = new("{ \"version\": 1, \"int\": {", Kept.Moved, Missing, "were unreadable"),
        ["unreadable by its mode"] = new("""{"version":1,"int":{"PlayerLevel":5}}""", Kept.Moved, Missing, "were unreadable",
            Arrange: folder => File.SetUnixFileMode(Path.Combine(folder, "prefs.json"), UnixFileMode.None), FileModes: true),
        ["read-only folder, corrupt file"] = new("{ not json", Kept.LeftInPlace, Missing, "couldn't be moved aside", Saves: false,
            Arrange: folder => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute), FileModes: true),
        ["prefs.json is a directory"] = new("", Kept.DirectoryMoved, Missing, "it is a directory",
            Arrange: folder => File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(folder, "prefs.json")).FullName, "inside.txt"), "mine")),
        ["prefs.json is a FIFO"] = new("", Kept.MovedUnread, Missing, "were unreadable",
            Arrange: folder => Process.Start("mkfifo", Path.Combine(folder, "prefs.json"))!.WaitForExit()),
        ["prefs.json is a link to /dev/zero"] = new("", Kept.MovedUnread, Missing, "were unreadable",
            Arrange: folder => File.CreateSymbolicLink(Path.Combine(folder, "prefs.json"), "/dev/zero")),
        ["prefs.json is larger than a store"] = new("", Kept.MovedUnread, Missing, "it is larger than 67108864 bytes",
            Arrange: folder => { using var f = File.Create(Path.Combine(folder, "prefs.json")); f.SetLength(PreferenceStore.MaxFileBytes + 1); }),
        ["temporary file is a directory"] = new("""{"version":1,"int":{"PlayerLevel":5}}""", Kept.TempDirectoryMoved, 5, "directory in the way of saving",
            Arrange: folder => File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(folder, "prefs.json.tmp")).FullName, "inside.txt"), "mine")),
    };

    public static TheoryData<string> RowNames => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(RowNames))]
    public void BrokenFile_IsKept_TheRestIsRead_AndOneLineSaysWhere(string name)
    {
        var row = Rows[name];
        var folder = TempFolder.Create();
        var file = Path.Combine(folder, "prefs.json");
        try
        {
            if (row.Content.Length > 0) File.WriteAllText(file, row.Content);
            row.Arrange?.Invoke(folder);

            (int, bool, List<string>) opened = (0, false, []);
            // A FIFO read would block for good: a time limit shows a hang as a failure.
            var opener = new Thread(() => opened = row.FileModes && Environment.IsPrivilegedProcess ? OpenAsNobody(folder) : Open(file));
            opener.Start();
            Assert.True(opener.Join(TimeSpan.FromSeconds(30)), "opening the store hung");
            var (value, saved, errors) = opened;

            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
            var error = Assert.Single(errors, e => e.Contains(row.Error));
            Assert.Equal(row.Value, value);
            Assert.Equal(row.Saves, saved);
            var aside = Directory.GetFileSystemEntries(folder, "prefs.json*.unreadable-*");
            switch (row.Kept)
            {
                case Kept.Moved or Kept.Copied:
                    File.SetUnixFileMode(Assert.Single(aside), UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    Assert.Equal(row.Content, File.ReadAllText(aside[0]));
                    Assert.Contains(aside[0], error);
                    break;
                case Kept.DirectoryMoved or Kept.TempDirectoryMoved:
                    Assert.Equal("mine", File.ReadAllText(Path.Combine(Assert.Single(aside), "inside.txt")));
                    Assert.Contains(aside[0], error);
                    Assert.StartsWith(Path.Combine(folder, row.Kept == Kept.DirectoryMoved ? "prefs.json.unreadable-" : "prefs.json.tmp.unreadable-"), aside[0]);
                    break;
                case Kept.MovedUnread:
                    // Kept as it was found, without reading it: a FIFO would hang the check, /dev/zero never end it.
                    Assert.Contains(Assert.Single(aside), error);
                    // The save wrote a fresh store in its place.
                    Assert.True(new FileInfo(file) is { LinkTarget: null, Length: > 0 and < 4096 });
                    break;
                case Kept.LeftInPlace:
                    Assert.Empty(aside);
                    Assert.Equal(row.Content, File.ReadAllText(file));
                    break;
            }
            if (row.Saves)
            {
                // The save wrote what was read, in clean form, so the next start reads it without a word.
                var again = Open(file);
                Assert.Equal((row.Value, true), (again.Value, again.Saved));
                Assert.Empty(again.Errors);
            }
        }
        finally
        {
            TempFolder.Delete(folder);
        }
    }

    /// <summary>
    /// The disk fills after a save (the temporary file's writes land on /dev/full, "no space left on device"):
    /// every later save fails with one line each and leaves the file as saved, so the next start reads just
    /// that, with nothing kept aside and no temporary file left behind.
    /// </summary>
    [Fact]
    public void OnAFullDisk_TheNextStartReadsWhatWasSavedBeforeItFilled()
    {
        var folder = TempFolder.Create();
        var file = Path.Combine(folder, "prefs.json");
        using var log = new Quiet();
        var store = new PreferenceStore(file);
        store.SetInt(Key, 2);
        Assert.True(store.Save());
        var saved = File.ReadAllText(file);

        var errors = new List<string>();
        void OnLine(string message, string _, LogType type)
        {
            if (type == LogType.Error) errors.Add(message);
        }
        Debug.LogMessageReceived += OnLine;
        try
        {
            foreach (var level in new[] { 4, 6 })
            {
                File.CreateSymbolicLink(file + ".tmp", "/dev/full");
                store.SetInt(Key, level);
                Assert.False(store.Save());
            }
        }
        finally
        {
            Debug.LogMessageReceived -= OnLine;
        }
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith($"Preferences couldn't be saved to {file}: No space left on device", e));
        Assert.Equal(6, store.GetInt(Key));

        Assert.Equal(saved, File.ReadAllText(file));
        Assert.Equal([file], Directory.GetFileSystemEntries(folder));
        var next = Open(file);
        Assert.Equal((2, true), (next.Value, next.Saved));
        Assert.Empty(next.Errors);
        TempFolder.Delete(folder);
    }

    [Fact]
    public void FailedSaves_AreClaimedForANoticeOnce_UntilASaveWorksAgain()
    {
        var folder = TempFolder.Create();
        var file = Path.Combine(folder, "prefs.json");
        using var log = new Quiet();
        var store = new PreferenceStore(file);
        Assert.False(store.ClaimFailureNotice());
        Directory.CreateDirectory(file);
        store.SetInt(Key, 1);
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.True(store.SaveFailing);
        Assert.True(store.ClaimFailureNotice());
        Assert.False(store.ClaimFailureNotice());
        Directory.Delete(file);
        Assert.True(store.Save());
        Assert.False(store.SaveFailing);
        Assert.Equal(1, new PreferenceStore(file).GetInt(Key));
        TempFolder.Delete(folder);
    }

    private static (int Value, bool Saved, List<string> Errors) Open(string file)
    {
        var errors = new List<string>();
        void OnLine(string message, string _, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        }
        using var quiet = new Quiet();
        Debug.LogMessageReceived += OnLine;
        try
        {
            var store = new PreferenceStore(file);
            int value = store.GetInt(Key, Missing);
            store.SetInt("probe", 1);
            return (value, store.Save(), errors);
        }
        finally
        {
            Debug.LogMessageReceived -= OnLine;
        }
    }

    /// <summary>The same as <see cref="Open"/>, in a child process that runs as the user "nobody".</summary>
    private static (int Value, bool Saved, List<string> Errors) OpenAsNobody(string folder)
    {
        ChildProcess.GiveTo(folder, Nobody);
        var output = StoreChild.Run(["read", Path.Combine(folder, "prefs.json"), Key], asUser: Nobody);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string Field(string name) => lines.Single(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..];
        return (int.Parse(Field("value")), bool.Parse(Field("saved")),
            lines.Where(l => l.StartsWith("error=", StringComparison.Ordinal)).Select(l => l[6..]).ToList());
    }

    private sealed class Quiet : IDisposable
    {
        private readonly bool _was = Debug.WriteToConsole;
        public Quiet() => Debug.WriteToConsole = false;
        public void Dispose() => Debug.WriteToConsole = _was;
    }
}

/// <summary>Starts tests/StoreCrashChild with the test assembly's runtime, optionally as another user.</summary>
internal static class StoreChild
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, int? asUser = null) =>
        ChildProcess.StartInfo(typeof(StoreChild).Assembly, "StoreCrashChild.dll", args, asUser);

    /// <summary>Runs the child to its end; its output, or a failure with what it wrote to stderr.</summary>
    public static string Run(IEnumerable<string> args, int? asUser = null) => ChildProcess.Run(StartInfo(args, asUser));
}
