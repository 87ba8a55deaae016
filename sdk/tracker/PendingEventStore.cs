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
/// keep the stored JSON form (snake_case members, "$type" first). Main thread only.
/// </summary>
internal sealed class PendingEventStore : IDisposable
{
    public const string FileName = "pending-events.jsonl";
    public const int MaxEvents = 5000;

    private const int CompactAfterDoneLines = 2000;

    private readonly string _path;
    private readonly LinkedList<Entry> _order = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> _byId = new(StringComparer.Ordinal);
    private FileStream? _journal;
    private int _deadLines;

    public PendingEventStore(string folder) => _path = Path.Combine(folder, FileName);

    public enum State
    {
        /// <summary>A send routine of this run will deliver it by itself.</summary>
        Owned,
        /// <summary>Waiting for the next routine to take it into one batch.</summary>
        Backlog,
        /// <summary>Taken into a batch that has not been answered yet.</summary>
        InFlight,
    }

    private sealed class Entry(EventBase record, State state)
    {
        public EventBase Record { get; } = record;
        public State State { get; set; } = state;
    }

    public int Count => _order.Count;

    /// <summary>How many of the oldest events were dropped because the store was full.</summary>
    public int Dropped { get; private set; }

    public string FilePath => _path;

    public bool Contains(string id) => _byId.ContainsKey(id);

    /// <summary>
    /// Reads the journal, and the backlog an earlier version kept under the preference key, into the
    /// backlog; rewrites the journal with what is still pending. Unreadable lines are skipped with one warning.
    /// </summary>
    public int Load()
    {
        int unreadable = 0;
        if (File.Exists(_path))
        {
            foreach (var line in File.ReadLines(_path))
            {
                if (line.Length == 0) continue;
                try
                {
                    ReadLine(line);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
                {
                    unreadable++;
                }
            }
        }
        unreadable += ImportPreferenceBacklog();
        if (unreadable > 0)
            Log.Instance.Warn(string.Format(CultureInfo.InvariantCulture, "Skipped {0} unreadable pending events; kept {1}", unreadable, _order.Count), "LoadFailedEventsFromPreviousSession");
        while (_order.Count > MaxEvents) DropOldest();
        Rewrite();
        return _order.Count;
    }

    /// <summary>Stores a new record; false when its id is already pending.</summary>
    public bool Add(EventBase record, State state)
    {
        if (_byId.ContainsKey(record.Id)) return false;
        var line = EventJson.Serialize(record);
        Append(line);
        _byId.Add(record.Id, _order.AddLast(new Entry(record, state)));
        if (_order.Count > MaxEvents) Append(DoneLine([DropOldest()]));
        return true;
    }

    public void MarkBacklog(string id)
    {
        if (_byId.TryGetValue(id, out var node) && node.Value.State == State.Owned) node.Value.State = State.Backlog;
    }

    /// <summary>Every backlog record, oldest first, now in flight; they stay stored until <see cref="Remove"/>.</summary>
    public List<EventBase> TakeBacklog()
    {
        var taken = new List<EventBase>();
        foreach (var entry in _order)
        {
            if (entry.State != State.Backlog) continue;
            entry.State = State.InFlight;
            taken.Add(entry.Record);
        }
        return taken;
    }

    /// <summary>Forgets delivered records, durably.</summary>
    public void Remove(IReadOnlyList<string> ids)
    {
        var gone = new List<string>(ids.Count);
        foreach (var id in ids)
        {
            if (!_byId.Remove(id, out var node)) continue;
            _order.Remove(node);
            gone.Add(id);
        }
        if (gone.Count == 0) return;
        if (_order.Count == 0)
        {
            // Nothing is pending: an empty journal says so and costs nothing to write.
            Truncate();
            return;
        }
        Append(DoneLine(gone));
        _deadLines += gone.Count + 1;
        if (_deadLines > CompactAfterDoneLines && _deadLines > _order.Count) Rewrite();
    }

    public IEnumerable<EventBase> Records => _order.Select(e => e.Record);

    public void Dispose()
    {
        _journal?.Dispose();
        _journal = null;
    }

    /// <summary>Forgets the oldest record; returns its id.</summary>
    private string DropOldest()
    {
        var oldest = _order.First!;
        _order.RemoveFirst();
        _byId.Remove(oldest.Value.Record.Id);
        Dropped++;
        if (Dropped == 1 || Dropped % 1000 == 0)
            Log.Instance.Warn(string.Format(CultureInfo.InvariantCulture, "More than {0} events are pending: dropped the oldest ({1} so far)", MaxEvents, Dropped), "AddFailedEvent");
        return oldest.Value.Record.Id;
    }

    private void ReadLine(string line)
    {
        using var document = JsonDocument.Parse(line);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("done", out var done))
        {
            foreach (var id in done.EnumerateArray())
            {
                if (id.GetString() is { } text && _byId.Remove(text, out var node)) _order.Remove(node);
            }
            return;
        }
        var record = EventJson.Read(root);
        if (!_byId.ContainsKey(record.Id)) _byId.Add(record.Id, _order.AddLast(new Entry(record, State.Backlog)));
    }

    private int ImportPreferenceBacklog()
    {
        var storage = PreferenceStorage.Instance;
        if (!storage.HasKey(Constants.EventDatagRPC)) return 0;
        int unreadable = 0;
        try
        {
            using var document = JsonDocument.Parse(storage.GetString(Constants.EventDatagRPC, ""));
            if (document.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not an array");
            foreach (var element in document.RootElement.EnumerateArray())
            {
                try
                {
                    var record = EventJson.Read(element);
                    if (!_byId.ContainsKey(record.Id)) _byId.Add(record.Id, _order.AddLast(new Entry(record, State.Backlog)));
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
                {
                    unreadable++;
                }
            }
        }
        catch (JsonException)
        {
            unreadable++;
        }
        // The journal written next holds them; the key is not needed any more.
        Rewrite();
        storage.Delete(Constants.EventDatagRPC);
        return unreadable;
    }

    private static string DoneLine(IReadOnlyList<string> ids)
    {
        var text = new StringBuilder(16 + ids.Count * 40).Append("{\"done\":[");
        for (int i = 0; i < ids.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append('"').Append(ids[i]).Append('"');
        }
        return text.Append("]}").ToString();
    }

    private void Append(string line)
    {
        var journal = _journal ??= OpenJournal();
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        journal.Write(bytes);
        // Into the system's hands before Send returns: a killed process loses none of it.
        journal.Flush(flushToDisk: false);
    }

    private FileStream OpenJournal()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var stream = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
        stream.Seek(0, SeekOrigin.End);
        // A torn line left by a kill is ended here, so the next record starts on a line of its own.
        if (stream.Length > 0 && LastByte() != '\n') stream.Write("\n"u8);
        return stream;
    }

    private int LastByte()
    {
        using var reader = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (reader.Length == 0) return '\n';
        reader.Seek(-1, SeekOrigin.End);
        return reader.ReadByte();
    }

    private void Truncate()
    {
        var journal = _journal ??= OpenJournal();
        journal.SetLength(0);
        journal.Flush(flushToDisk: false);
        _deadLines = 0;
    }

    /// <summary>Writes the pending records as a new journal beside the old one, then swaps them.</summary>
    private void Rewrite()
    {
        _journal?.Dispose();
        _journal = null;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temp = _path + ".tmp";
        using (var writer = new StreamWriter(temp, false, new UTF8Encoding(false)))
        {
            foreach (var entry in _order) writer.Write(EventJson.Serialize(entry.Record) + "\n");
            writer.Flush();
            ((FileStream)writer.BaseStream).Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
        _deadLines = 0;
    }
}
