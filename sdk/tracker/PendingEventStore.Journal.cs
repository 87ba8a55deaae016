using System.Buffers;
using System.Text.Json;
using Engine;
using Zarvo.Core;

namespace Zarvo.Tracker;

/// <summary>The journal's writes: appended lines, done lines, the compacting rewrite and the path kept aside when it is in the way.</summary>
internal sealed partial class PendingEventStore
{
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
