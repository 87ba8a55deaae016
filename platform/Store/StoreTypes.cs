namespace Platform.Store;

public enum ProductType
{
    Consumable,
    NonConsumable,
    Subscription,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>What the game tells the store after it handled a purchase: done, or to be delivered again later.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>How the purchase dialog was answered.</summary>
public enum PurchaseAnswer
{
    Buy,
    Cancel,
    Decline,
}

public sealed record ProductDefinition(string Id, ProductType Type);

/// <summary>What the store's catalogue says of a product: the price as shown, and as an amount in a currency (ISO 4217).</summary>
public sealed record ProductMetadata(string Title, string Description, string Price, decimal LocalizedPrice = 0m, string IsoCurrencyCode = "");

/// <summary>A product the store knows for this run, with the receipt of its last purchase.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, ProductMetadata metadata)
    {
        Definition = definition;
        Metadata = metadata;
    }

    public ProductDefinition Definition { get; }
    public ProductMetadata Metadata { get; }
    public bool AvailableToPurchase => true;
    public string? TransactionId { get; internal set; }
    public bool HasReceipt => TransactionId != null;
}

public sealed class ProductCollection
{
    private readonly List<Product> _all;

    internal ProductCollection(List<Product> all) => _all = all;

    public IReadOnlyList<Product> All => _all;

    public Product? WithID(string id) => _all.Find(p => p.Definition.Id == id);
}

/// <summary>The products a game asks the store for, in order.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> _products = [];

    public IReadOnlyList<ProductDefinition> Products => _products;

    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        if (!_products.Exists(p => p.Id == id)) _products.Add(new ProductDefinition(id, type));
        return this;
    }
}

/// <summary>A delivered purchase; <c>Restored</c> when it is an owned product the store hands over again, not a new payment.</summary>
public sealed record PurchaseEventArgs(Product PurchasedProduct, bool Restored = false);

/// <summary>The game's side of the store: its answers arrive on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

public interface IStoreController
{
    ProductCollection Products { get; }
    void InitiatePurchase(Product product);
    void ConfirmPendingPurchase(Product product);
}

/// <summary>Store extensions of other platforms (Apple's restore); this store has none.</summary>
public interface IExtensionProvider
{
}
