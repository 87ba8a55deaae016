using System.Globalization;
using System.Text.Json;
using Zarvo.Analytics;
using Zarvo.Core;

namespace Zarvo.Tracker;

/// <summary>The store at start: the journal and an earlier version's backlog read into memory.</summary>
internal sealed partial class PendingEventStore
{
    private sealed class LoadCounts
    {
        public int Unreadable;
        public int TooLong;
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
}
