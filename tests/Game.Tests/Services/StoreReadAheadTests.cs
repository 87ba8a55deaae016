using System.Diagnostics;
using Data;
using System.Text.RegularExpressions;
using Engine;
using Platform;
using Platform.Store;
using TestSupport;
using Velmora3D;
using Xunit;
using Xunit.Sdk;
using static Game.Tests.Services.StoreRig;

namespace Game.Tests.Services;

/// <summary>
/// The store's files read ahead on a pool thread, so that the frame the store starts in does not read them:
/// the start sees what was read while the files still look the same, and says and does what it would have.
/// </summary>
public class StoreReadAheadTests
{
    private static readonly string Catalogue = Path.Combine("{0}", LocalStore.CatalogueFileName);

    /// <summary>The catalogue with its price raised to $3.99: the same length, so only the time it was written tells.</summary>
    private static void RaisePrice(string folder, bool keepTheTime)
    {
        var path = string.Format(Catalogue, folder);
        var written = File.GetLastWriteTimeUtc(path);
        File.WriteAllText(path, File.ReadAllText(path).Replace("2.99", "3.99", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(path, keepTheTime ? written : written.AddSeconds(1));
    }

    /// <summary>Waits for the read on its pool thread; the engine stays on this one.</summary>
    private static void Finish(Task read) =>
        Assert.True(SpinWait.SpinUntil(() => read.IsCompleted, TimeSpan.FromSeconds(30)) && read.IsCompletedSuccessfully, "the read ahead did not finish");

    [Theory]
    [InlineData(false, 2.99)]
    [InlineData(true, 3.99)]
    public void TheStore_StartsFromWhatWasReadAhead_UnlessAFileChangedSince(bool changed, double revenue)
    {
        using var rig = new StoreRig();
        Finish(LocalStore.ReadAhead());
        RaisePrice(rig.DataPath, keepTheTime: !changed);

        Assert.Equal(true, rig.Buy(rig.Started()));

        Assert.Equal(revenue, rig.Revenue, 3);
    }

    public static TheoryData<string> Ledgers => new()
    {
        LedgerOf(("LOCAL.1", "velmora_noads", "paid"), ("LOCAL.0", "velmora_gems", "refunded")),
        "{ torn",
    };

    [Theory]
    [MemberData(nameof(Ledgers))]
    public void ReadingAhead_SaysAndMovesNothing_ThenTheStartIsAsWithout(string ledger)
    {
        List<string> Start(bool ahead)
        {
            using var rig = new StoreRig();
            rig.Ledger = ledger;
            if (ahead)
            {
                Finish(LocalStore.ReadAhead());
                Assert.Empty(rig.Engine.Log.Messages);
                Assert.Equal(ledger, rig.Ledger);
            }
            rig.Started();
            // Kept files are named by the second they were kept in.
            return rig.Engine.Log.Messages.Select(l => Regex.Replace(l, @"\.unreadable-[0-9-]+", ".unreadable-N").Replace(rig.DataPath, "DATA", StringComparison.Ordinal)).ToList();
        }

        var without = Start(ahead: false);
        Assert.Equal(without, Start(ahead: true));
        Assert.Contains(without, l => l.StartsWith("PurchaseController => ", StringComparison.Ordinal));
    }

    /// <summary>The game as the program boots it: the read begun at boot is the one the game scene's store starts from.</summary>
    [Fact]
    public void TheGameScene_StartsTheStore_FromTheReadBegunAtBoot()
    {
        // Without a file of its own in the data folder, the game reads the values the build ships.
        using var engine = new TestEngine();
        WriteCatalogue(engine.DataPath);
        Boot.Start(new CommandLine { Stages = [98] });
        Assert.NotNull(LocalStore.ReadingAhead);
        Finish(LocalStore.ReadingAhead);
        RaisePrice(engine.DataPath, keepTheTime: true);

        var guard = Stopwatch.StartNew();
        while (GameManager.Instance?.PurchaseController?.IsInitialized() != true)
        {
            if (guard.Elapsed.TotalSeconds > 20) throw new XunitException("the game scene's store did not start");
            engine.Step();
            Thread.Sleep(1);
        }
        LocalStore.AutoAnswer = PurchaseAnswer.Buy;
        bool? bought = null;
        GameManager.Instance.PurchaseController.BuyNoAds(ok => bought = ok);
        engine.Step(2);

        Assert.Equal(true, bought);
        Assert.Equal(2.99, Zarvo.Config.ConversionValueTracker.Instance.GetIAPRevenue(), 3);
    }
}
