using Core.Purchase;
using Engine;
using Platform.Store;
using TestSupport;
using Velmora3D;
using Xunit;
using Zarvo.Config;

namespace Game.Tests.Services;

/// <summary>The no-ads purchase through the local store: its dialog answered, its ledger across restarts.</summary>
public class PurchaseTests : IDisposable
{
    private TestEngine _engine = new();

    public PurchaseTests()
    {
        WriteCatalogue(_engine.DataPath);
        // The tracker is a process-wide instance; it reads its sums from this test's empty preferences.
        ConversionValueTracker.Instance.Init();
    }

    public void Dispose() => _engine.Dispose();

    private static void WriteCatalogue(string folder) => File.WriteAllText(Path.Combine(folder, LocalStore.CatalogueFileName), """
        { "products": [ { "id": "velmora_noads", "type": "NonConsumable", "title": "No Ads", "price": "$2.99", "localizedPrice": 2.99, "isoCurrencyCode": "USD" },
                       { "id": "velmora_gems", "type": "Consumable", "title": "Gems", "price": "$0.99" } ] }
        """);

    private PurchaseController Started()
    {
        var purchases = new PurchaseController();
        _engine.Step();
        Assert.True(purchases.IsInitialized());
        Assert.Contains("PurchaseController => OnInitialized", _engine.Log.Messages);
        return purchases;
    }

    private bool? Buy(PurchaseController purchases, PurchaseAnswer answer)
    {
        LocalStore.AutoAnswer = answer;
        bool? result = null;
        purchases.BuyNoAds(ok => result = ok);
        _engine.Step(2);
        return result;
    }

    [Theory]
    [InlineData(PurchaseAnswer.Buy, true, "PurchaseController => SUCCESS. Product: 'velmora_noads'")]
    [InlineData(PurchaseAnswer.Cancel, false, "PurchaseController => OnPurchaseFailed: Product: 'velmora_noads', PurchaseFailureReason: UserCancelled")]
    [InlineData(PurchaseAnswer.Decline, false, "PurchaseController => OnPurchaseFailed: Product: 'velmora_noads', PurchaseFailureReason: PaymentDeclined")]
    public void BuyNoAds_AnsweredInTheDialog_CompletesOnceWithTheAnswer(PurchaseAnswer answer, bool bought, string line)
    {
        var purchases = Started();

        Assert.Equal(bought, Buy(purchases, answer));

        Assert.Contains(line, _engine.Log.Messages);
        Assert.Equal(bought, AdsController.IsAdFreeUser.Value);
        Assert.Null(LocalStore.Dialog);
        Assert.Equal(bought, File.Exists(LocalStore.LedgerPath) && File.ReadAllText(LocalStore.LedgerPath).Contains("\"confirmed\"", StringComparison.Ordinal));
        // Only a paid purchase reaches the conversion value, with the catalogue's price.
        Assert.Equal(bought ? 2.99 : 0, ConversionValueTracker.Instance.GetIAPRevenue(), 3);
        Assert.Equal(bought ? "USD" : "", ConversionValueTracker.Instance.GetIAPCurrency() ?? "");
    }

    [Fact]
    public void BuyProduct_UnknownOrBeforeTheStoreStarted_FailsAtOnce()
    {
        var purchases = new PurchaseController();
        bool? early = null;
        purchases.BuyNoAds(ok => early = ok);
        Assert.False(early);
        Assert.Contains("BuyProductID FAIL. Not initialized.", _engine.Log.Messages);
        _engine.Step();

        bool? unknown = null;
        purchases.BuyProduct("velmora_gems", ok => unknown = ok);
        Assert.False(unknown);
        Assert.Contains("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", _engine.Log.Messages);
    }

    [Fact]
    public void SecondPurchase_WhileTheDialogIsOpen_IsRefused_AndTheFirstStillCompletes()
    {
        var purchases = Started();
        var results = new List<string>();
        purchases.BuyNoAds(ok => results.Add("first " + ok));
        purchases.BuyNoAds(ok => results.Add("second " + ok));
        Assert.Equal(["second False"], results);

        LocalStore.Dialog!.Answer(PurchaseAnswer.Buy);
        LocalStore.Dialog?.Answer(PurchaseAnswer.Cancel);

        Assert.Equal(["second False", "first True"], results);
    }

    [Fact]
    public void PaidButNotConfirmed_IsDeliveredAtTheNextStart()
    {
        // A purchase paid when the game died before it took it.
        File.WriteAllText(LocalStore.LedgerPath, """
            { "version": 1, "transactions": [ { "id": "LOCAL.1", "product": "velmora_noads", "state": "paid", "time": "2026-12-27T10:00:00Z" } ] }
            """);
        Assert.False(AdsController.IsAdFreeUser.Value);

        Started();
        _engine.Step();

        Assert.True(AdsController.IsAdFreeUser.Value);
        Assert.Contains("PurchaseController => SUCCESS. Product: 'velmora_noads'", _engine.Log.Messages);
        Assert.Contains("\"confirmed\"", File.ReadAllText(LocalStore.LedgerPath), StringComparison.Ordinal);
        Assert.Equal(2.99, ConversionValueTracker.Instance.GetIAPRevenue(), 3);

        // Delivered once: the next start has nothing owed, and the ad-free player does not offer it again.
        _engine = _engine.Restart();
        var again = Started();
        Assert.DoesNotContain("PurchaseController => SUCCESS. Product: 'velmora_noads'", _engine.Log.Messages);
        Assert.Equal(false, Buy(again, PurchaseAnswer.Buy));
        Assert.Contains("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", _engine.Log.Messages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ControllerOfAReloadedScene_GoingAway_LeavesTheFirstOneAbleToBuy(bool startedBeforeLeaving)
    {
        var first = Started();
        // The reloaded scene's game manager makes its own controller, then destroys itself.
        var second = new PurchaseController();
        if (startedBeforeLeaving) _engine.Step();
        second.Dispose();
        _engine.Step();

        Assert.Equal(true, Buy(first, PurchaseAnswer.Buy));
        Assert.True(AdsController.IsAdFreeUser.Value);
    }

    [Fact]
    public void OwnedProduct_OfAPlayerWhoLostTheMark_IsHandedOverAgain_WithoutCountingAsRevenue()
    {
        File.WriteAllText(LocalStore.LedgerPath, """
            { "version": 1, "transactions": [ { "id": "LOCAL.1", "product": "velmora_noads", "state": "confirmed", "time": "2026-12-27T10:00:00Z" } ] }
            """);

        Started();

        Assert.True(AdsController.IsAdFreeUser.Value);
        Assert.Equal(0, ConversionValueTracker.Instance.GetIAPRevenue(), 3);
    }

    [Fact]
    public void PaidPurchase_OfAProductTheGameDoesNotSell_StaysPending_WithoutAnError()
    {
        File.WriteAllText(LocalStore.LedgerPath, """
            { "version": 1, "transactions": [ { "id": "LOCAL.9", "product": "velmora_gems", "state": "paid", "time": "2026-12-27T10:00:00Z" } ] }
            """);

        Started();
        _engine.Step();

        Assert.Contains("\"paid\"", File.ReadAllText(LocalStore.LedgerPath), StringComparison.Ordinal);
        Assert.False(AdsController.IsAdFreeUser.Value);
        Assert.Empty(_engine.Log.Errors);
    }

    [Fact]
    public void RestorePurchases_OnThisPlatform_SaysItIsNotSupported()
    {
        var purchases = new PurchaseController();
        purchases.RestorePurchases();
        Assert.DoesNotContain(_engine.Log.Messages, l => l.Contains("RestorePurchases", StringComparison.Ordinal));
        _engine.Step();

        purchases.RestorePurchases();

        Assert.Contains("PurchaseController => RestorePurchases FAIL. Not supported on this platform. Current = " + Application.Platform, _engine.Log.Messages);
    }

    [Fact]
    public void UnreadableLedger_IsKeptAside_AndTheStoreStillStarts()
    {
        File.WriteAllText(LocalStore.LedgerPath, "{ torn");

        Started();

        Assert.Single(Directory.GetFiles(_engine.DataPath, LocalStore.LedgerFileName + ".unreadable-*"));
        Assert.Contains(_engine.Log.Errors, l => l.Contains("cannot be read", StringComparison.Ordinal));
    }
}
