using System.Diagnostics;
using Zarvo.UI;
using Zarvo.UI.IDFAOptin;

namespace Sdk.Tests.Prompts;

/// <summary>
/// The files testers hand the game (--optin-file, --cross-promo): comments and trailing commas are read like
/// every other JSON file of ours; a file that cannot be used is one error line naming it and nothing shown,
/// never a crash or a hang (a FIFO is never opened, /dev/zero never read).
/// </summary>
public class TesterFileTests
{
    private const string OptinSet = """
        {
          // a tester's note
          "id": "t",
          "configs": [ { "identifier": "first", "popupType": "2" }, { "identifier": "second", "popupType": "3" }, ],
        }
        """;

    [Theory]
    [InlineData("comments and trailing commas", OptinSet)]
    [InlineData("an answers file", """{ "config": { "optin": { "configs": [ { "identifier": "first" }, { "identifier": "second" } ] } } }""")]
    public void AnOptinSet_IsReadWithCommentsAndTrailingCommas(string kind, string text)
    {
        using var world = new SdkWorld();
        var file = Path.Combine(world.Engine.DataPath, "optin.json");
        File.WriteAllText(file, text);
        var set = IDFAOptinLoader.Load(file);
        Assert.True(set.Configs.Select(c => c.Identifier).SequenceEqual(["first", "second"]), kind);
    }

    public static TheoryData<string, string> BadOptinFiles => new()
    {
        // kind, what the one line says after the file's name
        { "truncated", ": not an opt-in set: " },
        { "not an opt-in set", ": not an opt-in set: " },
        { "empty", ": it is empty or not a regular file" },
        { "fifo", ": it is empty or not a regular file" },
        { "/dev/zero", ": it is empty or not a regular file" },
        { "too large", ": it is larger than 1048576 bytes" },
        { "missing", ": it does not exist" },
        { "folder", ": it is a folder" },
    };

    [Theory]
    [MemberData(nameof(BadOptinFiles))]
    public void ABadOptinFile_IsOneErrorLine_AndNothingShown(string kind, string reason)
    {
        using var world = new SdkWorld();
        var file = Make(world.Engine.DataPath, "optin.json", kind, OptinSet, """{ "configs": 5 }""");
        var shown = Within(() => IDFAOptinLoader.ShowFromFile(file));
        Assert.False(shown);
        var error = Assert.Single(world.Engine.Log.Errors);
        Assert.StartsWith($"[ERROR]Zarvo/LoadOptinFile: {file}{reason}", error);
    }

    public static TheoryData<string, string, string> BadCrossPromoFiles => new()
    {
        // which file, kind, what the one line says after the answer file's name
        { "answer", "truncated", ": " },
        { "answer", "not an answer", ": \"games\" must be a list of replies" },
        { "answer", "fifo", ": it is empty or not a regular file" },
        { "answer", "/dev/zero", ": it is empty or not a regular file" },
        { "answer", "too large", ": it is larger than 1048576 bytes" },
        { "video", "fifo", ": the video " },
        { "video", "/dev/zero", ": the video " },
        { "video", "empty", ": the video " },
        { "video", "missing", ": the video " },
    };

    [Theory]
    [MemberData(nameof(BadCrossPromoFiles))]
    public void ABadCrossPromotionFile_IsOneErrorLine_AndNothingShown(string which, string kind, string reason)
    {
        using var world = new SdkWorld();
        var folder = world.Engine.DataPath;
        const string answer = """{ "games": [ { "GameId": "tile-garden", "GameName": "Tile Garden", "Url": "https://cdn.example.com/v/tile-garden.mp4" } ], "video": "clip.mp4" }""";
        var file = which == "answer"
            ? Make(folder, "cross-promo.json", kind, answer, """{ "games": null, "video": "clip.mp4" }""")
            : Path.Combine(folder, "cross-promo.json");
        if (which == "video")
        {
            File.WriteAllText(file, answer);
            Make(folder, "clip.mp4", kind, "", "");
        }
        var shown = Within(() => CrossPromotionDebug.LoadAndShow(file));
        Assert.False(shown);
        var error = Assert.Single(world.Engine.Log.Errors);
        Assert.StartsWith($"CrossPromotionDebug => {file}{reason}", error);
        Assert.False(Directory.Exists(Path.Combine(folder, "ZarvoCrossVideos")) && Directory.EnumerateFiles(Path.Combine(folder, "ZarvoCrossVideos")).Any(), "a video was cached");
    }

    /// <summary>The file of that kind; good is what a usable file holds, wrong a well-formed file of the wrong shape.</summary>
    private static string Make(string folder, string name, string kind, string good, string wrong)
    {
        var path = Path.Combine(folder, name);
        switch (kind)
        {
            case "truncated": File.WriteAllText(path, good[..(good.Length / 2)]); break;
            case "not an opt-in set" or "not an answer": File.WriteAllText(path, wrong); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "fifo": Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "too large": File.WriteAllText(path, good + new string(' ', 1_100_000)); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": break;
        }
        return path;
    }

    /// <summary>Runs the load on a thread with a time limit, so a hang on a FIFO fails the row instead of the run.</summary>
    private static bool Within(Func<bool> load)
    {
        bool result = true;
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            try { result = load(); }
            catch (Exception e) { fault = e; }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the load hung");
        if (fault != null) throw new Xunit.Sdk.XunitException("the load threw: " + fault);
        return result;
    }
}
