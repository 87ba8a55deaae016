using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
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
internal sealed class PendingEventStore : IDisposable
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

    private sealed class LoadCounts
    {
        public int Unreadable;
        public int TooLong;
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

    /// <summary>The ids the SDK makes: a GUID in 36 lower-case characters. Anything else was not written by it.</summary>
    internal static bool IsEventId(string? id) =>
        id is { Length: 36 } && Guid.TryParseExact(id, "D", out _) && !id.Any(char.IsAsciiLetterUpper);

    private void ReadJournal(LoadCounts counts)
    {
        var info = new FileInfo(_path);
        if (Directory.Exists(_path))
        {
            KeepAside(_path, "it is a folder");
            return;
        }
        if (info.LinkTarget != null)
        {
            // Never read through: the store's file is its own, not whatever a link points at.
            KeepAside(_path, "it is a link");
            return;
        }
        // A FIFO or a device measures 0 too: the store never opens an empty path, it writes a new file there.
        if (!info.Exists || info.Length == 0)
        {
            _rewriteNeeded = true;
            return;
        }
        long length = info.Length;
        byte[] bytes;
        using (var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan))
        {
            bytes = new byte[Math.Min(length, MaxFileBytes)];
            int read = 0, n;
            while (read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0) read += n;
            if (read < bytes.Length) Array.Resize(ref bytes, read);
        }
        _fileBytes = bytes.Length;
        // A line that the bound cuts is not read: it is kept whole in the file set aside below.
        ReadLines(length > MaxFileBytes ? bytes.AsSpan(0, bytes.AsSpan().LastIndexOf((byte)'\n') + 1) : bytes, counts);
        if (length > MaxFileBytes)
        {
            KeepAside(_path, string.Format(CultureInfo.InvariantCulture, "it is larger than {0} bytes ({1}); its first {0} bytes were read", MaxFileBytes, length));
            _fileBytes = 0;
        }
    }

    private void ReadLines(ReadOnlySpan<byte> bytes, LoadCounts counts)
    {
        _endsWithNewline = bytes.Length == 0 || bytes[^1] == '\n';
        while (bytes.Length > 0)
        {
            int end = bytes.IndexOf((byte)'\n');
            var line = end < 0 ? bytes : bytes[..end];
            bytes = end < 0 ? default : bytes[(end + 1)..];
            if (line.Length > MaxLineBytes) counts.TooLong++;
            else if (line.Length > 0 && !ReadLine(line)) counts.Unreadable++;
        }
    }

    /// <summary>Takes one journal line: a record joins the backlog, a done line forgets its ids. False when it is not one of ours.</summary>
    private bool ReadLine(ReadOnlySpan<byte> line)
    {
        string? kind = null, id = null;
        List<string>? done = null;
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("$type"u8)) kind = ReadText(ref reader);
                else if (reader.ValueTextEquals("event_id"u8)) id = ReadText(ref reader);
                else if (reader.ValueTextEquals("done"u8)) done = ReadIds(ref reader);
                else
                {
                    reader.Read();
                    reader.Skip();
                }
                // The store writes "$type" and the id first: the rest of a whole line is read when it is taken,
                // which keeps a full store's start to a few milliseconds. A torn line does not end its object.
                if (kind != null && id != null && EndsAnObject(line)) return KeepRecord(kind, id, line);
            }
            // Anything after the object makes the reader throw.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
        if (done != null)
        {
            foreach (var gone in done)
                if (_byId.TryGetValue(gone, out var node)) Forget(node);
            return true;
        }
        return kind != null && id != null && KeepRecord(kind, id, line);
    }

    private static bool EndsAnObject(ReadOnlySpan<byte> line)
    {
        var trimmed = line.TrimEnd(" \t\r"u8);
        return trimmed.Length > 0 && trimmed[^1] == '}';
    }

    /// <summary>A record line of a known kind and an id the SDK makes joins the backlog (once); false for anything else.</summary>
    private bool KeepRecord(string kind, string id, ReadOnlySpan<byte> line)
    {
        if (!EventJson.KindNames.Contains(kind) || !IsEventId(id)) return false;
        if (!_byId.ContainsKey(id)) Keep(new Entry(id, line.ToArray(), null, State.Backlog));
        return true;
    }

    private static string? ReadText(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
    }

    private static List<string>? ReadIds(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return null;
        }
        var ids = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            if (reader.TokenType == JsonTokenType.String && reader.GetString() is { } id && IsEventId(id)) ids.Add(id);
        return ids;
    }

    private void Keep(Entry entry)
    {
        Insert(entry);
        _backlog.Enqueue(entry);
    }

    private void ImportPreferenceBacklog(LoadCounts counts)
    {
        var storage = PreferenceStorage.Instance;
        if (!storage.HasKey(Constants.EventDatagRPC)) return;
        try
        {
            using var document = JsonDocument.Parse(storage.GetString(Constants.EventDatagRPC, ""));
            if (document.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not an array");
            foreach (var element in document.RootElement.EnumerateArray())
            {
                try
                {
                    var record = EventJson.Read(element);
                    if (!IsEventId(record.Id)) counts.Unreadable++;
                    else if (!_byId.ContainsKey(record.Id)) Keep(new Entry(record.Id, EventJson.SerializeToUtf8Bytes(record), record, State.Backlog));
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
                {
                    counts.Unreadable++;
                }
            }
        }
        catch (JsonException)
        {
            counts.Unreadable++;
        }
        // The key goes once the journal holds them.
        _preferenceBacklogPending = true;
        _rewriteNeeded = true;
    }

    private static byte[] DoneLine(IReadOnlyList<string> ids)
    {
        var buffer = new ArrayBufferWriter<byte>(16 + ids.Count * 40);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("done");
            foreach (var id in ids) writer.WriteStringValue(id);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void WriteDone(List<string> ids)
    {
        if (_order.Count == 0 && !_rewriteNeeded)
        {
            // Nothing is pending: an empty journal says so and costs nothing to write.
            Truncate();
            return;
        }
        for (int start = 0; start < ids.Count; start += MaxBatchEvents)
            if (!WriteLine(DoneLine(ids.GetRange(start, Math.Min(MaxBatchEvents, ids.Count - start))))) return;
        if (DeadPastBound()) Rewrite();
    }

    private bool DeadPastBound() => _fileBytes - _liveBytes >= Math.Max(CompactAfterDeadBytes, _liveBytes / 4);

    /// <summary>Appends one line; when the file is not ours to append to, writes the whole store instead. False when it failed.</summary>
    private bool WriteLine(byte[] line)
    {
        if (_rewriteNeeded) return Rewrite();
        try
        {
            var journal = _journal ??= OpenJournal();
            journal.Write(line);
            journal.WriteByte((byte)'\n');
            // Into the system's hands before Send returns: a killed process loses none of it.
            journal.Flush(flushToDisk: false);
            _fileBytes += line.Length + 1;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e.Message);
            return false;
        }
    }

    private FileStream OpenJournal()
    {
        var stream = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
        stream.Seek(0, SeekOrigin.End);
        // A torn line left by a kill is ended here, so the next record starts on a line of its own.
        if (stream.Length > 0 && !_endsWithNewline) stream.Write("\n"u8);
        _endsWithNewline = true;
        return stream;
    }

    private void Truncate()
    {
        try
        {
            var journal = _journal ??= OpenJournal();
            journal.SetLength(0);
            journal.Flush(flushToDisk: false);
            _fileBytes = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e.Message);
        }
    }

    /// <summary>Writes the pending records as a new journal beside the old one, then swaps them. False when it failed.</summary>
    private bool Rewrite()
    {
        if (_failing && _time.GetUtcNow() < _retryAt) return false;
        if ((_asideWhy != null || Directory.Exists(_path)) && !KeepAside(_path, _asideWhy ?? "it is a folder"))
        {
            // Its line said so; the events wait in memory.
            _failing = true;
            Failed("");
            return false;
        }
        CloseJournal();
        var temp = AtomicFile.TempPath(_path);
        try
        {
            Directory.CreateDirectory(_folder);
            if (Directory.Exists(temp)) KeepAside(temp, "it is a folder in the way of writing");
            // Removed, never opened: a FIFO there would hang the write.
            File.Delete(temp);
            AtomicFile.Write(_path, stream =>
            {
                foreach (var entry in _order)
                {
                    stream.Write(entry.Line);
                    stream.WriteByte((byte)'\n');
                }
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failed(e.Message);
            return false;
        }
        _fileBytes = _liveBytes;
        _endsWithNewline = true;
        _rewriteNeeded = false;
        if (_failing)
        {
            _failing = false;
            Log.Instance.Info("The pending events are written to " + _path + " again", Tag);
        }
        if (_preferenceBacklogPending)
        {
            _preferenceBacklogPending = false;
            PreferenceStorage.Instance.Delete(Constants.EventDatagRPC);
        }
        return true;
    }

    /// <summary>One line for a run of failed writes; the events stay in memory and the whole store is written at the next try.</summary>
    private void Failed(string why)
    {
        CloseJournal();
        _rewriteNeeded = true;
        _retryAt = _time.GetUtcNow() + RetryWritesAfter;
        if (_failing) return;
        _failing = true;
        Log.Instance.Error("The pending events couldn't be written to " + _path + " (" + why + "); they are kept in memory and written when that works again", Tag);
    }

    private void CloseJournal()
    {
        try
        {
            _journal?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What the flush could not write is written whole by the next rewrite.
            _rewriteNeeded = true;
        }
        _journal = null;
    }

    /// <summary>
    /// Moves what is at the path to a new name beside it, with one error line; the store then writes a file
    /// of its own. False when it cannot be moved: the store's own path is then never written over.
    /// </summary>
    private bool KeepAside(string path, string why)
    {
        _rewriteNeeded = true;
        var aside = AtomicFile.AsideName(path);
        try
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Instance.Error(path + " was not read: " + why + "; it was kept as " + aside, Tag);
            if (path == _path) _asideWhy = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (path != _path) return false;
            // Said once, not at every retry.
            if (_asideWhy == null)
                Log.Instance.Error(path + " was not read: " + why + ", and it couldn't be moved aside (" + e.Message + "); the pending events are kept in memory until it can", Tag);
            _asideWhy = why;
            return false;
        }
    }
}
