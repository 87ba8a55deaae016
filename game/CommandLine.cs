using System.Globalization;
using System.Numerics;

namespace Velmora3D;

/// <summary>The game's command line.</summary>
public sealed record CommandLine
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public float? Seconds { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Seconds a window run's clock advances each frame instead of real time; null runs on the real clock.</summary>
    public float? Step { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool ShowHelp { get; init; }
    // SDK: backend addresses (empty: that backend is not used) and the Remote Config file.
    public string? ConfigService { get; init; }
    public string? Tracker { get; init; }
    public string? SegmentService { get; init; }
    public string? RemoteConfig { get; init; }
    /// <summary>An opt-in set (or a local-backend answers file) to show at once, and the variant to show.</summary>
    public string? OptinFile { get; init; }
    public string? OptinTest { get; init; }
    // Web pages: the privacy site's root and the social page.
    public string? PrivacySite { get; init; }
    public string? SocialPage { get; init; }
    /// <summary>The stage ids to play as one package instead of the level order; empty plays the game.</summary>
    public IReadOnlyList<int> Stages { get; init; } = [];
    /// <summary>A stage file to play instead of the ids.</summary>
    public string? StageFile { get; init; }
    /// <summary>The scene to start in: the game, or the popup system's samples.</summary>
    public string Scene { get; init; } = Scenes.Game;
    /// <summary>Taps (a press and its release) to make at seconds of real time after the first frame, at screen points.</summary>
    public IReadOnlyList<(float Seconds, Vector2 Point)> Taps { get; init; } = [];
    /// <summary>When set, the taps count from the first log line containing this text instead of the first frame.</summary>
    public string? TapsFrom { get; init; }
    /// <summary>Lets F1 open the debug console in a release build.</summary>
    public bool DebugConsole { get; init; }
    /// <summary>A cross-promotion answer file to load into the cache and show, for testers.</summary>
    public string? CrossPromoFile { get; init; }
    /// <summary>How the window smooths the 3D pass's edges; by default as suits the GL driver.</summary>
    public Engine.AntiAliasing AntiAliasing { get; init; }
    /// <summary>Whether the loading scene compiles the game scene's code ahead; off only to compare runs.</summary>
    public bool WarmUp { get; init; } = true;
    /// <summary>What the console shows; the log file keeps every line.</summary>
    public Engine.ConsoleLevel ConsoleLog { get; init; } = Engine.ConsoleLevel.Warning;

    public const string Usage = """
        Velmora3D — a carpet-roll puzzle

          dotnet run --project game [-- options]

          --data-dir DIR       where preferences and logs live (default $XDG_DATA_HOME/Velmora3D)
          --window WxH         window size in pixels (default 540x960)
          --headless           run the frame loop without a window
          --seconds S          stop after S seconds (real time in a window, frame time headless)
          --screenshot FILE    save the last frame as PNG at exit (window only)
          --step S             window only: the clock advances S seconds a frame instead of real time (repeatable runs)
          --config-service A   game-configuration backend: host[:port] (TLS) or http://127.0.0.1:PORT
          --tracker A          analytics tracker address, same forms
          --segment-service A  event-segment service address, same forms
          --remote-config FILE Remote Config values (default remote-config.json in the data folder)
          --optin-file FILE    show the opt-in prompt of this set (or local-backend answers file) at start
          --optin-test ID      the variant of that file to show (default: its first)
          --privacy-site URL   the privacy site's root page (http or https)
          --social-page URL    the publisher's social page (http or https)
          --stage ID[,ID...]   play only these stages, as one package
          --stage-file FILE    play the stage in this file instead
          --scene NAME         start in this scene: game (the default) or samples (the popup samples, keys q/w e/r t/y)
          --tap S:X,Y          tap (press and release) at screen point X,Y S seconds after the first frame (repeatable)
          --taps-from TEXT     the taps count from the first log line containing TEXT instead of the first frame
          --debug-console      let F1 open the debug console (always on in a development build)
          --cross-promo FILE   fill the cross-promotion cache from this answer file and show its panel
          --anti-aliasing AA   msaa (4x multisampling) or fxaa (an edge filter); default: fxaa on a software GL driver, else msaa
          --no-warm-up         the loading scene does not compile the game scene's code ahead (to compare runs)
          --console-log L      what the console shows: warning (warnings and errors, the default) or info (every line of logs/player.log)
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
                case "--step":
                    var st = Value();
                    if (!float.TryParse(st, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) || !(step > 0f) || step > 0.25f)
                        throw new ArgumentException($"--step wants seconds a frame above 0 and at most 0.25, not '{st}'");
                    result = result with { Step = step };
                    break;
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
                case "--optin-file": result = result with { OptinFile = Value() }; break;
                case "--optin-test": result = result with { OptinTest = Value() }; break;
                case "--privacy-site": result = result with { PrivacySite = WebAddress(arg, Value()) }; break;
                case "--social-page": result = result with { SocialPage = WebAddress(arg, Value()) }; break;
                case "--stage":
                    var ids = Value();
                    var list = new List<int>();
                    foreach (var id in ids.Split(','))
                        list.Add(int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                            ? n : throw new ArgumentException($"--stage wants stage ids like 3 or 3,4, not '{ids}'"));
                    result = result with { Stages = list };
                    break;
                case "--stage-file": result = result with { StageFile = Value() }; break;
                case "--scene":
                    var scene = Value();
                    result = result with
                    {
                        Scene = Scenes.Names.FirstOrDefault(n => n.Equals(scene, StringComparison.OrdinalIgnoreCase))
                            ?? throw new ArgumentException($"--scene wants one of {string.Join(", ", Scenes.Names).ToLowerInvariant()}, not '{scene}'"),
                    };
                    break;
                case "--taps-from": result = result with { TapsFrom = Value() is { Length: > 0 } from ? from : throw new ArgumentException("--taps-from wants the text of a log line") }; break;
                case "--tap":
                    var tap = Value();
                    result = result with { Taps = [.. result.Taps, ParseTap(tap) ?? throw new ArgumentException($"--tap wants SECONDS:X,Y, not '{tap}'")] };
                    break;
                case "--debug-console": result = result with { DebugConsole = true }; break;
                case "--cross-promo": result = result with { CrossPromoFile = Value() }; break;
                case "--no-warm-up": result = result with { WarmUp = false }; break;
                case "--anti-aliasing":
                    var aa = Value();
                    result = result with
                    {
                        AntiAliasing = aa.ToLowerInvariant() switch
                        {
                            "msaa" => Engine.AntiAliasing.Msaa,
                            "fxaa" => Engine.AntiAliasing.Fxaa,
                            _ => throw new ArgumentException($"--anti-aliasing wants msaa or fxaa, not '{aa}'"),
                        },
                    };
                    break;
                case "--console-log":
                    var level = Value();
                    result = result with
                    {
                        ConsoleLog = level switch
                        {
                            "warning" => Engine.ConsoleLevel.Warning,
                            "info" => Engine.ConsoleLevel.Info,
                            _ => throw new ArgumentException($"--console-log wants warning or info, not '{level}'"),
                        },
                    };
                    break;
                case "--help" or "-h": result = result with { ShowHelp = true }; break;
                default: throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        if (result.Headless && result.Screenshot != null)
            throw new ArgumentException("--screenshot needs a window; leave out --headless");
        if (result.Headless && result.Step != null)
            throw new ArgumentException("--step is for a window; a headless run always steps");
        if (result.Headless && result.AntiAliasing != Engine.AntiAliasing.Auto)
            throw new ArgumentException("--anti-aliasing is for a window; leave out --headless");
        return result;
    }

    private static string WebAddress(string option, string value) =>
        Platform.WebBrowser.IsWebAddress(value, out _) ? value : throw new ArgumentException($"{option} wants an http or https address, not '{value}'");

    private static (float, Vector2)? ParseTap(string text)
    {
        var parts = text.Split(':', ',');
        if (parts.Length != 3) return null;
        var n = new float[3];
        for (int k = 0; k < 3; k++)
            if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out n[k]) || !float.IsFinite(n[k]) || n[k] < 0f) return null;
        return (n[0], new Vector2(n[1], n[2]));
    }
}
