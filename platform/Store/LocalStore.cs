using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Platform.Store;

/// <summary>
/// The in-app purchase service on a desktop. Products come from a catalogue file; a purchase opens a dialog
/// in the window (Buy, Cancel, Decline); every paid purchase is written to a ledger in the data folder before
/// the game hears of it, and stays "paid" until the game confirms it, so a purchase paid but not confirmed
/// (a crash, a Pending answer) is delivered again at the next start, whether or not the game offers the
/// product that run. Owned non-consumables are delivered again at start too, as a phone's store restores them.
/// </summary>
public static class LocalStore
{
    public const string CatalogueFileName = "store-catalogue.json";
    public const string LedgerFileName = "store-ledger.json";

    /// <summary>Room for hundreds of products; a larger file is not a catalogue.</summary>
    public const long MaxCatalogueBytes = 256 * 1024;

    // One session per listener that started the store; all share one ledger, so no session writes over another's purchases.
    private static readonly List<Session> Sessions = [];
    private static readonly HashSet<IStoreListener> Departed = [];
    private static Ledger? _ledger;
    private static Task<StoreFiles>? _readAhead;

    static LocalStore() => Runtime.Resetting += Reset;

    /// <summary>The catalogue file; by default "store-catalogue.json" in the data folder, else the one shipped in content.</summary>
    public static string? CataloguePath { get; set; }

    /// <summary>When set, a purchase dialog is answered this way at once (headless runs and tests); else a person answers it.</summary>
    public static PurchaseAnswer? AutoAnswer { get; set; }

    /// <summary>The open purchase dialog, if any.</summary>
    public static PurchaseDialog? Dialog => Sessions.Find(s => s.Dialog != null)?.Dialog;

    public static string LedgerPath => Path.Combine(Application.PersistentDataPath, LedgerFileName);

    /// <summary>The read ahead of the store's files that its next start will use, if one was begun.</summary>
    public static Task? ReadingAhead => _readAhead;

    /// <summary>
    /// Reads the catalogue and the ledger on a pool thread for the store's first start, so that the frame the
    /// store starts in only builds what was read. Nothing is logged, moved or written until the store starts,
    /// and a file changed since it was read is read again then.
    /// </summary>
    public static Task ReadAhead()
    {
        string catalogue = ResolveCatalogue(), ledger = LedgerPath;
        var task = Task.Run(() => StoreFiles.Read(catalogue, ledger));
        _readAhead = task;
        return task;
    }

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
            var files = TakeReadAhead() ?? StoreFiles.Read(ResolveCatalogue(), _ledger == null ? LedgerPath : null);
            if (files.Catalogue == null)
            {
                Debug.LogError($"LocalStore => the catalogue {files.CataloguePath} cannot be read: {files.CatalogueError}");
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            var products = new List<Product>();
            foreach (var d in definitions)
            {
                if (files.Catalogue.TryGetValue(d.Id, out var entry) && entry.Type == d.Type)
                    products.Add(entry.ToProduct());
                else
                    Debug.LogWarning($"LocalStore => product '{d.Id}' ({d.Type}) is not in the catalogue; it cannot be bought this run");
            }
            _ledger ??= Ledger.Open(LedgerPath, files.Ledger!);
            foreach (var old in Sessions.FindAll(s => s.Listener == listener)) Disconnect(old);
            var session = new Session(listener, new ProductCollection(products), files.Catalogue, _ledger);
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
        _readAhead = null;
        CataloguePath = null;
        AutoAnswer = null;
    }

    /// <summary>What was read ahead, once, when it is ready and still what the files hold; else none (they are read now).</summary>
    private static StoreFiles? TakeReadAhead()
    {
        var task = _readAhead;
        _readAhead = null;
        if (task is not { IsCompletedSuccessfully: true }) return null;
        var files = task.Result;
        // A ledger already open is the one in use; one read for it would be stale.
        return _ledger == null && files.IsCurrent(ResolveCatalogue(), LedgerPath) ? files : null;
    }

    private static string ResolveCatalogue()
    {
        if (CataloguePath != null) return CataloguePath;
        string local = Path.Combine(Application.PersistentDataPath, CatalogueFileName);
        return File.Exists(local) ? local : Resources.ContentPath(CatalogueFileName);
    }

    /// <summary>The catalogue and the ledger as read from the disk, with how each file looked then.</summary>
    private sealed class StoreFiles
    {
        public required string CataloguePath { get; init; }
        public required FileStamp CatalogueStamp { get; init; }
        public Dictionary<string, CatalogueEntry>? Catalogue { get; init; }
        public string CatalogueError { get; init; } = "";
        public string? LedgerPath { get; init; }
        public Ledger.Found? Ledger { get; init; }

        /// <summary>Reads both files (the ledger when a path is given); touches nothing else, so any thread may call it.</summary>
        public static StoreFiles Read(string cataloguePath, string? ledgerPath)
        {
            var stamp = FileStamp.Of(cataloguePath);
            Dictionary<string, CatalogueEntry>? catalogue = null;
            string error = "";
            try
            {
                catalogue = ReadCatalogue(cataloguePath);
            }
            catch (JsonException e)
            {
                error = e.Message.ReplaceLineEndings(" ");
            }
            return new StoreFiles
            {
                CataloguePath = cataloguePath,
                CatalogueStamp = stamp,
                Catalogue = catalogue,
                CatalogueError = error,
                LedgerPath = ledgerPath,
                Ledger = ledgerPath == null ? null : Store.Ledger.Read(ledgerPath),
            };
        }

        public bool IsCurrent(string cataloguePath, string ledgerPath) =>
            cataloguePath == CataloguePath && ledgerPath == LedgerPath && Ledger != null
            && FileStamp.Of(cataloguePath) == CatalogueStamp && FileStamp.Of(ledgerPath) == Ledger.Stamp;

        private static Dictionary<string, CatalogueEntry> ReadCatalogue(string path)
        {
            var text = BoundedFile.ReadAllText(path, MaxCatalogueBytes, out var why) ?? throw new JsonException(why);
            var file = JsonSerializer.Deserialize<CatalogueFile>(text, Json.Options) ?? throw new JsonException("the catalogue is empty");
            var products = new Dictionary<string, CatalogueEntry>();
            foreach (var p in file.Products ?? throw new JsonException("\"products\" is not a list"))
            {
                if (p == null || string.IsNullOrWhiteSpace(p.Id)) throw new JsonException("a product without an id");
                if (!products.TryAdd(p.Id, p)) throw new JsonException($"product '{p.Id}' is listed twice");
            }
            return products;
        }
    }

    private sealed class Session : IStoreController, IExtensionProvider
    {
        private readonly IStoreListener _listener;
        private readonly Dictionary<string, CatalogueEntry> _catalogue;
        private readonly Ledger _ledger;
        private bool _closed;

        public Session(IStoreListener listener, ProductCollection products, Dictionary<string, CatalogueEntry> catalogue, Ledger ledger)
        {
            _listener = listener;
            Products = products;
            _catalogue = catalogue;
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
            if (product.TransactionId is { } id) _ledger.Confirm(id, product.Definition.Type == ProductType.NonConsumable);
        }

        public void Close()
        {
            _closed = true;
            Dialog?.Dismiss();
            Dialog = null;
        }

        /// <summary>
        /// Purchases paid but not confirmed go to the game again, and owned non-consumables that it offers. A paid
        /// non-consumable goes to it even when it does not offer the product this run (an ad-free player offers no
        /// No Ads), so that a purchase cut short after the game took it is still confirmed. A product owned once is
        /// handed over once, by its first paid transaction when it has one.
        /// </summary>
        public void DeliverOwed()
        {
            var handed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in _ledger.Entries.ToList())
            {
                if (!Ledger.IsKnown(entry.State)) continue;
                bool paid = entry.State == Ledger.Paid;
                var product = Products.WithID(entry.Product);
                if (product == null && paid && _catalogue.TryGetValue(entry.Product, out var listed) && listed.Type == ProductType.NonConsumable)
                    product = listed.ToProduct();
                if (product == null) continue;
                if (product.Definition.Type != ProductType.NonConsumable)
                {
                    if (paid) Owe(product, entry);
                    continue;
                }
                if (!handed.Add(entry.Product)) continue;
                Owe(product, paid ? entry : _ledger.Entries.FirstOrDefault(t => t.Product == entry.Product && t.State == Ledger.Paid) ?? entry);
            }
        }

        private void Owe(Product product, Ledger.Entry entry)
        {
            Debug.Log($"LocalStore => delivering {entry.Product} again (transaction {entry.Id}, {entry.State})");
            Deliver(product, entry.Id, restored: entry.State == Ledger.Confirmed);
        }

        private void Answered(Product product, PurchaseAnswer answer)
        {
            Dialog = null;
            if (_closed) return;
            switch (answer)
            {
                case PurchaseAnswer.Buy:
                    string id = "LOCAL." + Guid.NewGuid().ToString("N");
                    // Paid: on disk before the game hears of it, so a crash cannot lose it; a payment that cannot be
                    // recorded is not taken.
                    if (!_ledger.Add(new Ledger.Entry { Id = id, Product = product.Definition.Id, State = Ledger.Paid, Time = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture) }))
                    {
                        _listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
                        break;
                    }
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
            if (result == PurchaseProcessingResult.Complete) _ledger.Confirm(transactionId, product.Definition.Type == ProductType.NonConsumable);
        }
    }

    private sealed class CatalogueFile
    {
        public List<CatalogueEntry?>? Products { get; set; } = [];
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

        public Product ToProduct() =>
            new(new ProductDefinition(Id, Type), new ProductMetadata(Title ?? "", Description ?? "", Price ?? "", LocalizedPrice, IsoCurrencyCode ?? ""));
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
