using Core.Purchase;
using Engine;
using Platform.Store;
using Velmora3D;
using Xunit;
using Zarvo.Config;

namespace Game.Tests.Services;

/// <summary>The no-ads purchase through the local store: its dialog answered, its ledger across restarts.</summary>
public class PurchaseTests : IDisposable
{
    private readonly StoreRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private PurchaseController Started() => _rig.Started();

    private bool? Buy(PurchaseController purchases, PurchaseAnswer answer) => _rig.Buy(purchases, answer);

    [Theory]
    [InlineData(PurchaseAnswer.Buy, true, "PurchaseController => SUCCESS. Product: 'velmora_noads'")]
    [InlineData(PurchaseAnswer.Cancel, false, "PurchaseController => OnPurchaseFailed: Product: 'velmora_noads', PurchaseFailureReason: UserCancelled")]
    [InlineData(PurchaseAnswer.Decline, false, "PurchaseController => OnPurchaseFailed: Product: 'velmora_noads', PurchaseFailureReason: PaymentDeclined")]
    public void BuyNoAds_AnsweredInTheDialog_CompletesOnceWithTheAnswer(PurchaseAnswer answer, bool bought, string line)
    {
        var purchases = Started();

        Assert.Equal(bought, Buy(purchases, answer));

        Assert.Contains(line, _rig.Engine.Log.Messages);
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
        Assert.Contains("BuyProductID FAIL. Not initialized.", _rig.Engine.Log.Messages);
        _rig.Engine.Step();

        bool? unknown = null;
        purchases.BuyProduct("velmora_gems", ok => unknown = ok);
        Assert.False(unknown);
        Assert.Contains("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", _rig.Engine.Log.Messages);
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
        _rig.Engine.Step();

        Assert.True(AdsController.IsAdFreeUser.Value);
        Assert.Contains("PurchaseController => SUCCESS. Product: 'velmora_noads'", _rig.Engine.Log.Messages);
        Assert.Contains("\"confirmed\"", File.ReadAllText(LocalStore.LedgerPath), StringComparison.Ordinal);
        Assert.Equal(2.99, ConversionValueTracker.Instance.GetIAPRevenue(), 3);

        // Delivered once: the next start has nothing owed, and the ad-free player does not offer it again.
        _rig.Restart();
        var again = Started();
        Assert.DoesNotContain("PurchaseController => SUCCESS. Product: 'velmora_noads'", _rig.Engine.Log.Messages);
        Assert.Equal(false, Buy(again, PurchaseAnswer.Buy));
        Assert.Contains("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase", _rig.Engine.Log.Messages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ControllerOfAReloadedScene_GoingAway_LeavesTheFirstOneAbleToBuy(bool startedBeforeLeaving)
    {
        var first = Started();
        // The reloaded scene's game manager makes its own controller, then destroys itself.
        var second = new PurchaseController();
        if (startedBeforeLeaving) _rig.Engine.Step();
        second.Dispose();
        _rig.Engine.Step();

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
        _rig.Engine.Step();

        Assert.Contains("\"paid\"", File.ReadAllText(LocalStore.LedgerPath), StringComparison.Ordinal);
        Assert.False(AdsController.IsAdFreeUser.Value);
        Assert.Empty(_rig.Engine.Log.Errors);
    }

    [Fact]
    public void RestorePurchases_OnThisPlatform_SaysItIsNotSupported()
    {
        var purchases = new PurchaseController();
        purchases.RestorePurchases();
        Assert.DoesNotContain(_rig.Engine.Log.Messages, l => l.Contains("RestorePurchases", StringComparison.Ordinal));
        _rig.Engine.Step();

        purchases.RestorePurchases();

        Assert.Contains("PurchaseController => RestorePurchases FAIL. Not supported on this platform. Current = " + Application.Platform, _rig.Engine.Log.Messages);
    }
}
