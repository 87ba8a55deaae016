using Core.Purchase;
using Platform.Store;
using TestSupport;
using Velmora3D;
using Xunit;
using Zarvo.Config;

namespace Game.Tests.Services;

/// <summary>
/// A fresh engine with a catalogue of the no-ads product ($2.99) and a consumable the game does not sell,
/// the conversion-value tracker read from its empty preferences, and the steps of a purchase.
/// </summary>
internal sealed class StoreRig : IDisposable
{
    public const string Success = "PurchaseController => SUCCESS. Product: 'velmora_noads'";
    public const string NotFound = "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase";

    public StoreRig(string? dataPath = null)
    {
        Engine = new TestEngine(dataPath);
        WriteCatalogue(Engine.DataPath);
        // The tracker is a process-wide instance; it reads its sums from this engine's preferences.
        ConversionValueTracker.Instance.Init();
    }

    public TestEngine Engine { get; private set; }

    public string DataPath => Engine.DataPath;

    /// <summary>The ledger file's text; setting it writes the file.</summary>
    public string Ledger
    {
        get => File.ReadAllText(LocalStore.LedgerPath);
        set => File.WriteAllText(LocalStore.LedgerPath, value);
    }

    public int Deliveries => Engine.Log.Messages.Count(l => l == Success);

    public double Revenue => ConversionValueTracker.Instance.GetIAPRevenue();

    public static void WriteCatalogue(string folder) => File.WriteAllText(Path.Combine(folder, LocalStore.CatalogueFileName), """
        { "products": [ { "id": "velmora_noads", "type": "NonConsumable", "title": "No Ads", "price": "$2.99", "localizedPrice": 2.99, "isoCurrencyCode": "USD" },
                       { "id": "velmora_gems", "type": "Consumable", "title": "Gems", "price": "$0.99" } ] }
        """);

    /// <summary>A ledger of these transactions, each given as (id, product, state).</summary>
    public static string LedgerOf(params (string Id, string Product, string State)[] entries) =>
        "{ \"version\": 1, \"transactions\": [" + string.Join(",", entries.Select(e =>
            $"{{ \"id\": \"{e.Id}\", \"product\": \"{e.Product}\", \"state\": \"{e.State}\", \"time\": \"2026-12-27T10:00:00Z\" }}")) + "] }";

    /// <summary>A purchase controller whose store has started, and whatever the store owed delivered.</summary>
    public PurchaseController Started()
    {
        var purchases = new PurchaseController();
        Engine.Step();
        Assert.True(purchases.IsInitialized());
        Assert.Contains("PurchaseController => OnInitialized", Engine.Log.Messages);
        return purchases;
    }

    /// <summary>Buys No Ads with the dialog answered this way; the completion's value, or null when it never came.</summary>
    public bool? Buy(PurchaseController purchases, PurchaseAnswer answer = PurchaseAnswer.Buy)
    {
        LocalStore.AutoAnswer = answer;
        bool? result = null;
        purchases.BuyNoAds(ok => result = ok);
        Engine.Step(2);
        return result;
    }

    /// <summary>A new run over the same data folder, as a restarted game.</summary>
    public void Restart()
    {
        Engine = Engine.Restart();
        ConversionValueTracker.Instance.Init();
    }

    /// <summary>The ledger's entries as (id, state), in file order.</summary>
    public IEnumerable<(string Id, string State)> Entries()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(Ledger);
        return doc.RootElement.GetProperty("transactions").EnumerateArray()
            .Select(e => (e.GetProperty("id").GetString()!, e.GetProperty("state").GetString()!)).ToList();
    }

    public bool AdFree => AdsController.IsAdFreeUser.Value;

    public void Dispose() => Engine.Dispose();
}
