using System.Diagnostics;
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Storage;

public class StoreCrashTests
{
    /// <summary>
    /// A child process saves in a loop and is killed at random moments: every time, the file
    /// parses and holds one whole round (the old content or the new), never a torn mix.
    /// </summary>
    [Fact]
    public async Task KilledMidSave_LeavesAWholeFile()
    {
        var folder = TempFolder.Create();
        var file = Path.Combine(folder, "prefs.json");
        var random = new Random(1234);
        int lastRound = 0;
        using var quiet = new QuietLog();

        for (int kill = 0; kill < 25; kill++)
        {
            var psi = StoreChild.StartInfo([file]);
            using var p = Process.Start(psi)!;
            var ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal("ready", ready);
            await Task.Delay(random.Next(5, 120));
            p.Kill();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));

            var store = new PreferenceStore(file);
            Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
            int round = store.GetInt("round");
            Assert.True(round >= lastRound, $"round went back from {lastRound} to {round}");
            if (round > 0)
                for (int i = 0; i < 200; i++)
                    Assert.Equal($"value {round} {new string('x', i)}", store.GetString("key" + i));
            lastRound = round;
        }
        Assert.True(lastRound > 0, "the child never finished a save");
        TempFolder.Delete(folder);
    }

    private sealed class QuietLog : IDisposable
    {
        private readonly bool _was = Debug.WriteToConsole;
        public QuietLog() => Debug.WriteToConsole = false;
        public void Dispose() => Debug.WriteToConsole = _was;
    }
}
