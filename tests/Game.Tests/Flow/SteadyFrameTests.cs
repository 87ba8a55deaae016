using System.Numerics;
using Data;
using Engine;
using Platform;
using TestSupport;
using Velmora3D;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Flow;

/// <summary>
/// The whole game scene on a twelve-carpet stage, headless: once the start has settled, a frame makes
/// no garbage on the main thread, whether nothing moves or a carpet is unrolling.
/// </summary>
public sealed class SteadyFrameTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly TestEngine _engine;
    private readonly IHaptics _haptics = Haptics.Device;

    public SteadyFrameTests(ITestOutputHelper output)
    {
        _output = output;
        GameManager.ResetProcessState();
        GameSettings.RestoreDefaults();
        _engine = new TestEngine();
        // The desktop's haptics stand-in writes each step to a file; a phone's motor is a native call.
        Haptics.Device = new SilentHaptics();
        // The game scene itself, as the loading scene opens it once the configuration is in.
        Scenes.Register(new CommandLine { Stages = [98] });
        SceneManager.LoadSceneNow(Scenes.Game);
    }

    public void Dispose()
    {
        Haptics.Device = _haptics;
        _engine.Dispose();
        GameSettings.RestoreDefaults();
    }

    [Fact]
    public void AFrame_AllocatesNothing_AtRest_OrWhileACarpetUnrolls()
    {
        // The camera's flight and the start's one-off work; then frames between two of the SDK analytics'
        // five-second ticks (session check, performance sample), which are not frames' work.
        _engine.RunFor(8f);
        Assert.Equal(0, Allocated(100));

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

    private sealed class SilentHaptics : IHaptics
    {
        public void PlayPreset(HapticPreset preset) { }
        public void PlayConstant(float amplitude, float frequency, float duration) { }
        public void Stop() { }
    }
}
