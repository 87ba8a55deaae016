using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Platform.Store;

/// <summary>
/// The in-app purchase service on a desktop. Products come from a catalogue file; a purchase opens a dialog
/// in the window (Buy, Cancel, Decline); every paid purchase is written to a ledger in the data folder before
/// the game hears of it, and stays "paid" until the game confirms it, so a purchase paid but not confirmed
/// (a crash, a Pending answer) is delivered again at the next start. Owned non-consumables are delivered
/// again at start too, as a phone's store restores them.
/// </summary>
public static class LocalStore
{
    public const string CatalogueFileName = "store-catalogue.json";
    public const string LedgerFileName = "store-ledger.json";

    // One session per listener that started the store; all share one ledger, so no session writes over another's purchases.
    private static readonly List<Session> Sessions = [];
    private static readonly HashSet<IStoreListener> Departed = [];
    private static Ledger? _ledger;

    static LocalStore() => Runtime.Resetting += Reset;

    /// <summary>The catalogue file; by default "store-catalogue.json" in the data folder, else the one shipped in content.</summary>
    public static string? CataloguePath { get; set; }

    /// <summary>When set, a purchase dialog is answered this way at once (headless runs and tests); else a person answers it.</summary>
    public static PurchaseAnswer? AutoAnswer { get; set; }

    /// <summary>The open purchase dialog, if any.</summary>
    public static PurchaseDialog? Dialog => Sessions.Find(s => s.Dialog != null)?.Dialog;

    public static string LedgerPath => Path.Combine(Application.PersistentDataPath, LedgerFileName);

    /// <summary>Starts the store; the listener hears <c>OnInitialized</c> or <c>OnInitializeFailed</c> on a later frame.</summary>
    public static void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var definitions = builder.Products.ToList();
        Departed.Remove(listener);
        MainThread.Post(() =>
        {
            // A listener that left before the store answered (a game scene reloaded at once) gets nothing.
            if (Departed.Contains(listener)) return;
            Dictionary<string, CatalogueEntry> catalogue;
            try
            {
                catalogue = ReadCatalogue();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Debug.LogError($"LocalStore => the catalogue {ResolveCatalogue()} cannot be read: {e.Message.ReplaceLineEndings(" ")}");
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            var products = new List<Product>();
            foreach (var d in definitions)
            {
                if (catalogue.TryGetValue(d.Id, out var entry) && entry.Type == d.Type)
                    products.Add(new Product(d, new ProductMetadata(entry.Title, entry.Description, entry.Price, entry.LocalizedPrice, entry.IsoCurrencyCode)));
                else
                    Debug.LogWarning($"LocalStore => product '{d.Id}' ({d.Type}) is not in the catalogue; it cannot be bought this run");
            }
            _ledger ??= Ledger.Load(LedgerPath);
            foreach (var old in Sessions.FindAll(s => s.Listener == listener)) Disconnect(old);
            var session = new Session(listener, new ProductCollection(products), _ledger);
            Sessions.Add(session);
            listener.OnInitialized(session, session);
            session.DeliverOwed();
        });
    }

    /// <summary>The listener is gone: its session closes (an open dialog with it) and a pending start is dropped.</summary>
    public static void Disconnect(IStoreListener listener)
    {
        Departed.Add(listener);
        foreach (var session in Sessions.FindAll(s => s.Listener == listener)) Disconnect(session);
    }

    private static void Disconnect(Session session)
    {
        session.Close();
        Sessions.Remove(session);
    }

    private static void Reset()
    {
        foreach (var session in Sessions) session.Close();
        Sessions.Clear();
        Departed.Clear();
        _ledger = null;
        CataloguePath = null;
        AutoAnswer = null;
    }

    private static string ResolveCatalogue()
    {
        if (CataloguePath != null) return CataloguePath;
        string local = Path.Combine(Application.PersistentDataPath, CatalogueFileName);
        return File.Exists(local) ? local : Resources.ContentPath(CatalogueFileName);
    }

    private static Dictionary<string, CatalogueEntry> ReadCatalogue()
    {
        var file = JsonSerializer.Deserialize<CatalogueFile>(File.ReadAllText(ResolveCatalogue()), Json.Options)
            ?? throw new JsonException("the catalogue is empty");
        var products = new Dictionary<string, CatalogueEntry>();
        foreach (var p in file.Products)
        {
            if (string.IsNullOrWhiteSpace(p.Id)) throw new JsonException("a product without an id");
            if (!products.TryAdd(p.Id, p)) throw new JsonException($"product '{p.Id}' is listed twice");
        }
        return products;
    }

    private sealed class Session : IStoreController, IExtensionProvider
    {
        private readonly IStoreListener _listener;
        private readonly Ledger _ledger;
        private bool _closed;

        public Session(IStoreListener listener, ProductCollection products, Ledger ledger)
        {
            _listener = listener;
            Products = products;
            _ledger = ledger;
        }

        public ProductCollection Products { get; }

        public IStoreListener Listener => _listener;

        public PurchaseDialog? Dialog { get; private set; }

        public void InitiatePurchase(Product product)
        {
            if (_closed) return;
            // One purchase sheet at a time, whichever session opened it.
            if (LocalStore.Dialog != null)
            {
                MainThread.Post(() => _listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
                return;
            }
            if (Products.WithID(product.Definition.Id) == null)
            {
                MainThread.Post(() => _listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
                return;
            }
            if (product.Definition.Type == ProductType.NonConsumable && _ledger.Owns(product.Definition.Id))
            {
                MainThread.Post(() => _listener.OnPurchaseFailed(product, PurchaseFailureReason.DuplicateTransaction));
                return;
            }
            Dialog = PurchaseDialog.Open(product, answer => Answered(product, answer));
            if (AutoAnswer is { } auto) MainThread.Post(() => Dialog?.Answer(auto));
        }

        public void ConfirmPendingPurchase(Product product)
        {
            if (product.TransactionId is { } id) _ledger.Confirm(id);
        }

        public void Close()
        {
            _closed = true;
            Dialog?.Dismiss();
            Dialog = null;
        }

        /// <summary>Purchases paid but not confirmed, and owned non-consumables, go to the game again.</summary>
        public void DeliverOwed()
        {
            foreach (var entry in _ledger.Entries.ToList())
            {
                var product = Products.WithID(entry.Product);
                if (product == null) continue;
                bool owed = entry.State == Ledger.Paid || product.Definition.Type == ProductType.NonConsumable;
                if (!owed) continue;
                Debug.Log($"LocalStore => delivering {entry.Product} again (transaction {entry.Id}, {entry.State})");
                Deliver(product, entry.Id, restored: entry.State == Ledger.Confirmed);
            }
        }

        private void Answered(Product product, PurchaseAnswer answer)
        {
            Dialog = null;
            if (_closed) return;
            switch (answer)
            {
                case PurchaseAnswer.Buy:
                    string id = "LOCAL." + Guid.NewGuid().ToString("N");
                    // Paid: on disk before the game hears of it, so a crash cannot lose it.
                    _ledger.Add(new Ledger.Entry { Id = id, Product = product.Definition.Id, State = Ledger.Paid, Time = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture) });
                    Deliver(product, id);
                    break;
                case PurchaseAnswer.Cancel:
                    _listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                    break;
                default:
                    _listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
                    break;
            }
        }

        private void Deliver(Product product, string transactionId, bool restored = false)
        {
            product.TransactionId = transactionId;
            PurchaseProcessingResult result;
            try
            {
                result = _listener.ProcessPurchase(new PurchaseEventArgs(product, restored));
            }
            catch (Exception e)
            {
                // Left paid: it comes again at the next start.
                Debug.LogException(e);
                return;
            }
            if (result == PurchaseProcessingResult.Complete) _ledger.Confirm(transactionId);
        }
    }

    private sealed class CatalogueFile
    {
        public List<CatalogueEntry> Products { get; set; } = [];
    }

    private sealed class CatalogueEntry
    {
        public string Id { get; set; } = "";
        public ProductType Type { get; set; } = ProductType.NonConsumable;
        public string Title { get; set; } = "";
        public string Description { get; set; } = "";
        public string Price { get; set; } = "";
        public decimal LocalizedPrice { get; set; }
        public string IsoCurrencyCode { get; set; } = "";
    }

    internal static class Json
    {
        public static readonly JsonSerializerOptions Options = new()
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            Converters = { new JsonStringEnumConverter() },
        };
    }
}

/// <summary>The store's record of purchases, one JSON file written whole and atomically.</summary>
internal sealed class Ledger
{
    public const string Paid = "paid";
    public const string Confirmed = "confirmed";

    private readonly string _path;
    private readonly LedgerFile _file;

    private Ledger(string path, LedgerFile file)
    {
        _path = path;
        _file = file;
    }

    public IReadOnlyList<Entry> Entries => _file.Transactions;

    public bool Owns(string productId) => _file.Transactions.Exists(t => t.Product == productId);

    public static Ledger Load(string path)
    {
        if (!File.Exists(path)) return new Ledger(path, new LedgerFile());
        try
        {
            var file = JsonSerializer.Deserialize<LedgerFile>(File.ReadAllText(path), LocalStore.Json.Options) ?? new LedgerFile();
            return new Ledger(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Kept aside, never overwritten: it holds what the player paid for.
            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                aside = "(could not be moved: " + move.Message + ")";
            }
            Debug.LogError($"LocalStore => the ledger {path} cannot be read ({e.Message.ReplaceLineEndings(" ")}); it is kept as {aside}");
            return new Ledger(path, new LedgerFile());
        }
    }

    public void Add(Entry entry)
    {
        _file.Transactions.Add(entry);
        Save();
    }

    public void Confirm(string transactionId)
    {
        var entry = _file.Transactions.Find(t => t.Id == transactionId);
        if (entry == null || entry.State == Confirmed) return;
        entry.State = Confirmed;
        Save();
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            string temp = _path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, _file, LocalStore.Json.Options);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"LocalStore => the ledger {_path} cannot be written: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    internal sealed class LedgerFile
    {
        public int Version { get; set; } = 1;
        public List<Entry> Transactions { get; set; } = [];
    }

    internal sealed class Entry
    {
        public string Id { get; set; } = "";
        public string Product { get; set; } = "";
        public string State { get; set; } = Paid;
        public string Time { get; set; } = "";
    }
}
