using Core.Purchase;
using Platform.Store;
using Xunit;
using static Game.Tests.Services.StoreRig;

namespace Game.Tests.Services;

/// <summary>
/// The store's ledger under faults: what it holds is never lost, doubled or granted wrongly, and a purchase
/// whose record cannot reach the disk is not sold.
/// </summary>
public class LedgerTests : IDisposable
{
    private readonly StoreRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static readonly Dictionary<string, Func<string>> BrokenLedgers = new()
    {
        ["not json"] = () => "{ torn",
        ["empty"] = () => "",
        ["transactions null"] = () => """{ "version": 1, "transactions": null }""",
        ["a null entry"] = () => """{ "version": 1, "transactions": [ null ] }""",
        ["an entry without an id"] = () => """{ "version": 1, "transactions": [ { "product": "velmora_noads", "state": "paid" } ] }""",
        ["a null product"] = () => """{ "version": 1, "transactions": [ { "id": "LOCAL.1", "product": null, "state": "paid" } ] }""",
        ["a null state"] = () => """{ "version": 1, "transactions": [ { "id": "LOCAL.1", "product": "velmora_noads", "state": null } ] }""",
        ["an array"] = () => "[]",
        // A paid entry behind two megabytes of padding: too large for a ledger, so not read at all.
        ["too large"] = () => LedgerOf(("LOCAL.1", "velmora_noads", "paid")).Replace("\"version\"", "\"pad\": \"" + new string('x', 2 << 20) + "\", \"version\""),
    };

    public static TheoryData<string> BrokenLedgerNames => new(BrokenLedgers.Keys);

    [Theory]
    [MemberData(nameof(BrokenLedgerNames))]
    public void BrokenLedger_IsKeptAside_TheStoreStartsEmpty_AndStillSells(string name)
    {
        string content = BrokenLedgers[name]();
        _rig.Ledger = content;

        var purchases = _rig.Started();

        var error = Assert.Single(_rig.Engine.Log.Errors);
        var aside = Assert.Single(Directory.GetFiles(_rig.DataPath, LocalStore.LedgerFileName + ".unreadable-*"));
        Assert.Contains(aside, error);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(_rig.AdFree);
        Assert.Equal(0, _rig.Deliveries);

        Assert.Equal(true, _rig.Buy(purchases));
        Assert.Equal(["confirmed"], _rig.Entries().Select(e => e.State));
        Assert.Single(_rig.Engine.Log.Errors);
    }

    /// <summary>Something in the way of the ledger's write: the purchase is not made, and the next one still can be.</summary>
    [Theory]
    [InlineData(LocalStore.LedgerFileName)]
    [InlineData(LocalStore.LedgerFileName + ".tmp")]
    public void LedgerThatCannotBeWritten_FailsThePurchase_AndGrantsNothing(string blocked)
    {
        var folder = Path.Combine(_rig.DataPath, blocked);
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(folder).FullName, "inside.txt"), "mine");
        var purchases = _rig.Started();

        Assert.Equal(false, _rig.Buy(purchases));

        Assert.Contains("PurchaseController => OnPurchaseFailed: Product: 'velmora_noads', PurchaseFailureReason: PurchasingUnavailable", _rig.Engine.Log.Messages);
        Assert.Equal(0, _rig.Deliveries);
        Assert.False(_rig.AdFree);
        Assert.Equal(0, _rig.Revenue, 3);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "inside.txt")));

        // Once the way is clear the same run sells it: nothing was left in flight.
        Directory.Delete(folder, recursive: true);
        Assert.Equal(true, _rig.Buy(purchases));
        Assert.Equal(2.99, _rig.Revenue, 3);
    }

    /// <summary>A ledger, and whether it lists one transaction twice (so a copy of it is kept before it is rewritten).</summary>
    public static TheoryData<string, string, bool> Doubles => new()
    {
        { "one transaction listed twice", LedgerOf(("LOCAL.1", "velmora_noads", "paid"), ("LOCAL.1", "velmora_noads", "paid")), true },
        { "listed twice, once confirmed", LedgerOf(("LOCAL.1", "velmora_noads", "paid"), ("LOCAL.1", "velmora_noads", "confirmed")), true },
        { "an owned product paid twice", LedgerOf(("LOCAL.1", "velmora_noads", "paid"), ("LOCAL.2", "velmora_noads", "paid")), false },
    };

    [Theory]
    [MemberData(nameof(Doubles))]
    public void APurchaseListedTwice_IsDeliveredOnce_AndItsRevenueCountedOnce(string name, string ledger, bool repeated)
    {
        _ = name;
        _rig.Ledger = ledger;
        bool confirmedBefore = ledger.Contains("confirmed", StringComparison.Ordinal);

        _rig.Started();

        var copies = Directory.GetFiles(_rig.DataPath, LocalStore.LedgerFileName + ".unreadable-*");
        Assert.Equal(repeated ? [ledger] : Array.Empty<string>(), copies.Select(File.ReadAllText));

        Assert.True(_rig.AdFree);
        Assert.Equal(1, _rig.Deliveries);
        // A transaction already confirmed was counted when it was first delivered.
        Assert.Equal(confirmedBefore ? 0 : 2.99, _rig.Revenue, 3);
        Assert.All(_rig.Entries(), e => Assert.Equal("confirmed", e.State));

        _rig.Restart();
        _rig.Started();
        Assert.Equal(0, _rig.Deliveries);
        Assert.Equal(confirmedBefore ? 0 : 2.99, _rig.Revenue, 3);
    }

    [Fact]
    public void AnEntryInAStateTheStoreDoesNotKnow_IsNotGranted_NorLost()
    {
        _rig.Ledger = LedgerOf(("LOCAL.1", "velmora_noads", "refunded"));

        var purchases = _rig.Started();

        Assert.False(_rig.AdFree);
        Assert.Equal(0, _rig.Deliveries);
        Assert.Contains(_rig.Engine.Log.Lines, l => l.Type == Engine.LogType.Warning && l.Message.Contains("LOCAL.1", StringComparison.Ordinal) && l.Message.Contains("refunded", StringComparison.Ordinal));
        // Not owned, so it can be bought again; the refunded record stays in the ledger.
        Assert.Equal(true, _rig.Buy(purchases));
        Assert.Equal(("LOCAL.1", "refunded"), _rig.Entries().First());
        Assert.Equal(2, _rig.Entries().Count());
    }

    [Fact]
    public void AThrowInsideAPurchase_ClearsTheInFlightMark()
    {
        var purchases = _rig.Started();
        var store = new ThrowingStore();
        LocalStore.Initialize(store, new Platform.Store.ConfigurationBuilder().AddProduct(PurchaseController.NoAdsProductId, ProductType.NonConsumable));
        _rig.Engine.Step();
        purchases.OnInitialized(store, store);

        bool? first = null;
        purchases.BuyNoAds(ok => first = ok);
        Assert.False(first);
        Assert.Contains(_rig.Engine.Log.Lines, l => l.Type == Engine.LogType.Exception);

        // The next one reaches the store again rather than being refused as one already under way.
        purchases.BuyNoAds(_ => { });
        Assert.Equal(2, store.Attempts);
        Assert.DoesNotContain("PurchaseController => BuyProduct FAIL. A purchase is already in progress.", _rig.Engine.Log.Messages);
    }

    [Fact]
    public void AThrowWhileTheGameTakesAPurchase_LeavesItPaidForTheNextStart_AndNothingInFlight()
    {
        var purchases = _rig.Started();
        // A broken screen: hiding the no-ads buttons throws.
        UI.NoAdsButtonView.ActiveNoAdsButtons.Add(null!);

        Assert.Equal(false, _rig.Buy(purchases));
        Assert.Equal(["paid"], _rig.Entries().Select(e => e.State));
        Assert.Equal(false, _rig.Buy(purchases));
        Assert.Contains("PurchaseController => OnPurchaseFailed: Product: 'velmora_noads', PurchaseFailureReason: DuplicateTransaction", _rig.Engine.Log.Messages);

        _rig.Restart();
        _rig.Started();
        Assert.True(_rig.AdFree);
        Assert.Equal(2.99, _rig.Revenue, 3);
        Assert.Equal(["confirmed"], _rig.Entries().Select(e => e.State));
    }

    /// <summary>A store whose purchase throws; its products are a real session's.</summary>
    private sealed class ThrowingStore : IStoreListener, IStoreController, IExtensionProvider
    {
        private IStoreController? _real;

        public int Attempts { get; private set; }

        public ProductCollection Products => _real!.Products;

        public void InitiatePurchase(Product product)
        {
            Attempts++;
            throw new InvalidOperationException("the store broke");
        }

        public void ConfirmPendingPurchase(Product product)
        {
        }

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => _real = controller;

        public void OnInitializeFailed(InitializationFailureReason reason)
        {
        }

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs purchase) => PurchaseProcessingResult.Pending;

        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
        {
        }
    }
}
