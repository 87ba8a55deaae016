using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Platform.Store;

/// <summary>
/// The store's record of purchases, one JSON file written whole and atomically. It holds what the player paid
/// for, so a file it cannot read is kept aside and never written over, and a purchase whose record cannot
/// reach the disk is not made.
/// </summary>
internal sealed class Ledger
{
    public const string Paid = "paid";
    public const string Confirmed = "confirmed";

    /// <summary>Room for thousands of purchases; a larger file is not one this store wrote.</summary>
    public const long MaxBytes = 1 << 20;

    private readonly string _path;
    private readonly LedgerFile _file;
    // The file as found could not be kept aside yet: saving over it would lose it.
    private bool _asidePending;
    private bool _copyAside;

    private Ledger(string path, LedgerFile file)
    {
        _path = path;
        _file = file;
    }

    public IReadOnlyList<Entry> Entries => _file.Transactions;

    public static bool IsKnown(string state) => state is Paid or Confirmed;

    public bool Owns(string productId) => _file.Transactions.Exists(t => t.Product == productId && IsKnown(t.State));

    /// <summary>Reads and checks the file without touching it or the log, so that it can run on a pool thread.</summary>
    public static Found Read(string path)
    {
        var stamp = FileStamp.Of(path);
        if (Directory.Exists(path)) return new Found(stamp, null, null, IsFolder: true);
        if (!File.Exists(path)) return new Found(stamp, new LedgerFile(), null);
        var text = BoundedFile.ReadAllText(path, MaxBytes, out var why);
        if (text == null) return new Found(stamp, null, why);
        try
        {
            var raw = JsonSerializer.Deserialize<RawFile>(text, LocalStore.Json.Options) ?? throw new JsonException("it holds null");
            return Check(stamp, raw);
        }
        catch (JsonException e)
        {
            return new Found(stamp, null, e.Message.ReplaceLineEndings(" "));
        }
    }

    /// <summary>Every entry has its three texts, or the file is not a ledger; a transaction listed again is read once.</summary>
    private static Found Check(FileStamp stamp, RawFile raw)
    {
        if (raw.Transactions == null) throw new JsonException("\"transactions\" is not a list");
        var file = new LedgerFile { Version = raw.Version, Extra = raw.Extra };
        var byId = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var repeated = new List<string>();
        for (int i = 0; i < raw.Transactions.Count; i++)
        {
            var r = raw.Transactions[i] ?? throw new JsonException($"transaction {i} is null");
            if (string.IsNullOrEmpty(r.Id) || string.IsNullOrEmpty(r.Product) || string.IsNullOrEmpty(r.State))
                throw new JsonException($"transaction {i} lacks its id, product or state");
            if (byId.TryGetValue(r.Id, out var first))
            {
                // The same transaction twice: confirmed is the later state.
                if (r.State == Confirmed && first.State == Paid) first.State = Confirmed;
                repeated.Add(r.Id);
                continue;
            }
            var entry = new Entry { Id = r.Id, Product = r.Product, State = r.State, Time = r.Time ?? "", Extra = r.Extra };
            byId.Add(r.Id, entry);
            file.Transactions.Add(entry);
        }
        return new Found(stamp, file, null, Repeated: repeated);
    }

    /// <summary>Opens what was read, on the main thread: one line for what was wrong, and a broken file kept aside.</summary>
    public static Ledger Open(string path, Found found)
    {
        if (found.IsFolder)
        {
            Debug.LogError($"LocalStore => the ledger {path} is a folder; no purchase can be recorded there, so none can be made");
            return new Ledger(path, new LedgerFile());
        }
        if (found.File == null)
        {
            var empty = new Ledger(path, new LedgerFile()) { _asidePending = true };
            Debug.LogError(empty.KeepAside(out var aside)
                ? $"LocalStore => the ledger {path} cannot be read ({found.Unreadable}); it is kept as {aside} and the store starts empty"
                : $"LocalStore => the ledger {path} cannot be read ({found.Unreadable}) and cannot be moved aside ({aside}); the store starts empty and makes no purchase until it can keep it");
            return empty;
        }
        var ledger = new Ledger(path, found.File);
        if (found.Repeated.Count > 0)
        {
            ledger._asidePending = true;
            ledger._copyAside = true;
            string which = $"transaction {found.Repeated[0]} more than once" + (found.Repeated.Count > 1 ? $" (and {found.Repeated.Count - 1} more)" : "");
            bool kept = ledger.KeepAside(out var copy);
            Debug.LogError(kept
                ? $"LocalStore => the ledger {path} lists {which}; a copy is kept as {copy} and each transaction is read once"
                : $"LocalStore => the ledger {path} lists {which} and no copy can be kept ({copy}); each transaction is read once and the file is left as it is");
            // Written once in its clean form, so that it is not read twice again.
            if (kept) ledger.Save();
        }
        var unknown = found.File.Transactions.FindAll(t => !IsKnown(t.State));
        if (unknown.Count > 0)
            Debug.LogWarning($"LocalStore => {unknown.Count} transaction(s) in the ledger are in a state this store does not know " +
                             $"(transaction {unknown[0].Id} of {unknown[0].Product} is '{unknown[0].State}'); they are kept, and not delivered");
        return ledger;
    }

    /// <summary>Records a new transaction; false (nothing recorded) when it cannot reach the disk.</summary>
    public bool Add(Entry entry)
    {
        _file.Transactions.Add(entry);
        if (Save()) return true;
        _file.Transactions.Remove(entry);
        return false;
    }

    /// <summary>
    /// Marks the transaction confirmed and, for a product owned once, every other paid transaction of it, which
    /// were delivered with it. What could not be written stays paid, as it is on the disk.
    /// </summary>
    public void Confirm(string transactionId, bool wholeProduct)
    {
        var entry = _file.Transactions.Find(t => t.Id == transactionId);
        if (entry == null) return;
        var confirming = _file.Transactions.FindAll(t => t.State == Paid && (t == entry || (wholeProduct && t.Product == entry.Product)));
        if (confirming.Count == 0) return;
        foreach (var t in confirming) t.State = Confirmed;
        if (Save()) return;
        foreach (var t in confirming) t.State = Paid;
    }

    private bool Save()
    {
        if (_asidePending && !KeepAside(out var why))
        {
            Debug.LogError($"LocalStore => the ledger {_path} cannot be written: the file there could not be kept aside ({why}), so it is left as it is");
            return false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            AtomicFile.Write(_path, stream => JsonSerializer.Serialize(stream, _file, LocalStore.Json.Options));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"LocalStore => the ledger {_path} cannot be written: {e.Message.ReplaceLineEndings(" ")}");
            return false;
        }
    }

    private bool KeepAside(out string asideOrReason)
    {
        if (!AtomicFile.KeepAside(_path, _copyAside, out asideOrReason)) return false;
        _asidePending = false;
        return true;
    }

    /// <summary>What <see cref="Read"/> found: a ledger, or why there is none.</summary>
    internal sealed record Found(FileStamp Stamp, LedgerFile? File, string? Unreadable, bool IsFolder = false, IReadOnlyList<string>? Repeated = null)
    {
        public IReadOnlyList<string> Repeated { get; } = Repeated ?? [];
    }

    internal sealed class LedgerFile
    {
        public int Version { get; set; } = 1;
        public List<Entry> Transactions { get; set; } = [];

        // Fields of another version are written back as they came.
        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Extra { get; set; }
    }

    internal sealed class Entry
    {
        public string Id { get; set; } = "";
        public string Product { get; set; } = "";
        public string State { get; set; } = Paid;
        public string Time { get; set; } = "";

        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Extra { get; set; }
    }

    // The file as it may come: anything can be missing or null until checked.
    private sealed class RawFile
    {
        public int Version { get; set; } = 1;
        public List<RawEntry?>? Transactions { get; set; } = [];

        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Extra { get; set; }
    }

    private sealed class RawEntry
    {
        public string? Id { get; set; }
        public string? Product { get; set; }
        public string? State { get; set; }
        public string? Time { get; set; }

        [JsonExtensionData]
        public Dictionary<string, JsonElement>? Extra { get; set; }
    }
}

/// <summary>What a file looked like when it was read: a later look that differs means it was read too early.</summary>
internal readonly record struct FileStamp(bool Exists, bool IsFolder, long Length, DateTime Written)
{
    public static FileStamp Of(string path)
    {
        try
        {
            if (Directory.Exists(path)) return new FileStamp(true, true, 0, Directory.GetLastWriteTimeUtc(path));
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(true, false, info.Length, info.LastWriteTimeUtc) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return default;
        }
    }
}
