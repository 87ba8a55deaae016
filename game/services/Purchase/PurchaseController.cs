using Core.Purchase.Handlers;
using System.Text.Json;
using Core.Purchase.Products;
using Engine;
using Platform.Store;
using Zarvo.Config;

namespace Core.Purchase;

/// <summary>The in-app purchase of the single no-ads product, through the store.</summary>
public sealed class PurchaseController : IStoreListener, IDisposable
{
    public const string NoAdsProductId = "velmora_noads";

    /// <summary>The latest transactions whose price reached the conversion value, as a JSON list of their ids.</summary>
    public const string CountedTransactionsKey = "PurchaseController-CountedTransactions";

    // Far more than can be waiting for a confirmation at once; one purchase runs at a time.
    private const int MaxCountedTransactions = 32;

    public static readonly IProduct NoAds = new NoAdsProduct(NoAdsProductId, ProductType.NonConsumable);

    private readonly List<IProduct> _products = [NoAds];
    private readonly List<IProductHandler> _handlers = [new NoAdsHandler().SetProduct<NoAdsProduct>()];
    private IStoreController? _storeController;
    private IExtensionProvider? _extensionProvider;
    private Action<bool>? _onPurchaseCompleted;
    private bool _purchaseInFlight;

    public PurchaseController()
    {
        if (_storeController == null) Initialize();
    }

    /// <summary>Leaves the store: a controller of a game manager that is going away must not hold its purchases.</summary>
    public void Dispose()
    {
        LocalStore.Disconnect(this);
        _storeController = null;
        _extensionProvider = null;
        Complete(false);
    }

    public bool IsInitialized() => _storeController != null && _extensionProvider != null;

    public void Initialize()
    {
        if (IsInitialized()) return;
        var builder = new ConfigurationBuilder();
        foreach (var product in _products) GetHandler(product)?.AddProduct(product, builder);
        LocalStore.Initialize(this, builder);
    }

    public void BuyNoAds(Action<bool>? onCompleted) => BuyProduct(NoAdsProductId, onCompleted);

    public void BuyProduct(string productId, Action<bool>? onCompleted)
    {
        if (_purchaseInFlight)
        {
            // The store answers the purchase under way; a second one would take its completion.
            Debug.Log("PurchaseController => BuyProduct FAIL. A purchase is already in progress.");
            onCompleted?.Invoke(false);
            return;
        }
        _onPurchaseCompleted = onCompleted;
        if (IsInitialized())
        {
            var product = _storeController!.Products.WithID(productId);
            if (product is { AvailableToPurchase: true })
            {
                _purchaseInFlight = true;
                try
                {
                    _storeController.InitiatePurchase(product);
                }
                catch (Exception e)
                {
                    // A store that failed must not leave the purchase in flight: every later one would be refused.
                    Debug.LogException(e);
                    Complete(false);
                }
                return;
            }
            Debug.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
        }
        else
        {
            Debug.Log("BuyProductID FAIL. Not initialized.");
            Initialize();
        }
        Complete(false);
    }

    public void RestorePurchases()
    {
        if (!IsInitialized()) return;
        string platform = Application.Platform;
        if (platform is not ("IPhonePlayer" or "OSXPlayer"))
        {
            Debug.Log("PurchaseController => RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
            return;
        }
        // This store has no Apple extensions: owned products are delivered again when it starts.
        Debug.Log("RestorePurchases started ...");
        Debug.Log("RestorePurchases continuing: False. If no further messages, no purchases available to restore.");
    }

    public IProductHandler? GetHandler(IProduct? product) => _handlers.Find(h => h.CanHandle(product));

    public IProduct? GetProduct(string productId) => _products.Find(p => p.ProductId == productId);

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Debug.Log("PurchaseController => OnInitialized");
        _storeController = controller;
        _extensionProvider = extensions;
    }

    public void OnInitializeFailed(InitializationFailureReason reason) =>
        Debug.Log($"PurchaseController => OnInitializeFailed Error:{reason}");

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase)
    {
        string id = purchase.PurchasedProduct.Definition.Id;
        Debug.Log("PurchaseController => SUCCESS. Product: '" + id + "'");
        var handler = GetHandler(GetProduct(id));
        if (handler == null)
        {
            // Not ours to deliver: left with the store, which offers it again at the next start.
            Debug.LogWarning($"PurchaseController => no handler for product '{id}'; it stays pending");
            return PurchaseProcessingResult.Pending;
        }
        try
        {
            handler.HandlePurchase(purchase.PurchasedProduct);
            // A new payment counts towards the conversion value; an owned product handed over again does not.
            if (!purchase.Restored) CountRevenue(purchase.PurchasedProduct);
        }
        catch (Exception e)
        {
            // Left with the store, which delivers it again at the next start.
            Debug.LogException(e);
            Complete(false);
            return PurchaseProcessingResult.Pending;
        }
        Complete(true);
        return PurchaseProcessingResult.Complete;
    }

    /// <summary>
    /// Adds the price to the conversion value once per transaction: the transaction is marked counted in the same
    /// save as the sum, so a purchase delivered again after a crash (its confirmation never written) is not counted twice.
    /// </summary>
    private static void CountRevenue(Product product)
    {
        var counted = CountedTransactions();
        string id = product.TransactionId ?? "";
        if (id.Length > 0 && counted.Contains(id)) return;
        if (id.Length > 0)
        {
            counted.Add(id);
            if (counted.Count > MaxCountedTransactions) counted.RemoveRange(0, counted.Count - MaxCountedTransactions);
            PlayerPrefs.SetString(CountedTransactionsKey, JsonSerializer.Serialize(counted));
        }
        var price = product.Metadata;
        ConversionValueTracker.Instance.OnInAppPurchase((double)price.LocalizedPrice, price.IsoCurrencyCode);
        PlayerPrefs.Save();
    }

    private static List<string> CountedTransactions()
    {
        try
        {
            return JsonSerializer.Deserialize<List<string?>>(PlayerPrefs.GetString(CountedTransactionsKey, "[]"))?.OfType<string>().ToList() ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Debug.Log($"PurchaseController => OnPurchaseFailed: Product: '{product.Definition.Id}', PurchaseFailureReason: {reason}");
        Complete(false);
    }

    /// <summary>The completion is used once: a purchase delivered again at start does not call an old one.</summary>
    private void Complete(bool success)
    {
        _purchaseInFlight = false;
        var completed = _onPurchaseCompleted;
        _onPurchaseCompleted = null;
        completed?.Invoke(success);
    }
}
