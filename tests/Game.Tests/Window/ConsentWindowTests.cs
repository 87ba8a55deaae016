using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Window;

/// <summary>
/// The game against the local backend started as its own process, as a person would run them: the loading
/// screen, the consent screen the backend asks for, Accept by scripted taps, the consent report the backend
/// recorded, then level 1. Each step is photographed into the test's folder.
/// </summary>
public sealed class ConsentWindowTests(DisplayFixture display, ITestOutputHelper output) : WindowTest(display, output)
{
    // Screen points at half scale of the 1080 x 1920 canvas: the three switches and Accept of the first consent screen.
    private static readonly (int X, int Y) PrivacySwitch = (415, 445), AdsSwitch = (415, 530), AgeSwitch = (415, 615), Accept = (270, 740);

    [WindowFact]
    public void ConsentAskedByTheBackend_IsAcceptedByTaps_ReportedToIt_AndLevel1Plays() => Run(() =>
    {
        using var backend = StartBackend(needsConsent: true);
        string Tap(double at, (int X, int Y) p) => FormattableString.Invariant($"{at}:{p.X},{p.Y}");
        using var window = Open("--data-dir", Sub("game"), "--config-service", backend.Address, "--seconds", "60",
            "--tap", Tap(6.0, PrivacySwitch), "--tap", Tap(6.4, AdsSwitch), "--tap", Tap(6.8, AgeSwitch), "--tap", Tap(8.0, Accept));
        var game = window.Game;

        var loading = Shoot(window, "consent-1-loading");
        // The splash's pastel ground.
        Assert.True(loading[20, 20].R > 220 && loading[20, 20].G > 150, $"loading {loading[20, 20]}");

        game.WaitForLine("TapScript => tap at 415,615", Patience);
        // The switches' motion done, well before the Accept tap.
        window.Wait(0.4);
        var consent = Shoot(window, "consent-2-screen");
        // The white card over the dimmed game, and the Accept button green now that privacy and age are on.
        Assert.True(Grey(consent[100, 300]) > 240, $"card {consent[100, 300]}");
        Assert.True(Grey(consent[20, 20]) < 140, $"dim {consent[20, 20]}");
        var (ar, ag, ab) = consent[Accept.X, Accept.Y + 30];
        Assert.True(ag > ar + 40 && ag > ab + 40, $"accept {(ar, ag, ab)}");
        // The switches are on: their knobs have moved right and the track is coloured.
        Assert.NotEqual(Grey(consent[PrivacySwitch.X - 20, PrivacySwitch.Y]), Grey(loading[PrivacySwitch.X - 20, PrivacySwitch.Y]));

        game.WaitForLine("TapScript => tap at 270,740", Patience);
        backend.WaitForCall("GiveConsent", Patience);
        window.Wait(3);
        var level = Shoot(window, "consent-3-level-1");
        Assert.True(Grey(level[100, 300]) < 240 || level[100, 300].B > level[100, 300].R, $"no card over the level {level[100, 300]}");

        var consentCall = Assert.Single(backend.CallsOf("GiveConsent"));
        Note("backend recorded: " + consentCall.ToJsonString());
        Assert.True((bool)consentCall["request"]!["adsConsent"]!);
        Assert.True(game.HasLine("On Level Started"), game.Output);
    });

    [WindowFact]
    public void Quit_DuringABackendCallThatHangs_EndsQuickly_AndKeepsTheStore() => Run(() =>
    {
        using var backend = StartBackend(needsConsent: false, "--fault", "Get=delay=30000");
        var data = Sub("slow");
        var clock = Stopwatch.StartNew();
        var (code, output) = Display.RunGame(TimeSpan.FromSeconds(60), "--data-dir", data, "--config-service", backend.Address,
            "--window", $"{Width}x{Height}", "--seconds", "4");
        var took = clock.Elapsed;
        Assert.True(code == 0, output);
        Assert.Contains("/gameconfig.v6.config.services.ConfigService/Get", File.ReadAllText(backend.Calls));
        Note($"a 4 s run with the configuration call hanging ended after {took.TotalSeconds:0.00} s in all");
        Assert.DoesNotContain("did not end within", output);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(prefs.RootElement.EnumerateObject().Any(), "the stored preferences were saved at quit");
    });

    private BackendProcess StartBackend(bool needsConsent, params string[] extra) =>
        BackendProcess.Start(Sub("backend"), ["--answers", BackendProcess.Answers(Path.Combine(Folder, "answers.json"),
            answers => answers["config"]!["gdpr"]!["needsConsent"] = needsConsent), .. extra]);

    // The mean of the channels.
    private static int Grey((int R, int G, int B) c) => (c.R + c.G + c.B) / 3;
}
