using System.Diagnostics;
using System.Globalization;
using TestSupport;
using Velmora3D.LocalBackend;
using Zarvo.Proto;

namespace Sdk.Tests.Analytics;

/// <summary>
/// The pending store under real kills: a child process of the SDK (tools/TrackerSoak's driver) is killed
/// with SIGKILL at each point of accepting and delivering that can be reached from outside, then a clean
/// run delivers the rest. Nothing accepted may be lost; an event may reach the tracker twice only when a
/// kill may have come between the tracker's answer and the store's note of it.
/// </summary>
public sealed class UploaderKillTests : IAsyncLifetime
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);
    private readonly string _folder = TempFolder.Create();
    private LocalBackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await LocalBackendServer.StartAsync().WaitAsync(Guard);

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync().AsTask().WaitAsync(Guard);
        TempFolder.Delete(_folder);
    }

    private string Data => Path.Combine(_folder, "data");

    private string Accepted => Path.Combine(_folder, "accepted.txt");

    [Fact]
    public async Task AKill9AtEachReachablePoint_LosesNothingAccepted_AndResendsOnlyWhatAKillMayHaveCaughtUnmarked()
    {
        var tracker = _backend.Address.ToString();
        var mayComeAgain = new HashSet<string>(StringComparer.Ordinal);

        // 1. While accepting, with the tracker out of reach: a kill may tear the line being written.
        await Run("http://127.0.0.1:1", produce: 1200, killWhen: () => AcceptedIds().Count >= 1000);

        // 2. With the first batch in flight: the tracker has it and never answers.
        _backend.SetFault(BackendMethods.TrackAll, BackendFault.Dropped());
        await Run(tracker, killWhen: () => _backend.CallsTo(BackendMethods.TrackAll).Count >= 1);
        Assert.Empty(_backend.TrackedEvents);
        _backend.ClearFaults();

        // 3. As the second batch arrives: the first was answered and noted before the second left.
        int calls = _backend.CallsTo(BackendMethods.TrackAll).Count;
        var (tracked, _) = await Run(tracker, killWhen: () => _backend.CallsTo(BackendMethods.TrackAll).Count >= calls + 2);
        var noted = Ids(_backend.CallsTo(BackendMethods.TrackAll)[calls]);
        Assert.Equal(PendingBatch, noted.Count);
        mayComeAgain.UnionWith(tracked.Except(noted));

        // 4. As the tracker answers: the answer and the kill race.
        calls = _backend.CallsTo(BackendMethods.TrackAll).Count;
        (tracked, _) = await Run(tracker, killWhen: () => _backend.CallsTo(BackendMethods.TrackAll).Count >= calls + 1);
        mayComeAgain.UnionWith(tracked);

        // 5. A clean run delivers the rest and ends by itself once the store is empty.
        var (clean, exit) = await Run(tracker, killWhen: null);
        Assert.Equal(0, exit);

        var all = _backend.TrackedEvents.Select(e => e.Event.ID).ToList();
        Assert.Empty(AcceptedIds().Except(all));
        var twice = all.GroupBy(id => id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice.Except(mayComeAgain));
        Assert.Equal(clean.Count, clean.Distinct().Count());
        Assert.DoesNotContain(twice, noted.Contains);
    }

    private const int PendingBatch = 500;

    private List<string> AcceptedIds() =>
        File.Exists(Accepted) ? File.ReadAllLines(Accepted).Where(l => l.Length == 36).ToList() : [];

    private static List<string> Ids(RecordedCall call) => call.RequestAs<Events>().Events_.Select(e => e.ID).ToList();

    /// <summary>Runs the driver until the condition holds, then kills it with SIGKILL; or, with none, to its end. The ids tracked meanwhile and the exit code.</summary>
    private async Task<(List<string> Tracked, int Exit)> Run(string tracker, int produce = 0, Func<bool>? killWhen = null)
    {
        int seen = _backend.TrackedEvents.Count;
        string[] args = ["--driver", Data, tracker, Accepted, produce.ToString(CultureInfo.InvariantCulture), "0"];
        using var child = Process.Start(ChildProcess.StartInfo(typeof(UploaderKillTests).Assembly, "TrackerSoak.dll", args))!;
        var stderr = child.StandardError.ReadToEndAsync();
        _ = child.StandardOutput.ReadToEndAsync();
        var guard = Stopwatch.StartNew();
        bool reached = false;
        while (!child.HasExited && !(reached = killWhen?.Invoke() == true) && guard.Elapsed < Guard) await Task.Delay(2);
        if (!child.HasExited) child.Kill();
        await child.WaitForExitAsync().WaitAsync(Guard);
        if (killWhen != null) Assert.True(reached, "the kill point was never reached: " + await stderr);
        else Assert.True(child.ExitCode == 0, $"the driver ended with {child.ExitCode}: " + await stderr);
        return (_backend.TrackedEvents.Skip(seen).Select(e => e.Event.ID).ToList(), child.ExitCode);
    }
}
