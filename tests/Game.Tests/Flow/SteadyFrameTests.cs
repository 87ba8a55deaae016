using System.Diagnostics;
using System.Numerics;
using Data;
using Engine;
using Platform;
using TestSupport;
using Velmora3D;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Game.Tests.Flow;

/// <summary>
/// The game booted as the program boots it, headless, on a twelve-carpet stage: the loading scene, the SDK
/// with its watchers and the ad simulator, the desktop's haptics recorder. Once the start has settled, a
/// frame makes no garbage on the main thread, whether nothing moves or a carpet is unrolling.
/// </summary>
public sealed class SteadyFrameTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly TestEngine _engine;

    public SteadyFrameTests(ITestOutputHelper output)
    {
        _output = output;
        _engine = new TestEngine();
        // Without a file of its own in the data folder, the game reads the values the build ships.
        Boot.Start(new CommandLine { Stages = [98] });
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void AFrame_AllocatesNothing_AtRest_OrWhileACarpetUnrolls()
    {
        // The Remote Config fetch answers on a pool thread; the game scene follows 1.5 s after it.
        var guard = Stopwatch.StartNew();
        while (GameManager.currentStages.Count == 0)
        {
            if (guard.Elapsed.TotalSeconds > 20) throw new XunitException("the game scene did not start");
            _engine.Step();
            Thread.Sleep(1);
        }
        Assert.NotNull(Zarvo.Core.Zarvo.Instance);
        // The camera's flight and the start's one-off work; then six seconds at rest, long enough for
        // every watcher of the SDK (network each second, analytics each five) to have had its turn.
        _engine.RunFor(8f);
        Assert.Equal(0, Allocated(360));

        // The first unroll runs code for the first time; the second is measured.
        var carpets = GameManager.currentStages[0].GetComponentsInChildren<Carpet>();
        Tap(carpets[0]);
        _engine.RunFor(2f);
        var carpet = carpets[1];
        Tap(carpet);
        Assert.True(carpet.isUnrolled);
        // The unroll's middle: the tap's own work is done and the carpet has not landed yet.
        Assert.Equal(0, Allocated(30));
        Assert.False(carpet.IsUnrollCompleted, "the carpet landed inside the measured frames");
        _engine.Log.AssertNoErrors();
    }

    private void Tap(Carpet carpet)
    {
        var roll = Camera.Main!.WorldToScreenPoint(carpet.RolledmeshCollider.WorldBounds.Center);
        Input.SimulatePointerDown(new Vector2(roll.X, roll.Y));
        _engine.Step();
        Input.SimulatePointerUp();
        _engine.Step(2);
    }

    /// <summary>Bytes the main thread allocated over the frames; those that allocate are named in the output.</summary>
    private long Allocated(int frames)
    {
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _engine.Step();
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            if (d > 0) _output.WriteLine($"frame {i}: {d} B");
            total += d;
        }
        return total;
    }
}
