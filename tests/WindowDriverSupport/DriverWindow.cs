using Engine;
using Velmora3D;

namespace WindowDriverSupport;

/// <summary>
/// The command line and the window of a driver. Where no window can be opened the window library would
/// crash on its first call: the driver says so in one line and ends with 1, as the game does.
/// </summary>
internal static class DriverWindow
{
    /// <summary>The game's options that follow a driver's own arguments; null, said in one line, when one is wrong.</summary>
    public static CommandLine? Options(string name, string[] args)
    {
        try
        {
            return CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Opens the window, starts the game and the driver's script (<paramref name="start"/>), and runs the frames
    /// for at most <paramref name="seconds"/>; the exit code: 1 when no window opened or the script failed.
    /// </summary>
    public static int Play(string name, string data, CommandLine options, float seconds, Action start)
    {
        WindowHost host;
        try
        {
            host = new WindowHost(data, options.Width, options.Height, step: options.Step);
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine($"{name}: there is no display to open the window on ({e.Problem}); run it under a display");
            return 1;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{name}: {e.Message}");
            return 1;
        }
        using (host)
        {
            start();
            host.Run(seconds);
        }
        return ScriptedDriver.Failed ? 1 : 0;
    }
}
