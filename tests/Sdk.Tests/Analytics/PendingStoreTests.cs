/*
 * Puts the pending-event store through blocked paths, full disks, damaged files, its size cap and
 * restarts, and checks that events are neither lost nor sent wrongly. Some tests drive a
 * PendingEventStore directly with a fake clock; the others go through world.Uploader, which loads
 * the same file. Tests that need delivery point the world at a local backend and wait for the
 * tracked events. What is on disk is judged by Journal, which reads the file without the store's
 * own code.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Velmora3D.LocalBackend;
using Zarvo.Analytics;
using Zarvo.Analytics.Events;
using Zarvo.Core;
using Zarvo.Proto;
using Zarvo.Tracker;

namespace Sdk.Tests.Analytics;

/// <summary>The pending-event store's file under faults: what is in the way, what is too large, what cannot be written.</summary>
public sealed class PendingStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit makes a new instance of the class for each test
    /// and awaits that method first, so tests do not share a backend.
    /// </summary>
    private LocalBackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await LocalBackendServer.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));

    public async Task DisposeAsync() => await _backend.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Worked out at each use, so it follows the data path in force at that moment.
    /// </summary>
    private static string StorePath => Path.Combine(Application.PersistentDataPath, PendingEventStore.FileName);

    [Fact]
    public void AFolderAtTheStoresPath_IsKeptAside_AndTheAnalyticsStartAndEveryLaterEventCarryOn()
    {
        using var world = new AnalyticsWorld(_backend.Address.ToString());
        // The folder must be there before the facade starts, because the store is opened along
        // with it.
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "someone's.txt"), "kept");

        var facade = world.Facade;
        facade.LogLevelEvent(3, 4, LevelStatus.Success);
        world.WaitForTracked(_backend, 3);

        Assert.True(facade.DidInit);
        // Sorted by name, so the check does not depend on the order of arrival.
        Assert.Equal(["first_open", "level_event", "session_start"], _backend.TrackedEvents.Select(e => e.Event.Type).Order());
        var error = Assert.Single(world.World.Engine.Log.Errors);
        Assert.Contains("is a folder", error, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetDirectories(Application.PersistentDataPath, PendingEventStore.FileName + ".unreadable-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "someone's.txt")));
        world.PumpUntil(() => world.Uploader.PendingCount == 0, "the store to empty");
        // File.Exists is false for a folder, so this shows that an ordinary file has taken the
        // path.
        Assert.True(File.Exists(StorePath));
    }

    [Fact]
    public void WhenNothingCanBeWritten_TheEventsStayInMemoryWithOneErrorLine_AndAreWrittenWhenItWorksAgain_OrAtQuit()
    {
        using var world = new AnalyticsWorld(null);
        // Creating an event starts the facade, so the events are made before the log is cleared.
        // Error lines counted below then come from the stores under test.
        var events = Enumerable.Range(0, 7).Select(i => new GenericEvent("e" + i)).ToList();
        world.World.Engine.Log.Clear();
        string Blocked(string name)
        {
            // A file where the store's folder should be: every write fails, also for root.
            var blocker = Path.Combine(world.World.Engine.DataPath, name);
            File.WriteAllText(blocker, "");
            return blocker;
        }

        var blocker = Blocked("blocker");
        // The blocker is a file, so no folder can be created beneath it and the store has nowhere
        // to write.
        var folder = Path.Combine(blocker, "data");
        var store = new PendingEventStore(folder, world.Clock);
        Assert.Equal(0, store.Load());
        // Add returns true although the write fails: the event has been accepted into memory.
        // Three failed writes must still give a single error line.
        foreach (var e in events.Take(3)) Assert.True(store.Add(e, PendingEventStore.State.Backlog));
        Assert.Equal(3, store.Count);
        Assert.Contains("kept in memory", Assert.Single(world.World.Engine.Log.Errors), StringComparison.Ordinal);

        // Writing works again: the next write after the wait writes the whole store.
        File.Delete(blocker);
        store.Add(events[3], PendingEventStore.State.Backlog);
        // The obstacle is gone, yet the store does not try again until RetryWritesAfter has passed
        // on its clock, so there is still no file.
        Assert.False(File.Exists(store.FilePath));
        world.Clock.Advance(PendingEventStore.RetryWritesAfter);
        store.Add(events[4], PendingEventStore.State.Backlog);
        // One write catches up on all five events, in the order they were added, including the
        // four from before the wait was over.
        Assert.Equal(events.Take(5).Select(e => e.Id), Journal.LiveIds(store.FilePath));
        store.Dispose();

        // Or the quit does, whatever the wait.
        var second = Blocked("blocker-2");
        var quitting = new PendingEventStore(Path.Combine(second, "data"), world.Clock);
        quitting.Load();
        foreach (var e in events.Skip(5)) quitting.Add(e, PendingEventStore.State.Backlog);
        File.Delete(second);
        // The clock has not moved since the failure, so it is Dispose and not the retry that
        // writes these two events.
        quitting.Dispose();
        Assert.Equal(events.Skip(5).Select(e => e.Id), Journal.LiveIds(quitting.FilePath));
        // One line from each store: neither the repeated failures nor the recovery added another.
        Assert.Equal(2, world.World.Engine.Log.Errors.Count());
    }

    [SmallDiskFact]
    public void OnAFullDisk_AppendsFailWithOneErrorLine_AndOnceThereIsRoomTheWholeStoreIsWritten()
    {
        using var world = new AnalyticsWorld(null);
        using var disk = new SmallDisk(64);
        var folder = Path.Combine(disk.Folder, "data");
        using var store = new PendingEventStore(folder, world.Clock);
        store.Load();
        // Written while there is still room, so the file already has a good line when the appends
        // begin to fail.
        var first = new GenericEvent("first");
        store.Add(first, PendingEventStore.State.Backlog);
        var filler = disk.Fill();
        world.World.Engine.Log.Clear();

        var events = Enumerable.Range(0, 20).Select(i => new GenericEvent("e" + i)).ToList();
        foreach (var e in events.Take(10)) store.Add(e, PendingEventStore.State.Backlog);
        Assert.Contains("kept in memory", Assert.Single(world.World.Engine.Log.Errors), StringComparison.Ordinal);
        // The one event on disk and the ten that could not be written all stay in the store.
        Assert.Equal(11, store.Count);

        File.Delete(filler);
        world.Clock.Advance(PendingEventStore.RetryWritesAfter);
        foreach (var e in events.Skip(10)) store.Add(e, PendingEventStore.State.Backlog);
        // The first of these ten adds writes out everything held in memory and the rest append.
        // The file must list all 21 ids once and in order, with no trace of the failed appends.
        Assert.Equal([first.Id, .. events.Select(e => e.Id)], Journal.LiveIds(store.FilePath));
        // Closed here so that an error raised while closing is counted below. The using closes it
        // a second time at the end, so Dispose has to allow being called twice.
        store.Dispose();
        Assert.Single(world.World.Engine.Log.Errors);
    }

    /// <summary>
    /// Hands xUnit the row names alone; the test looks up the delegates itself. As a property it is
    /// evaluated on use, after the dictionary declared below it has been filled.
    /// </summary>
    public static TheoryData<string> BadFiles => new(BadFileRows.Keys);

    /// <summary>
    /// Make puts the bad file at the path, Line is a piece of the one log line expected, with an
    /// empty text meaning that nothing may be logged, and Kept is how many events the load must
    /// save.
    /// </summary>
    private static readonly Dictionary<string, (Action<string> Make, string Line, int Kept)> BadFileRows = new()
    {
        ["a line past the bound between two good ones"] = (path => File.WriteAllText(path,
            Journal.Line("before") + "\n" + new string('x', PendingEventStore.MaxLineBytes + 1) + "\n" + Journal.Line("after") + "\n"),
            "longer than", 2),
        // Sparse: 3 GB that take no room on the disk.
        ["3 GB without a newline"] = (path =>
        {
            using var file = File.Create(path);
            // The L is needed: 3 << 30 is 3,221,225,472 and does not fit in an int.
            file.SetLength(3L << 30);
        }, "larger than", 0),
        ["a FIFO"] = (path => Process.Start("mkfifo", [path]).WaitForExit(), "", 0),
        ["a link to /dev/zero"] = (path => File.CreateSymbolicLink(path, "/dev/zero"), "is a link", 0),
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadStoreFile_CostsOneLine_TheGoodLinesAreKept_AndWhatWasThereIsKeptAside(string row)
    {
        var (make, line, kept) = BadFileRows[row];
        using var world = new AnalyticsWorld(null);
        make(StorePath);
        long before = new FileInfo(StorePath).Length;
        var uploader = world.Uploader;
        // Cleared between getting the uploader and the first PendingCount, which triggers the
        // load, so the lines collected below are about reading the file.
        world.World.Engine.Log.Clear();

        // Off the main thread only so that a hang fails the test instead of stopping the run.
        Assert.Equal(kept, WithinTenSeconds(() => uploader.PendingCount, "the load"));

        var said = world.Lines.Where(l => l.Contains(PendingEventStore.FileName, StringComparison.Ordinal) || l.Contains("pending", StringComparison.Ordinal)).ToList();
        if (line.Length == 0) Assert.Empty(said);
        else Assert.Contains(line, Assert.Single(said), StringComparison.Ordinal);
        // What could not be read is kept aside whole, never cut or overwritten.
        var aside = Directory.GetFileSystemEntries(Application.PersistentDataPath, PendingEventStore.FileName + ".unreadable-*");
        // The length was taken before the load, so a copy that had been cut short would show up
        // here.
        if (row.Contains("3 GB", StringComparison.Ordinal)) Assert.Equal(before, new FileInfo(Assert.Single(aside)).Length);
        if (row.Contains("link", StringComparison.Ordinal)) Assert.Equal("/dev/zero", new FileInfo(Assert.Single(aside)).LinkTarget);

        // The next write makes the store a file of its own again (with the facade's two start events, made with the event).
        uploader.Send(new GenericEvent("next"));
        // The kept events plus three new ones: 2 + 3 = 5 for the row with two good lines, and 3
        // for the others.
        Assert.Equal(kept + 3, WithinTenSeconds(() => Journal.LiveIds(StorePath), "reading the store back").Count);
    }

    /// <summary>
    /// Runs the work on a pool thread and fails after ten seconds. Work that hangs is not
    /// cancelled; it is just no longer waited for. GetResult rethrows the work's own exception and
    /// not an AggregateException.
    /// </summary>
    private static T WithinTenSeconds<T>(Func<T> work, string what)
    {
        var task = Task.Run(work);
        if (!SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10))) throw new Xunit.Sdk.XunitException(what + " hung");
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void AtTheCap_TheFileStaysBounded_AndTheEventsLogIsRotated()
    {
        using var world = new AnalyticsWorld(null);
        var uploader = world.Uploader;
        Log.Instance.Level = LogLevel.Error;
        for (int i = 0; i < PendingEventStore.MaxEvents; i++) uploader.Send(new GenericEvent("e"));
        long atCap = new FileInfo(StorePath).Length;
        // At the cap each new event pushes out an older one, while the file is still appended to.
        // It stays near its size only if dead lines are cleared out from time to time, so the
        // range below allows 30 percent of growth.
        for (int i = 0; i < 10_000; i++) uploader.Send(new GenericEvent("e"));

        Assert.Equal(PendingEventStore.MaxEvents, uploader.PendingCount);
        Assert.InRange(new FileInfo(StorePath).Length, atCap / 2, atCap * 13 / 10);
        var logs = Path.Combine(Application.PersistentDataPath, "logs");
        // Length throws when a file is missing, so this line also proves that the log was rotated.
        // The bound then allows for two files of MaxEventsLogBytes each.
        long events = new FileInfo(Path.Combine(logs, "events.jsonl")).Length + new FileInfo(Path.Combine(logs, "events.jsonl.1")).Length;
        Assert.InRange(events, 1, 2 * ZarvoGRPC.MaxEventsLogBytes);
        Assert.Equal(PendingEventStore.MaxEvents, Journal.LiveIds(StorePath).Count);
    }

    [Fact]
    public void AFifoAtTheEventsLog_HangsNoSend_AndTheReadingCopyIsWrittenInItsPlace()
    {
        using var world = new AnalyticsWorld(null);
        var log = Path.Combine(Application.PersistentDataPath, "logs", "events.jsonl");
        // mkfifo does not create parent folders, so the logs folder has to come first.
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        Process.Start("mkfifo", [log]).WaitForExit();
        var uploader = world.Uploader;

        // Off the main thread only so that a hang fails the test instead of stopping the run.
        WithinTenSeconds(() => { uploader.Send(new GenericEvent("after_fifo")); return 0; }, "the send");
        Assert.Contains("after_fifo", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void AFullStore_IsReadAtStartWithoutBeingRewritten_AndItsBacklogGoesOutBeforeTheStartEvents()
    {
        using var world = new AnalyticsWorld(null);
        var uploader = world.Uploader;
        // Two short of the cap, because the facade's first_open and session_start take the other
        // two places.
        for (int i = 0; i < PendingEventStore.MaxEvents - 2; i++) uploader.Send(new GenericEvent("offline_" + i));
        Assert.Equal(PendingEventStore.MaxEvents, uploader.PendingCount);
        var written = new FileInfo(StorePath).LastWriteTimeUtc;

        // Set before the restart, so that the next run uploads to the backend.
        Settings.Instance.TrackerAddress = _backend.Address.ToString();
        world.Restart();
        world.Ready = false;
        Assert.Equal(PendingEventStore.MaxEvents, world.Uploader.PendingCount);
        // An unchanged write time shows that loading a full file does not write it again.
        Assert.Equal(written, new FileInfo(StorePath).LastWriteTimeUtc);

        // Started while Ready is still false, so this run's session_start joins the queue before
        // the backlog begins to go out.
        _ = world.Facade;
        world.Ready = true;
        world.WaitForTracked(_backend, PendingEventStore.MaxEvents);
        // The first run's first_open made room for this run's session_start, which goes last.
        Assert.Equal(["session_start", .. Enumerable.Range(0, PendingEventStore.MaxEvents - 2).Select(i => "offline_" + i), "session_start"],
            _backend.TrackedEvents.Select(e => e.Event.Type));
    }

    [Fact]
    public void RestoredIds_ThatAreNotTheSdksOwn_AreRefused_SoADoneLineCanNeverMarkAnotherDelivered()
    {
        using var world = new AnalyticsWorld(null);
        var victim = new GenericEvent("victim");
        world.Uploader.Send(victim);
        // Set unescaped into a done line, this id would close its own string and open a second one
        // holding the victim's id, so one delivery would mark two events. The quoted id would
        // break the line's JSON in the same way.
        var forged = new GenericEvent("forged") { Id = "x\",\"" + victim.Id };
        var quoted = new GenericEvent("quoted") { Id = "a\"b" };
        PlayerPrefs.SetString(Constants.EventDatagRPC, "[" + EventJson.Serialize(forged) + "," + EventJson.Serialize(quoted) + "]");
        PlayerPrefs.Save();

        Settings.Instance.TrackerAddress = _backend.Address.ToString();
        world.Restart();
        // The three left are first_open, session_start and the victim. Both events from
        // PlayerPrefs are turned away because of their ids.
        Assert.Equal(3, world.Uploader.PendingCount);
        Assert.Single(world.Lines, l => l.Contains("Skipped 2 unreadable pending events; kept 3", StringComparison.Ordinal));
        world.Uploader.Send(new GenericEvent("online"));
        world.PumpUntil(() => world.Uploader.PendingCount == 0, "the store to empty");

        // The victim has to arrive at the backend; an empty store alone would not tell delivered
        // from wrongly marked done.
        Assert.Contains(_backend.TrackedEvents, e => e.Event.ID == victim.Id);
        Assert.DoesNotContain(_backend.TrackedEvents, e => e.Event.Type is "forged" or "quoted");
        Assert.Empty(Journal.LiveIds(StorePath));
    }
}

/// <summary>The store's file read by its own rules: event lines, minus those a later done line names.</summary>
internal static class Journal
{
    /// <summary>A stored line made without the facade (which a record's constructor would start).</summary>
    public static string Line(string name) =>
        "{\"$type\":\"GenericEvent\",\"event_id\":\"" + Guid.NewGuid().ToString("D") + "\",\"event_type\":\"" + name + "\"}";

    /// <summary>
    /// Ids come back in file order, and one written twice is listed twice, so comparing lists also
    /// catches duplicates. Blank lines are passed over; a line that is not valid JSON throws and
    /// fails the calling test.
    /// </summary>
    public static List<string> LiveIds(string path)
    {
        // The store never takes an id again once it is done, so the done set can be applied at the end.
        var ids = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.TryGetProperty("done", out var marked))
                foreach (var id in marked.EnumerateArray()) done.Add(id.GetString()!);
            else
                ids.Add(root.GetProperty("event_id").GetString()!);
        }
        return ids.Where(id => !done.Contains(id)).ToList();
    }
}
