extern alias game;
using System.Globalization;
using Engine;
using Raylib_cs;

namespace Bench.Window;

/// <summary>
/// One measured process: the real game (its own entry point, with the given command line) or an empty
/// window of the same size and flags. Both draw as fast as they can: the frame cap would hide the cost.
/// </summary>
internal static class WindowChild
{
    /// <summary>window-child LOG game|empty WIDTH HEIGHT SECONDS [game arguments...]</summary>
    public static int Run(string[] args)
    {
        var log = args[1];
        int width = int.Parse(args[3], CultureInfo.InvariantCulture), height = int.Parse(args[4], CultureInfo.InvariantCulture);
        float seconds = float.Parse(args[5], CultureInfo.InvariantCulture);
        var frames = new FrameLog((int)(seconds * 2000) + 1000);
        int code = args[2] == "game" ? Game(frames, args[6..]) : Empty(frames, width, height, seconds);
        frames.Save(log);
        return code;
    }

    private static int Game(FrameLog frames, string[] gameArgs)
    {
        bool uncapped = false;
        Runtime.EndOfFrame += () =>
        {
            if (!uncapped)
            {
                Raylib.SetTargetFPS(0);
                uncapped = true;
            }
            frames.EndFrame();
        };
        Debug.LogMessageReceived += (message, _, _) =>
        {
            if (message == "On Level Started") frames.LevelStarted();
        };
        var entry = typeof(game::Velmora3D.Boot).Assembly.EntryPoint
            ?? throw new InvalidOperationException("the game assembly has no entry point");
        return (int)entry.Invoke(null, [gameArgs])!;
    }

    private static int Empty(FrameLog frames, int width, int height, float seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowHost.WindowFlags);
        Raylib.InitWindow(width, height, "Velmora3D");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(0);
        var sky = new Raylib_cs.Color(169, 214, 229, 255);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.EndDrawing();
            frames.EndFrame();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
