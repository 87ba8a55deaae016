/*
 * Runs the benchmark from option parsing to printed report. Run turns the stage's solution into
 * timed taps through Script, then has RunChild start one child process per kind and round and read
 * back the log it leaves. Each log becomes one Measured record, and Report compares the game's
 * records with the empty window's only after all rounds are over. Script's tap times and the times
 * in Measured both count from the first frame, which lets Report pick out the frames where carpets
 * move or rest. A child that hangs or fails throws, so no report is printed from a partial set of
 * runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Bench.Window;

/// <summary>
/// The real game on one stage, played by scripted taps, against an empty window of the same size and
/// flags, in alternating processes of one run; prints frame percentiles, start-up to the first frame,
/// peak resident memory, main-thread page faults and allocation per frame of each, and their ratios.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// Printed with exit code 2 when Run meets an option it doesn't know, so a new case in its
    /// switch needs a mention here too.
    /// </summary>
    private const string Usage = "window [--stage ID] [--rounds N] [--solves N] [--window WxH] [--empty-seconds S] [--keep DIR]";

    // The loading scene opens the game about 2 s after the first frame and the first stage's camera flight
    // takes 2.5 s; taps wait for both, then for each unroll (about a second).
    private const double FirstTap = 7.5, BetweenTaps = 1.3;
    // From the last solving tap: the stage is solved, the level finishes 1 s later and the win screen
    // closes by itself, then the next level starts and its camera flies in.
    private const double NextLevelTaps = 6.5;
    // Progress past the follow-us panel and the special levels' appear list, so each win goes straight on to the next level.
    private const int Progress = 25;
    // Frames counted as a level start's: the one it starts in and the few after it that upload and settle.
    private const int LevelStartFrames = 6;

    /// <summary>
    /// Ends, Allocated and LevelStarts share one numbering of frames, with Ends in seconds from the
    /// first frame. Frames holds durations in milliseconds and is one shorter, because the first
    /// frame has none: the duration of frame i is Frames[i - 1].
    /// </summary>
    private sealed record Measured(string Kind, int Round, double StartSeconds, double PeakMiB, double CpuMsPerFrame, double FaultsPerFrame, double[] Frames, long[] Allocated, double[] Ends, int[] LevelStarts);

    /// <summary>
    /// Returns 0 after a report and 2 for an unknown option; a missing or malformed value and a
    /// failed child surface as exceptions. Parsing starts at args[1], since args[0] is the command
    /// word.
    /// </summary>
    public static int Run(string[] args)
    {
        // Stages solved per game process; each win starts the next level.
        int stage = 98, rounds = 4, solves = 2, width = 540, height = 960;
        double emptySeconds = 10;
        string? keep = null;
        for (int i = 1; i < args.Length; i++)
        {
            // Moves the loop's own i forward, so the value just taken isn't examined as an option
            // on the next pass.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} wants a value");
            switch (args[i])
            {
                case "--stage": stage = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                // At least one round, so that Report has frames of both kinds to compare.
                case "--rounds": rounds = Math.Max(1, int.Parse(Value(), CultureInfo.InvariantCulture)); break;
                case "--solves": solves = Math.Max(1, int.Parse(Value(), CultureInfo.InvariantCulture)); break;
                case "--empty-seconds": emptySeconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                case "--keep": keep = Path.GetFullPath(Value()); break;
                case "--window":
                    var wh = Value().Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (keep != null) Directory.CreateDirectory(keep);
        // Tap points are pixels, so they must be computed for the same width and height the
        // child's window is given.
        var taps = new StageTaps(stage, width, height);
        var (script, moving, rest, gameSeconds) = Script(taps, solves);
        // Progress and this replayable command line go to standard error, leaving standard output
        // to the report alone.
        Console.Error.WriteLine("game: --stage " + stage + " " + string.Join(' ', script.Select(t => "--tap " + t)));
        // The process id keeps two benchmarks running at once out of each other's logs and data.
        var work = Path.Combine(Path.GetTempPath(), "velmora-window-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        // Read before any child starts, because the children themselves raise the load.
        var loadBefore = LoadAverage();
        var runs = new List<Measured>();
        try
        {
            for (int round = 1; round <= rounds; round++)
            {
                // Alternate which goes first, so a change in the machine's load meets both alike.
                var order = round % 2 == 1 ? new[] { "game", "empty" } : ["empty", "game"];
                foreach (var kind in order)
                {
                    var data = Path.Combine(work, $"data-{round}");
                    Directory.CreateDirectory(data);
                    // Written anew before each child, so every game process starts from the same
                    // progress whatever an earlier round's game saved in its own folder.
                    File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"version\": 1, \"int\": {\"PlayerLevel\": " + Progress + "}}");
                    var gameArgs = new List<string> { "--data-dir", data, "--stage", stage.ToString(CultureInfo.InvariantCulture),
                        "--window", $"{width}x{height}", "--seconds", gameSeconds.ToString("0.###", CultureInfo.InvariantCulture) };
                    if (keep != null) gameArgs.AddRange(["--screenshot", Path.Combine(keep, $"game-{round}.png")]);
                    foreach (var t in script) gameArgs.AddRange(["--tap", t]);
                    var seconds = kind == "game" ? gameSeconds : emptySeconds;
                    // The empty window gets no game arguments and runs for its own length of time;
                    // measures are compared per frame, not per run.
                    runs.Add(RunChild(work, kind, round, width, height, seconds, kind == "game" ? gameArgs : []));
                    Console.Error.WriteLine($"round {round} {kind}: {runs[^1].Frames.Length} frames");
                }
            }
        }
        finally
        {
            // Logs are copied before the work folder is deleted, and in the finally block, so
            // --keep also preserves the logs of a run that threw.
            if (keep != null)
                foreach (var log in Directory.GetFiles(work, "*.log")) File.Copy(log, Path.Combine(keep, Path.GetFileName(log)), overwrite: true);
            Directory.Delete(work, recursive: true);
        }
        Report(runs, stage, width, height, loadBefore, LoadAverage(), moving, rest);
        return 0;
    }

    /// <summary>The taps: the stage solved, then the next level's first carpets unrolled; when carpets move and when all rests.</summary>
    private static (List<string> Taps, List<(double, double)> Moving, (double, double) Still, double Seconds) Script(StageTaps taps, int solves)
    {
        var list = new List<string>();
        var moving = new List<(double, double)>();
        double t = FirstTap;
        void Tap(Vector2 p)
        {
            list.Add(StageTaps.Tap(t, p));
            // Carpets count as moving from 0.1 to 0.9 s after a tap, 7.6 to 8.4 s for the first.
            // Report selects the "carpets unrolling" frames by these spans.
            moving.Add((t + 0.1, t + 0.9));
            t += BetweenTaps;
        }
        for (int solve = 0; solve < solves; solve++)
        {
            foreach (var p in taps.Solution) Tap(p);
            // Tap has already moved t on by BetweenTaps, so only the remainder is added. With
            // three taps at 7.5, 8.8 and 10.1, t stands at 11.4 and becomes 16.6, which is 6.5 s
            // after the last tap. After the final pass, t is the length of the game run.
            t += NextLevelTaps - BetweenTaps;
        }
        // The last level start and a few frames of the next level's flight.
        return (list, moving, (FirstTap - 1.5, FirstTap - 0.1), t);
    }

    /// <summary>
    /// Runs one child to its end and turns its log into a Measured. Throws when the child overruns,
    /// exits with a nonzero code or leaves no log.
    /// </summary>
    private static Measured RunChild(string work, string kind, int round, int width, int height, double seconds, List<string> gameArgs)
    {
        var log = Path.Combine(work, $"{kind}-{round}.log");
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Run as the host was run (dotnet Bench.dll or the apphost).
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        // The order is fixed by WindowChild.Run, which reads these by position and hands
        // everything after the seconds to the game.
        foreach (var a in new[] { "window-child", log, kind, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture),
                     seconds.ToString("0.###", CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        // Taken just before the start, so the start-up time includes creating the process and
        // loading the runtime.
        long started = DateTime.UtcNow.Ticks;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while waiting; a child that filled one unread would block on its
        // write and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // The two minutes beyond the planned run leave room for start-up and shutdown on a slow
        // machine.
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds + 120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{kind} round {round} did not end");
        }
        if (p.ExitCode != 0 || !File.Exists(log))
            throw new InvalidOperationException($"{kind} round {round} failed ({p.ExitCode}):\n{output.Result}\n{errors.Result}");

        long first = 0, rssKiB = 0, cpuMs = 0, faults = 0;
        var ends = new List<double>();
        var allocated = new List<long>();
        var starts = new List<int>();
        foreach (var line in File.ReadLines(log))
        {
            var f = line.Split(' ');
            switch (f[0])
            {
                case "first": first = long.Parse(f[1], CultureInfo.InvariantCulture); break;
                case "rss": rssKiB = long.Parse(f[1], CultureInfo.InvariantCulture); break;
                case "cpu": cpuMs = long.Parse(f[1], CultureInfo.InvariantCulture); break;
                case "faults": faults = long.Parse(f[1], CultureInfo.InvariantCulture); break;
                case "f":
                    // Added before the frame's end is, so ends.Count is still this frame's own
                    // index.
                    if (f[3] == "1") starts.Add(ends.Count);
                    ends.Add(double.Parse(f[1], CultureInfo.InvariantCulture));
                    allocated.Add(long.Parse(f[2], CultureInfo.InvariantCulture));
                    break;
            }
        }
        // Frame i lasts from the end of frame i-1; the first frame belongs to start-up.
        var frames = new double[Math.Max(0, ends.Count - 1)];
        // Ends of 100, 116 and 133 ms give two frames, of 16 and 17 ms.
        for (int i = 1; i < ends.Count; i++) frames[i - 1] = ends[i] - ends[i - 1];
        // Times from the first frame, as the taps count them.
        var fromFirst = ends.Select(e => (e - ends[0]) / 1000.0).ToArray();
        // The divisor is at least 1, so a log with fewer than two frames doesn't divide by zero.
        return new Measured(kind, round, (first - started) / (double)TimeSpan.TicksPerSecond, rssKiB / 1024.0, cpuMs / (double)Math.Max(1, frames.Length), faults / (double)Math.Max(1, frames.Length), frames, allocated.ToArray(), fromFirst, starts.ToArray());
    }

    private static void Report(List<Measured> runs, int stage, int width, int height, string loadBefore, string loadAfter,
        List<(double From, double To)> moving, (double From, double To) rest)
    {
        var game = runs.Where(r => r.Kind == "game").ToList();
        var empty = runs.Where(r => r.Kind == "empty").ToList();
        // Frames of all rounds are pooled, then sorted because Percentile needs ascending input.
        var g = game.SelectMany(r => r.Frames).Order().ToArray();
        var e = empty.SelectMany(r => r.Frames).Order().ToArray();
        // Only labels the report; the children inherit the variable from this process's
        // environment.
        var gl = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software GL" : "GL as the driver chooses";
        Console.WriteLine($"Window benchmark: stage {stage}, {width}x{height}, {game.Count} rounds, {gl}, {Environment.ProcessorCount} CPUs, load average {loadBefore} before, {loadAfter} after");
        Console.WriteLine($"{"",-34}{"game",10}{"empty",10}{"ratio",9}  target");
        void Row(string name, double a, double b, string target, string unit = "ms") =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name + " (" + unit + ")",-34}{a,10:0.00}{b,10:0.00}{a / b,8:0.00}x  {target}"));
        Row("frame p50", Percentile(g, 50), Percentile(e, 50), "<= 6x");
        Row("frame p95", Percentile(g, 95), Percentile(e, 95), "");
        Row("frame p99", Percentile(g, 99), Percentile(e, 99), "");
        Row("frame worst", g.Max(), e.Max(), "");
        // One value per run, so the median keeps a single disturbed round from deciding the row.
        Row("CPU per frame, all threads", Median(game.Select(r => r.CpuMsPerFrame)), Median(empty.Select(r => r.CpuMsPerFrame)), "(load-proof cost)");
        Row("main-thread page faults", Median(game.Select(r => r.FaultsPerFrame)), Median(empty.Select(r => r.FaultsPerFrame)), "(medians; pages mapped in)", "per frame");
        Row("process start to first frame", Median(game.Select(r => r.StartSeconds)), Median(empty.Select(r => r.StartSeconds)), "<= 2.3x (medians)", "s");
        Row("peak resident memory", game.Max(r => r.PeakMiB), empty.Max(r => r.PeakMiB), "<= 1.6x (largest)", "MiB");

        var gameP99 = Percentile(g, 99);
        // A start at index s has its duration at s - 1, so s = 300 looks at Frames[299] to
        // Frames[304] and keeps the slowest. A start in the first frame is left out, as that frame
        // has no duration.
        var startFrames = game.SelectMany(r => r.LevelStarts.Where(s => s > 0)
            .Select(s => r.Frames.Skip(s - 1).Take(LevelStartFrames).DefaultIfEmpty(0).Max())).ToArray();
        Console.WriteLine(startFrames.Length == 0
            ? "level start: none after the first frame"
            : string.Create(CultureInfo.InvariantCulture,
                $"{"level start worst frame (ms)",-34}{startFrames.Max(),10:0.00}{"",10}{startFrames.Max() / gameP99,8:0.00}x  <= 2x the game's p99 ({startFrames.Length} starts: {string.Join(", ", startFrames.Select(s => s.ToString("0", CultureInfo.InvariantCulture)))})"));

        Console.WriteLine("level starts at (s from the first frame): " + string.Join(", ", game.SelectMany(r => r.LevelStarts.Where(s => s > 0).Select(s => r.Ends[s].ToString("0.0", CultureInfo.InvariantCulture)))));
        Console.WriteLine("by round (game/empty):");
        // Pairs by position, which matches rounds because each adds exactly one run of each kind,
        // whichever went first.
        foreach (var (gr, er) in game.Zip(empty))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {gr.Round}: p50 {Percentile(Sorted(gr.Frames), 50):0.00}/{Percentile(Sorted(er.Frames), 50):0.00} ms = {Percentile(Sorted(gr.Frames), 50) / Percentile(Sorted(er.Frames), 50):0.0}x, p99 {Percentile(Sorted(gr.Frames), 99):0.0}/{Percentile(Sorted(er.Frames), 99):0.0} ms, start {gr.StartSeconds:0.000}/{er.StartSeconds:0.000} s, rss {gr.PeakMiB:0}/{er.PeakMiB:0} MiB"));

        // Main-thread allocation in steady frames: with carpets unrolling, and with nothing moving.
        static string Alloc(IEnumerable<long> bytes)
        {
            var b = bytes.ToArray();
            return b.Length == 0 ? "no frames" : string.Create(CultureInfo.InvariantCulture,
                $"{b.Count(x => x > 0)} of {b.Length} frames allocate, mean {b.Average():0} B, max {b.Max()} B");
        }
        // Allocation of the frames whose end time passes the test. Frame 0 is dropped because it
        // belongs to start-up.
        IEnumerable<long> In(Measured r, Func<double, bool> when) => r.Ends.Select((t, i) => (t, i)).Where(x => x.i > 0 && when(x.t)).Select(x => r.Allocated[x.i]);
        Console.WriteLine("main-thread allocation per frame:");
        Console.WriteLine("  game, carpets unrolling:  " + Alloc(game.SelectMany(r => In(r, t => moving.Any(m => t >= m.From && t <= m.To)))));
        Console.WriteLine("  game, nothing moving:     " + Alloc(game.SelectMany(r => In(r, t => t >= rest.From && t <= rest.To))));
        // The first second is skipped to keep the window's settling out of the steady figure.
        Console.WriteLine("  empty window:             " + Alloc(empty.SelectMany(r => In(r, t => t >= 1.0))));
    }

    private static double[] Sorted(double[] values) => values.Order().ToArray();

    /// <summary>
    /// Interpolates between the two nearest ranks of an ascending array; NaN when it is empty. For
    /// five values and p = 95 the rank is 3.8, so the result lies 0.8 of the way from sorted[3] to
    /// sorted[4].
    /// </summary>
    private static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        var rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>
    /// With an even count the rank falls halfway, so the two middle values are averaged.
    /// </summary>
    private static double Median(IEnumerable<double> values) => Percentile(values.Order().ToArray(), 50);

    /// <summary>
    /// The first three fields are the 1, 5 and 15 minute averages. Where the file doesn't exist, as
    /// outside Linux, the report shows "?".
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
