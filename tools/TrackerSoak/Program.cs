using System.Diagnostics;
using System.Globalization;
using Engine;
using Velmora3D.LocalBackend;
using Velmora3D.TrackerSoak;

// A kill-and-restart soak of the analytics uploader against the local tracker on loopback.
//   dotnet run -c Release --project tools/TrackerSoak -- [--kills N] [--clean-events N] [--seed S]
// The driver mode (--driver) is what the soak starts and kills; people do not run it themselves.
if (args.Length > 0 && args[0] == "--driver") return Driver.Run(args[1..]);

int kills = 50, cleanEvents = 200, seed = Environment.TickCount;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--kills": kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clean-events": cleanEvents = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: TrackerSoak [--kills N] [--clean-events N] [--seed S]");
            return 2;
    }
}

var random = new Random(seed);
var work = Path.Combine(Path.GetTempPath(), "velmora-soak-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(work);
var options = new LocalBackendOptions();
// Calls fail or lag at random: a third of single events fail after a short wait, half the batches lag.
options.Faults[BackendMethods.Track] = BackendFault.Parse("unavailable,chance=0.3,delay=0-300");
options.Faults[BackendMethods.TrackAll] = BackendFault.Parse("chance=0.5,delay=100-1500");
await using var backend = await LocalBackendServer.StartAsync(options);
var tracker = backend.Address.ToString();
Console.WriteLine($"Soak: tracker {tracker}, seed {seed}, {kills} kills, work folder {work}");
var watch = Stopwatch.StartNew();

// 1. A clean run: events produced, then delivered before the driver ends by itself. No duplicate may come.
var clean = Path.Combine(work, "clean");
var cleanAccepted = Path.Combine(work, "clean-accepted.txt");
RunDriver(clean, cleanAccepted, produce: cleanEvents, killAfterMs: null);
var cleanIds = ReadIds(cleanAccepted);
var cleanTracked = backend.TrackedEvents.Where(e => e.Event.Type == "soak").Select(e => e.Event.ID).ToList();
int cleanMissing = cleanIds.Except(cleanTracked).Count();
int cleanDuplicates = cleanTracked.Count - cleanTracked.Distinct().Count();
Console.WriteLine($"Clean run: {cleanIds.Count} accepted, {cleanTracked.Distinct().Count()} tracked, {cleanMissing} missing, {cleanDuplicates} duplicates ({watch.Elapsed.TotalSeconds:0.0} s)");
backend.ClearCalls();

// 2. Kills: a driver that produces events without end is killed with SIGKILL at a random moment, again and again.
var data = Path.Combine(work, "killed");
var accepted = Path.Combine(work, "accepted.txt");
for (int k = 0; k < kills; k++) RunDriver(data, accepted, produce: int.MaxValue, killAfterMs: random.Next(350, 1500));
Console.WriteLine($"{kills} kills done ({watch.Elapsed.TotalSeconds:0.0} s); a last run delivers what is left");
RunDriver(data, accepted, produce: 0, killAfterMs: null);

var ids = ReadIds(accepted);
var tracked = backend.TrackedEvents.Where(e => e.Event.Type == "soak").Select(e => e.Event.ID).ToList();
var missing = ids.Except(tracked).ToList();
int duplicates = tracked.Count - tracked.Distinct().Count();
Console.WriteLine($"Kill runs: {ids.Count} accepted, {tracked.Distinct().Count()} tracked, {missing.Count} missing, {duplicates} duplicates at the tracker ({watch.Elapsed.TotalSeconds:0.0} s)");
foreach (var id in missing.Take(10)) Console.WriteLine("  missing " + id);
bool ok = missing.Count == 0 && cleanMissing == 0 && cleanDuplicates == 0;
Console.WriteLine(ok ? "PASS" : "FAIL");
if (ok) Directory.Delete(work, recursive: true);
return ok ? 0 : 1;

void RunDriver(string folder, string acceptedFile, int produce, int? killAfterMs)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "--driver", folder, tracker, acceptedFile, produce.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    process.OutputDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    var errors = new System.Text.StringBuilder();
    process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.AppendLine(e.Data); };
    process.BeginErrorReadLine();
    if (killAfterMs is { } ms)
    {
        if (!process.WaitForExit(ms)) process.Kill(); // SIGKILL on Linux: no handler runs
        process.WaitForExit();
        return;
    }
    if (!process.WaitForExit(120_000))
    {
        process.Kill();
        throw new TimeoutException("the driver did not deliver its events within 2 minutes");
    }
    if (process.ExitCode != 0) throw new InvalidOperationException("the driver failed: " + errors);
}

static List<string> ReadIds(string path) =>
    File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length == 36).ToList() : [];
