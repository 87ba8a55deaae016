using System.Diagnostics;
using Platform.Store;
using TestSupport;
using Xunit;

namespace Game.Tests.Services;

/// <summary>The purchase of No Ads in a child process of its own (tests/PurchaseChild): killed, or denied its folder.</summary>
public class PurchaseProcessTests
{
    /// <summary>
    /// The child is killed, as kill -9 does, at each stage of each file write the purchase makes: the ledger's paid
    /// record, the VIP and ad-free marks, the conversion value's sum, the ledger's confirmation. The next start
    /// delivers it and counts its price exactly once; killed before its paid record reached the disk, the purchase
    /// was never made.
    /// </summary>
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
        var folders = new string[stages + 1];
        var killedAt = new string[stages + 1];
        await Parallel.ForEachAsync(Enumerable.Range(1, stages), new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (stop, _) =>
        {
            folders[stop] = TempFolder.Create();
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

    /// <summary>
    /// A torn ledger in a folder the game cannot write when it starts (run as "nobody" where the tests run as root):
    /// it cannot be moved aside then. Once the folder can be written, the next purchase keeps it aside first and
    /// never writes over it.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task UnreadableLedger_ThatCouldNotBeMovedAside_IsNeverWrittenOver()
    {
        var folder = TempFolder.Create();
        StoreRig.WriteCatalogue(folder);
        var ledger = Path.Combine(folder, LocalStore.LedgerFileName);
        File.WriteAllText(ledger, "{ torn");
        int? user = Environment.IsPrivilegedProcess ? ChildProcess.Nobody : null;
        if (user is { } uid) ChildProcess.GiveTo(folder, uid);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var p = Process.Start(ChildProcess.StartInfo(typeof(PurchaseProcessTests).Assembly, "PurchaseChild.dll", ["hold", folder], user))!;
            var start = new List<string>();
            while (await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line && line != "started") start.Add(line);
            Assert.Contains(start, l => l.Contains("the ledger " + ledger + " cannot be read", StringComparison.Ordinal) && l.Contains("cannot be moved aside", StringComparison.Ordinal));

            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            await p.StandardInput.WriteLineAsync("go");
            await p.StandardInput.FlushAsync();
            var end = await p.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

            Assert.Contains("bought=True", end);
            var aside = Assert.Single(Directory.GetFiles(folder, LocalStore.LedgerFileName + ".unreadable-*"));
            Assert.Equal("{ torn", File.ReadAllText(aside));
            Assert.Contains("\"confirmed\"", File.ReadAllText(ledger), StringComparison.Ordinal);
        }
        finally
        {
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
            TempFolder.Delete(folder);
        }
    }

    /// <summary>Runs the child's purchase; at a stop, kills it there. Its lines of output, up to "stopped" or "done".</summary>
    private static async Task<List<string>> Run(string folder, int stop)
    {
        var psi = ChildProcess.StartInfo(typeof(PurchaseProcessTests).Assembly, "PurchaseChild.dll", ["buy", folder, stop.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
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
