using System.Globalization;
using System.Text;
using System.Text.Json;
using Zarvo.Analytics;
using Zarvo.Core;

namespace Zarvo.Tracker;

/// <summary>
/// The durable store of events accepted but not yet taken by the tracker. Each accepted record is appended
/// to a journal file in the data folder before <c>Send</c> returns; a delivered one is marked done by a
/// later line. A kill at any moment leaves at most a torn last line, which the next start skips. Records
/// keep the stored JSON form (snake_case members, "$type" first); those read at start stay in that form
/// until they are taken, so a full store loads in a few milliseconds.
/// A file that cannot be written costs one error line: the events stay in memory, whatever is in the way
/// is moved aside, and the whole store is written again once writing works. Nothing here throws.
/// Main thread only.
/// </summary>
internal sealed partial class PendingEventStore : IDisposable
{
    public const string FileName = "pending-events.jsonl";
    public const int MaxEvents = 5000;

    /// <summary>The most one batch may carry on the wire; an event larger than this alone is refused.</summary>
    public const int MaxBatchBytes = 1 << 20;
    public const int MaxBatchEvents = 500;

    /// <summary>The longest line the store writes or reads; the stored form escapes text, so it is longer than the wire form.</summary>
    public const int MaxLineBytes = 4 << 20;

    /// <summary>The most the live lines may hold; beyond it the oldest are dropped as beyond the count.</summary>
    public const long MaxPendingBytes = 16L << 20;

    /// <summary>The most read at start: live lines and dead ones stay well below it.</summary>
    public const long MaxFileBytes = 32L << 20;

    public static readonly TimeSpan RetryWritesAfter = TimeSpan.FromSeconds(10);

    private const string Tag = "PendingEventStore";
    private const long CompactAfterDeadBytes = 1 << 20;
    private const int DropReportEvery = 1000;

    private readonly string _folder;
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly LinkedList<Entry> _order = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> _byId = new(StringComparer.Ordinal);
    // Backlog entries in the order they joined it; entries that left it are skipped when met.
    private readonly Queue<Entry> _backlog = new();
    private FileStream? _journal;
    private long _liveBytes;
    private long _fileBytes;
    // The file does not hold what memory holds: the next write is a whole new file.
    private bool _rewriteNeeded;
    private bool _endsWithNewline = true;
    private bool _failing;
    private DateTimeOffset _retryAt;
    private bool _preferenceBacklogPending;
    private int _dropsReported;
    // What was found at the store's path and could not be moved aside yet: never written over.
    private string? _asideWhy;

    public PendingEventStore(string folder, TimeProvider? time = null)
    {
        _folder = folder;
        _path = Path.Combine(folder, FileName);
        _time = time ?? TimeProvider.System;
    }

    public enum State
    {
        /// <summary>A send routine of this run will deliver it by itself.</summary>
        Owned,
        /// <summary>Waiting for the next routine to take it into a batch.</summary>
        Backlog,
        /// <summary>Taken into a batch that has not been answered yet.</summary>
        InFlight,
    }

    private sealed class Entry(string id, byte[] line, EventBase? record, State state)
    {
        public string Id { get; } = id;
        /// <summary>The stored form, as on disk without its newline.</summary>
        public byte[] Line { get; } = line;
        /// <summary>The record; read from <see cref="Line"/> only when it is taken.</summary>
        public EventBase? Record { get; set; } = record;
        public State State { get; set; } = state;
        public bool Gone { get; set; }
    }

    public int Count => _order.Count;

    /// <summary>How many events were dropped because the store was full, whatever their state.</summary>
    public int Dropped { get; private set; }

    public string FilePath => _path;

    /// <summary>The pending ids, oldest first.</summary>
    public IEnumerable<string> Ids => _order.Select(e => e.Id);

    public bool Contains(string id) => _byId.ContainsKey(id);

    /// <summary>Whether a backlog record waits to be taken.</summary>
    public bool HasBacklog
    {
        get
        {
            while (_backlog.TryPeek(out var entry) && (entry.Gone || entry.State != State.Backlog)) _backlog.Dequeue();
            return _backlog.Count > 0;
        }
    }

    /// <summary>
    /// Reads the journal, and the backlog an earlier version kept under the preference key, into the
    /// backlog. Unreadable lines are skipped with one warning; a file that is not a plain file of ours, or
    /// larger than the store can hold, is kept aside with one error line.
    /// </summary>
    public int Load()
    {
        var counts = new LoadCounts();
        try
        {
            ReadJournal(counts);
            ImportPreferenceBacklog(counts);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What was not read must not be written over.
            KeepAside(_path, "reading it failed (" + e.Message + ")");
        }
        if (counts.Unreadable > 0)
            Log.Instance.Warn(string.Format(CultureInfo.InvariantCulture, "Skipped {0} unreadable pending events; kept {1}", counts.Unreadable, _order.Count), "LoadFailedEventsFromPreviousSession");
        if (counts.TooLong > 0)
            Log.Instance.Error(string.Format(CultureInfo.InvariantCulture, "Skipped {0} lines of {1} longer than {2} bytes", counts.TooLong, _path, MaxLineBytes), "LoadFailedEventsFromPreviousSession");
        // A file to be made anew is written at the first write, not here: a start costs no write.
        if (EnforceCap() is { } dropped) WriteDone(dropped);
        else if (_preferenceBacklogPending || (!_rewriteNeeded && DeadPastBound())) Rewrite();
        return _order.Count;
    }

    /// <summary>Stores a new record; false when its id is already pending or its stored form is too long to keep.</summary>
    public bool Add(EventBase record, State state)
    {
        if (_byId.ContainsKey(record.Id)) return false;
        var line = EventJson.SerializeToUtf8Bytes(record);
        if (line.Length > MaxLineBytes)
        {
            Log.Instance.Error(string.Format(CultureInfo.InvariantCulture, "Refused the event {0} {1}: its stored form of {2} bytes is longer than the store keeps ({3})", record.EventType, record.Id, line.Length, MaxLineBytes), "AddFailedEvent");
            return false;
        }
        var entry = new Entry(record.Id, line, record, state);
        Insert(entry);
        if (state == State.Backlog) _backlog.Enqueue(entry);
        WriteLine(line);
        if (EnforceCap() is { } dropped) WriteDone(dropped);
        return true;
    }

    public void MarkBacklog(string id)
    {
        if (!_byId.TryGetValue(id, out var node) || node.Value.State != State.Owned) return;
        node.Value.State = State.Backlog;
        _backlog.Enqueue(node.Value);
    }

    /// <summary>The oldest backlog record, now in flight; it stays stored until <see cref="Remove"/>. Null when none waits.</summary>
    public EventBase? TakeNext()
    {
        while (HasBacklog)
        {
            var entry = _backlog.Dequeue();
            if (entry.Record == null && !TryRead(entry)) continue;
            entry.State = State.InFlight;
            return entry.Record;
        }
        return null;
    }

    /// <summary>Forgets delivered records, durably.</summary>
    public void Remove(IReadOnlyList<string> ids)
    {
        var gone = new List<string>(ids.Count);
        foreach (var id in ids)
        {
            if (!_byId.TryGetValue(id, out var node)) continue;
            Forget(node);
            gone.Add(id);
        }
        if (gone.Count > 0) WriteDone(gone);
    }

    /// <summary>At quit: the drops not yet counted on a line, and one last try to write what only memory holds.</summary>
    public void Dispose()
    {
        if (Dropped > _dropsReported) ReportDrops();
        if (_rewriteNeeded && _order.Count > 0)
        {
            _retryAt = default;
            Rewrite();
        }
        CloseJournal();
    }

    private void Insert(Entry entry)
    {
        _byId.Add(entry.Id, _order.AddLast(entry));
        _liveBytes += entry.Line.Length + 1;
    }

    private void Forget(LinkedListNode<Entry> node)
    {
        _order.Remove(node);
        _byId.Remove(node.Value.Id);
        node.Value.Gone = true;
        _liveBytes -= node.Value.Line.Length + 1;
    }

    /// <summary>Drops the oldest, whatever their state, while the store holds too many or too much; their ids, or null.</summary>
    private List<string>? EnforceCap()
    {
        List<string>? dropped = null;
        while (_order.Count > MaxEvents || (_liveBytes > MaxPendingBytes && _order.Count > 1))
        {
            var oldest = _order.First!;
            Forget(oldest);
            (dropped ??= []).Add(oldest.Value.Id);
            Dropped++;
            if (Dropped == 1 || Dropped - _dropsReported >= DropReportEvery) ReportDrops();
        }
        return dropped;
    }

    // At the error level, which the configuration leaves on: a lost event is never silent.
    private void ReportDrops()
    {
        _dropsReported = Dropped;
        Log.Instance.Error(string.Format(CultureInfo.InvariantCulture, "More than {0} events or {1} bytes are pending: dropped the oldest ({2} so far)", MaxEvents, MaxPendingBytes, Dropped), "AddFailedEvent");
    }

    private bool TryRead(Entry entry)
    {
        try
        {
            entry.Record = EventJson.Read(Encoding.UTF8.GetString(entry.Line));
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Instance.Warn("Skipped the unreadable pending event " + entry.Id + ": " + e.Message, "LoadFailedEventsFromPreviousSession");
            Remove([entry.Id]);
            return false;
        }
    }
}
