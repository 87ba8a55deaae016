using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The window library's own lines go into the engine log at their level, so its info lines (every
/// file, texture and shader loaded) reach the log file and not the console, and its warnings reach both.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>The level the library reports from; lower lines are not even formatted.</summary>
    public const TraceLogLevel Level = TraceLogLevel.Info;

    private static bool _installed;

    /// <summary>Routes the library's lines into the engine log; once per process.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        try
        {
            Raylib.SetTraceLogCallback(&OnLine);
            Raylib.SetTraceLogLevel(Level);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the native library nothing of it runs, and nothing of it logs.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into native code: a listener's fault costs the line, not the process.
        try
        {
            string line = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning: Debug.LogWarning(line); break;
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Debug.LogError(line); break;
                default: Debug.Log(line); break;
            }
        }
        catch (Exception)
        {
        }
    }
}
