using System.Diagnostics;
using Platform.Store;
using TestSupport;
using Xunit;

namespace Game.Tests.Services;

/// <summary>
/// The purchase of No Ads in a child process (tests/PurchaseChild), killed as kill -9 does at each stage of each
/// file write it makes: the ledger's paid record, the VIP and ad-free marks, the conversion value's sum, the
/// ledger's confirmation. The next start delivers it and counts its price exactly once; killed before its paid
/// record reached the disk, the purchase was never made.
/// </summary>
public class PurchaseCrashTests
{
    [Fact]
    public async Task KilledAtAnyWriteOfAPurchase_TheNextStartDeliversItOnce_AndCountsItOnce()
    {
        var counting = TempFolder.Create();
        StoreRig.WriteCatalogue(counting);
        var done = (await Run(counting, stop: 0)).Last();
        TempFolder.Delete(counting);
        Assert.StartsWith("done ", done);
        Assert.EndsWith(" bought=True", done);
        int stages = int.Parse(done.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(stages >= 6, "the purchase wrote fewer files than expected: " + done);

        // The children run side by side, each in a folder of its own; the starts after them one at a time here.
        var folders = Enumerable.Range(0, stages + 1).Select(_ => TempFolder.Create()).ToArray();
        var killedAt = new string[stages + 1];
        await Parallel.ForEachAsync(Enumerable.Range(1, stages), new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (stop, _) =>
        {
            StoreRig.WriteCatalogue(folders[stop]);
            var lines = await Run(folders[stop], stop);
            Assert.True(lines[^1] == "stopped", $"the child did not stop at stage {stop}: {string.Join(" | ", lines)}");
            killedAt[stop] = lines[^2];
        });

        for (int stop = 1; stop <= stages; stop++)
        {
            string at = "killed at " + killedAt[stop];
            bool paidOnDisk = File.Exists(Path.Combine(folders[stop], LocalStore.LedgerFileName));
            // Only the first stage comes before the paid record is in place.
            Assert.True(paidOnDisk == stop > 1, at);
            using (var rig = new StoreRig(folders[stop]))
            {
                rig.Started();
                Assert.True(paidOnDisk == rig.AdFree, at);
                Assert.True(Math.Abs((paidOnDisk ? 2.99 : 0) - rig.Revenue) < 1e-3, $"{at}: the revenue is {rig.Revenue}");
                if (paidOnDisk) Assert.True(rig.Entries().All(e => e.State == "confirmed") && rig.Entries().Count() == 1, at + ": " + rig.Ledger);

                rig.Restart();
                rig.Started();
                Assert.True(rig.Deliveries == 0, at + ": delivered again at the second start");
                Assert.True(Math.Abs((paidOnDisk ? 2.99 : 0) - rig.Revenue) < 1e-3, $"{at}: the revenue is {rig.Revenue} after the second start");
            }
            TempFolder.Delete(folders[stop]);
        }
    }

    /// <summary>Runs the child's purchase; at a stop, kills it there. Its lines of output, up to "stopped" or "done".</summary>
    private static async Task<List<string>> Run(string folder, int stop)
    {
        var psi = ChildProcess.StartInfo(typeof(PurchaseCrashTests).Assembly, "PurchaseChild.dll", ["buy", folder, stop.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        try
        {
            while (await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line)
            {
                lines.Add(line);
                if (line == "stopped" || line.StartsWith("done ", StringComparison.Ordinal)) break;
            }
        }
        finally
        {
            // SIGKILL: nothing of the child runs after this, as with kill -9.
            p.Kill();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        Assert.DoesNotContain(lines, l => l.StartsWith("error=", StringComparison.Ordinal));
        return lines;
    }
}
