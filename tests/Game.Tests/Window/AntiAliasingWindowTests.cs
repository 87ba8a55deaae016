using System.Numerics;
using Xunit;
using Xunit.Abstractions;
using Color = Raylib_cs.Color;

namespace Game.Tests.Window;

/// <summary>
/// The 3D pass's edges are smoothed both ways the window can: 4x multisampling, and the edge filter that a
/// software GL driver gets by default. The same frame drawn each way is the same picture but at the edges of
/// the geometry, where both blend the two sides; a carpet's checks, away from any edge, are left as drawn.
/// </summary>
public sealed class AntiAliasingWindowTests : WindowTest
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly StageView _view;

    public AntiAliasingWindowTests(DisplayFixture display, ITestOutputHelper output) : base(display, output)
    {
        // The cross, its first carpet in sharp checks; that one is laid before the picture.
        var cross = StageView.Cross();
        cross = cross with { Carpets = [cross.Carpets[0] with { Material = new Velmora3D.Levels.CarpetLook("checker", "#C8102E", "#F2E6D0") }, cross.Carpets[1]] };
        _view = new StageView(cross, Folder);
    }

    [WindowFact]
    public void BothWays_SmoothTheEdgesOfTheGeometry_AndLeaveTheRestAsDrawn() => Run(() =>
    {
        // The default as a player gets it: Mesa not told to draw in software.
        var (byDefault, defaultLog) = Shoot("aa-default", untold: true);
        var (msaa, msaaLog) = Shoot("aa-msaa", "--anti-aliasing", "msaa");
        var (fxaa, fxaaLog) = Shoot("aa-fxaa", "--anti-aliasing", "fxaa");
        using (byDefault)
        using (msaa)
        using (fxaa)
        {
            Assert.Contains("edges smoothed by 4x multisampling", msaaLog);
            Assert.Contains("edges smoothed by an edge filter over the 3D pass (FXAA)", fxaaLog);
            // Left to itself the game filters on a software renderer (which these tests run on) and multisamples on a GPU.
            bool software = defaultLog.Contains("Render: llvmpipe", StringComparison.Ordinal) || defaultLog.Contains("Render: softpipe", StringComparison.Ordinal);
            Assert.Contains(software ? "(FXAA)" : "4x multisampling", defaultLog);
            // The filter's window has one sample a pixel (a display without direct rendering tells the default's before
            // the window opens); multisampling's has four.
            Assert.Contains("the window has 1 sample a pixel", fxaaLog);
            Assert.Contains(software ? "the window has 1 sample a pixel" : "the window has 4 samples a pixel", defaultLog);
            Assert.Contains("the window has 4 samples a pixel", msaaLog);

            // Inside the laid carpet, its checks (and the wood beside the rolled one): pixel for pixel the same.
            foreach (var z in new[] { -1.2f, 0f, 1.2f })
            {
                var at = _view.Point("P", new Vector3(0, 0, z));
                Assert.Equal(msaa.Around(at, 12), fxaa.Around(at, 12));
            }

            // The board's left edge against the sky: most rows blend the two sides, both ways (the picture saved is the
            // window's samples resolved, as the screen shows them).
            var rows = Enumerable.Range(0, 21).Select(i => _view.Point(null, new Vector3(-2.2f, 0, -2f + i * 0.2f))).ToList();
            double msaaBlended = Blended(msaa, rows), fxaaBlended = Blended(fxaa, rows);
            Note($"rows blended at the board's edge: msaa {msaaBlended:P0}, fxaa {fxaaBlended:P0}");
            Assert.True(msaaBlended >= 0.3, $"multisampling blended {msaaBlended:P0} of the rows");
            Assert.True(fxaaBlended >= 0.3, $"the edge filter blended {fxaaBlended:P0} of the rows");
        }
    });

    /// <summary>
    /// The share of rows where the first pixel of the board, coming from the sky, is a blend of the two: an
    /// edge drawn once a pixel goes from sky straight to wood.
    /// </summary>
    private static double Blended(PngShot shot, IReadOnlyList<Vector2> edge)
    {
        int blended = 0;
        foreach (var p in edge)
        {
            // The sky is on one side of the edge, the wood on the other.
            var step = new Vector2(IsSky(shot[p + new Vector2(10, 0)]) ? -1 : 1, 0);
            var sky = shot[p - 10 * step];
            Assert.True(IsSky(sky) && PngShot.IsWood(shot[p + 10 * step]), $"the board's edge is not at {p}");
            int i = -9;
            while (i < 10 && Distance(shot[p + i * step], sky) < 12) i++;
            double t = Distance(shot[p + i * step], sky) / (double)Math.Max(1, Distance(shot[p + (i + 3) * step], sky));
            if (t is > 0.15 and < 0.85) blended++;
        }
        return blended / (double)edge.Count;
    }

    private static bool IsSky(Color c) => c.B > c.R + 20;

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>The stage at rest, its first carpet laid by a tap, its second rolled; and the run's log.</summary>
    private (PngShot Shot, string Log) Shoot(string name, params string[] extra) => Shoot(name, false, extra);

    private (PngShot Shot, string Log) Shoot(string name, bool untold, params string[] extra)
    {
        var file = Path.Combine(Shots, name + ".png");
        // As the stage tests count: the level starts about 1.7 s after the first frame (3 s is allowed), the camera settles, then the tap.
        var data = DisplayFixture.NoAds(Sub(name));
        var psi = Display.StartInfo(GameProcess.Game, [
            "--data-dir", data, "--stage-file", _view.File, "--window", "540x960",
            "--seconds", "5.8", "--tap", StageView.Tap(4f, _view.Roll("P")), "--screenshot", file, .. extra]);
        if (untold)
        {
            psi.Environment.Remove("LIBGL_ALWAYS_SOFTWARE");
            psi.Environment.Remove("GALLIUM_DRIVER");
        }
        var (code, output) = GameProcess.Run(psi, Timeout);
        Assert.True(code == 0, output);
        Note($"{name}: {file}");
        // The render line is an information line: the log file has it, the console does not.
        return (new PngShot(file), File.ReadAllText(Path.Combine(data, "logs", "player.log")));
    }
}
