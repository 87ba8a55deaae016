using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The game against the local backend started as its own process, as a person would run them: the loading
/// screen, the consent screen the backend asks for, Accept by scripted taps, the consent report the backend
/// recorded, then level 1. Each step is photographed into "window-shots".
/// </summary>
public sealed class ConsentWindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    // Screen points at half scale of the 1080 x 1920 canvas: the three switches and Accept of the first consent screen.
    private static readonly (int X, int Y) PrivacySwitch = (415, 445), AdsSwitch = (415, 530), AgeSwitch = (415, 615), Accept = (270, 740);

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _output;
    private readonly string _data = TempFolder.Create();
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "window-shots");

    public ConsentWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
        Directory.CreateDirectory(_shots);
    }

    public void Dispose() => TempFolder.Delete(_data);

    [Fact]
    public void ConsentAskedByTheBackend_IsAcceptedByTaps_ReportedToIt_AndLevel1Plays()
    {
        var calls = Path.Combine(_data, "calls.jsonl");
        using var backend = Backend.Start(_data, calls, needsConsent: true);
        string Tap(double at, (int X, int Y) p) => FormattableString.Invariant($"{at}:{p.X},{p.Y}");
        using var game = _display.StartGame("--data-dir", Path.Combine(_data, "game"), "--config-service", backend.Address,
            "--window", $"{Width}x{Height}", "--seconds", "60",
            "--tap", Tap(6.0, PrivacySwitch), "--tap", Tap(6.4, AdsSwitch), "--tap", Tap(6.8, AgeSwitch), "--tap", Tap(8.0, Accept));
        using var x = new X11(_display.Display);
        var window = x.WaitForGameWindow(game, Width, Height, Patience);

        var loading = Shoot(x, window, "consent-1-loading");
        // The splash's pastel ground.
        Assert.True(loading[20, 20].R > 220 && loading[20, 20].G > 150, $"loading {loading[20, 20]}");

        game.WaitForLine("TapScript => tap at 415,615", Patience);
        Thread.Sleep(400);
        var consent = Shoot(x, window, "consent-2-screen");
        // The white card over the dimmed game, and the Accept button green now that privacy and age are on.
        Assert.True(Brightness(consent[100, 300]) > 240, $"card {consent[100, 300]}");
        Assert.True(Brightness(consent[20, 20]) < 140, $"dim {consent[20, 20]}");
        var (ar, ag, ab) = consent[Accept.X, Accept.Y + 30];
        Assert.True(ag > ar + 40 && ag > ab + 40, $"accept {(ar, ag, ab)}");
        // The switches are on: their knobs have moved right and the track is coloured.
        Assert.NotEqual(Brightness(consent[PrivacySwitch.X - 20, PrivacySwitch.Y]), Brightness(loading[PrivacySwitch.X - 20, PrivacySwitch.Y]));

        game.WaitForLine("TapScript => tap at 270,740", Patience);
        backend.WaitForCall("GiveConsent", Patience);
        Thread.Sleep(3000);
        var level = Shoot(x, window, "consent-3-level-1");
        Assert.True(Brightness(level[100, 300]) < 240 || level[100, 300].B > level[100, 300].R, $"no card over the level {level[100, 300]}");

        var consentCall = File.ReadAllLines(calls).Select(l => JsonNode.Parse(l.TrimStart('\uFEFF'))!).Single(n => ((string)n["method"]!).EndsWith("/GiveConsent", StringComparison.Ordinal));
        _output.WriteLine("backend recorded: " + consentCall.ToJsonString());
        Assert.True((bool)consentCall["request"]!["adsConsent"]!);
        Assert.True(game.HasLine("On Level Started"), game.Output);
    }

    [Fact]
    public void Quit_DuringABackendCallThatHangs_EndsQuickly_AndKeepsTheStore()
    {
        var calls = Path.Combine(_data, "slow-calls.jsonl");
        using var backend = Backend.Start(_data, calls, needsConsent: false, "--fault", "Get=delay=30000");
        var data = Path.Combine(_data, "slow");
        var clock = Stopwatch.StartNew();
        var (code, output) = _display.RunGame(TimeSpan.FromSeconds(60), "--data-dir", data, "--config-service", backend.Address,
            "--window", $"{Width}x{Height}", "--seconds", "4");
        var took = clock.Elapsed;
        Assert.True(code == 0, output);
        Assert.Contains("/gameconfig.v6.config.services.ConfigService/Get", File.ReadAllText(calls));
        _output.WriteLine($"a 4 s run with the configuration call hanging ended after {took.TotalSeconds:0.00} s in all");
        Assert.DoesNotContain("did not end within", output);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(prefs.RootElement.EnumerateObject().Any(), "the stored preferences were saved at quit");
    }

    private Shot Shoot(X11 x, nuint window, string name)
    {
        var shot = x.Grab(window, Width, Height, 0) ?? throw new InvalidOperationException("the window could not be read");
        var file = Path.Combine(_shots, name + ".png");
        shot.SavePng(file);
        _output.WriteLine($"{name}: {file}");
        return shot;
    }

    private static int Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;

    /// <summary>tools/LocalBackend run from its build output as its own process.</summary>
    private sealed class Backend : IDisposable
    {
        private readonly Process _process;
        private readonly string _calls;

        private Backend(Process process, string address, string calls)
        {
            _process = process;
            Address = address;
            _calls = calls;
        }

        public string Address { get; }

        public static Backend Start(string folder, string calls, bool needsConsent, params string[] extra)
        {
            var root = RepositoryRoot();
            var answers = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "tools", "LocalBackend", "default-answers.json")))!;
            answers["config"]!["gdpr"]!["needsConsent"] = needsConsent;
            var answersFile = Path.Combine(folder, $"answers-{Guid.NewGuid():N}.json");
            File.WriteAllText(answersFile, answers.ToJsonString());
            int port = FreePort();
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            var dll = Path.Combine(root, "tools", "LocalBackend", "bin", configuration, "net10.0", "Velmora3D.LocalBackend.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--answers", answersFile, "--calls", calls, "--no-event-log" })
                psi.ArgumentList.Add(a);
            foreach (var a in extra) psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            var listening = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
            if (listening == null || !listening.StartsWith("Local backend listening", StringComparison.Ordinal))
                throw new InvalidOperationException("the local backend did not start: " + listening + process.StandardError.ReadToEnd());
            // Keep reading so the backend never blocks on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return new Backend(process, $"http://127.0.0.1:{port}", calls);
        }

        public void WaitForCall(string method, TimeSpan patience)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < patience)
            {
                if (File.Exists(_calls) && File.ReadAllText(_calls).Contains("/" + method + "\"", StringComparison.Ordinal)) return;
                Thread.Sleep(100);
            }
            throw new TimeoutException($"the backend recorded no {method} call");
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10000);
            }
            _process.Dispose();
        }

        private static int FreePort()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }

        private static string RepositoryRoot()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Velmora3D.slnx"))) return dir.FullName;
            throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
        }
    }
}
