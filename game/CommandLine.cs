using System.Globalization;

namespace Velmora3D;

/// <summary>The game's command line.</summary>
public sealed record CommandLine
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public float? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool ShowHelp { get; init; }
    // SDK: backend addresses (empty: that backend is not used) and the Remote Config file.
    public string? ConfigService { get; init; }
    public string? Tracker { get; init; }
    public string? SegmentService { get; init; }
    public string? RemoteConfig { get; init; }

    public const string Usage = """
        Velmora3D — a carpet-roll puzzle

          dotnet run --project game [-- options]

          --data-dir DIR       where preferences and logs live (default $XDG_DATA_HOME/Velmora3D)
          --window WxH         window size in pixels (default 540x960)
          --headless           run the frame loop without a window
          --seconds S          stop after S seconds (real time in a window, frame time headless)
          --screenshot FILE    save the last frame as PNG at exit (window only)
          --config-service A   game-configuration backend: host[:port] (TLS) or http://127.0.0.1:PORT
          --tracker A          analytics tracker address, same forms
          --segment-service A  event-segment service address, same forms
          --remote-config FILE Remote Config values (default remote-config.json in the data folder)
          --help               this text
        """;

    /// <summary>Parses the arguments; a bad one throws with a message that names it.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--data-dir": result = result with { DataDir = Value() }; break;
                case "--headless": result = result with { Headless = true }; break;
                case "--seconds":
                    var s = Value();
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) || !(sec > 0f) || float.IsInfinity(sec))
                        throw new ArgumentException($"--seconds wants a positive number, not '{s}'");
                    result = result with { Seconds = sec };
                    break;
                case "--screenshot": result = result with { Screenshot = Value() }; break;
                case "--window":
                    var w = Value();
                    var parts = w.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                        || width is < 64 or > 8192 || height is < 64 or > 8192)
                        throw new ArgumentException($"--window wants WIDTHxHEIGHT between 64 and 8192, not '{w}'");
                    result = result with { Width = width, Height = height };
                    break;
                case "--config-service": result = result with { ConfigService = Value() }; break;
                case "--tracker": result = result with { Tracker = Value() }; break;
                case "--segment-service": result = result with { SegmentService = Value() }; break;
                case "--remote-config": result = result with { RemoteConfig = Value() }; break;
                case "--help" or "-h": result = result with { ShowHelp = true }; break;
                default: throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        if (result.Headless && result.Screenshot != null)
            throw new ArgumentException("--screenshot needs a window; leave out --headless");
        return result;
    }
}
