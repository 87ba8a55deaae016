/*
 * Checks that the SDK's debug console switch decides whether the toggle key opens an installed
 * console, by simulating key presses and stepping the engine.
 */
using Engine;
using Platform;

namespace Sdk.Tests;

public class DebugConsoleToggleTests
{
    [Fact]
    public void ToggleDebugConsole_SwitchesWhetherF1OpensTheInstalledConsole()
    {
        using var world = new SdkWorld();
        var zarvo = Zarvo.Core.Zarvo.Instance!;

        // No console in this run: the switch stays as it is.
        zarvo.ToggleDebugConsole(true);
        Assert.False(DebugConsole.TriggerEnabled);

        DebugConsole.Install();
        world.Engine.Step();
        // Installing alone doesn't arm the key; the first press must leave the console closed.
        Press(world, DebugConsole.ToggleKey);
        Assert.False(DebugConsole.IsOpen);

        zarvo.ToggleDebugConsole(true);
        Press(world, DebugConsole.ToggleKey);
        Assert.True(DebugConsole.IsOpen);
        Press(world, DebugConsole.ToggleKey);
        Assert.False(DebugConsole.IsOpen);

        zarvo.ToggleDebugConsole(false);
        Press(world, DebugConsole.ToggleKey);
        Assert.False(DebugConsole.IsOpen);
        world.Engine.Log.AssertNoErrors();
    }

    /// <summary>
    /// Press and release get a step each, so the engine sees both and the next call counts as a new
    /// press.
    /// </summary>
    private static void Press(SdkWorld world, KeyCode key)
    {
        Input.SimulateKey(key, true);
        world.Engine.Step();
        Input.SimulateKey(key, false);
        world.Engine.Step();
    }
}
