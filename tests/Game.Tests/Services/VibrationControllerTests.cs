using Core.Helper;
using Engine;
using Platform;
using TestSupport;
using Velmora3D;
using Xunit;

namespace Game.Tests.Services;

public class VibrationControllerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly HapticsRecorder _haptics = new();
    private int _fits;

    public VibrationControllerTests()
    {
        Haptics.Device = _haptics;
        VibrationController.OnFitVibrate += CountFit;
    }

    public void Dispose() => _engine.Dispose();

    private void CountFit() => _fits++;

    private string[] Calls() => _haptics.Calls.Select(c => c.ToString()).ToArray();

    [Fact]
    public void UnrollPattern_FourSwellsThatAddUpToTheDuration_ThenAFirmTap()
    {
        VibrationController.UnrollVibrate(1, 0.33f, 0.25f, 0.79999995f);
        _engine.RunFor(1f);

        Assert.Equal(
            ["stop", "preset LightImpact", "constant 0.11 0.25 0.1s", "constant 0.165 0.25 0.25s", "constant 0.165 0.25 0.25s",
             "constant 0.083 0.25 0.2s", "preset MediumImpact", "stop"],
            Calls());
        // The swells follow each other by their own lengths, in real time.
        var times = _haptics.Calls.Where(c => c.Kind == "constant").Select(c => c.Time).ToArray();
        Assert.Equal([0.1f, 0.25f, 0.25f], times.Zip(times.Skip(1), (a, b) => b - a), new Near(0.02f));
        Assert.Equal(1, _fits);
    }

    [Fact]
    public void SecondUnroll_StopsTheFirstPattern_AndOnlyItRaisesTheFit()
    {
        VibrationController.UnrollVibrate(1, 0.33f, 0.25f, 0.8f);
        _engine.RunFor(0.4f);
        VibrationController.UnrollVibrate(2, 0.33f, 0.25f, 0.8f);
        _engine.RunFor(0.7f);
        Assert.Equal(0, _fits);
        _engine.RunFor(0.2f);
        Assert.Equal(1, _fits);
    }

    [Fact]
    public void PatternWaits_RunInRealTime()
    {
        Time.TimeScale = 0f;
        VibrationController.UnrollVibrate(1, 0.33f, 0.25f, 0.8f);
        _engine.RunFor(1f);
        Assert.Equal(1, _fits);
    }

    [Fact]
    public void RollVibrate_IsALightTapAndOneSteadyBuzz()
    {
        VibrationController.RollVibrate(1, 0.17f, 0.26f, 0.4f);
        Assert.Equal(["stop", "preset LightImpact", "constant 0.17 0.26 0.4s"], Calls());
    }

    [Fact]
    public void SwitchedOff_OrUnderTheDebugPanel_NothingPlays_ButTheDebugPageStillCan()
    {
        VibrationController.Enabled = false;
        VibrationController.UnrollVibrate(1, 0.33f, 0.25f, 0.8f);
        VibrationController.RollVibrate(1, 0.17f, 0.26f, 0.4f);
        VibrationController.BulbVibrate();
        _engine.RunFor(1f);
        Assert.Empty(_haptics.Calls);
        Assert.Equal(0, _fits);

        VibrationController.Enabled = true;
        Assert.Equal(["preset MediumImpact"], Calls());
        VibrationController.IsDebugPanelVisible = () => true;
        VibrationController.BulbVibrate();
        Assert.Single(_haptics.Calls);
        VibrationController.Vibrate(1, 0.5f, 0.5f, 0.2f);
        Assert.Equal("preset LightImpact", Calls()[2]);
    }

    [Fact]
    public void Switch_DefaultsOnWithoutSaving_AndIsSavedWhenChanged()
    {
        var file = Path.Combine(_engine.DataPath, "prefs.json");
        Assert.True(VibrationController.Enabled);
        Assert.True(PlayerPrefs.HasKey(VibrationController.EnabledKey));
        Assert.False(File.Exists(file) && File.ReadAllText(file).Contains(VibrationController.EnabledKey));

        VibrationController.Enabled = false;
        Assert.Contains(VibrationController.EnabledKey, File.ReadAllText(file));
    }

    [Fact]
    public void Recorder_WritesWhatItPlayed_AsJsonLines()
    {
        VibrationController.RollVibrate(1, 0.17f, 0.26f, 0.4f);
        var lines = File.ReadAllLines(Path.Combine(_engine.DataPath, "logs", "haptics.jsonl"));
        Assert.Equal(3, lines.Length);
        using var doc = System.Text.Json.JsonDocument.Parse(lines[2]);
        Assert.Equal("constant", doc.RootElement.GetProperty("op").GetString());
        Assert.Equal(0.26, doc.RootElement.GetProperty("frequency").GetDouble(), 3);
    }

    [Theory]
    [InlineData("Android OS 10 / API-29 (QKQ1.190910.002/V11.0.8.0.QFJMIXM)", 29)]
    [InlineData("Android OS 8.0.0 / API-26 (OPR6.170623.013/4283548)", 26)]
    [InlineData("Linux 6.1.0-13-amd64 #1 SMP", -1)]
    [InlineData("API-2", -1)]
    [InlineData("Windows 11", -1)]
    public void ApiLevel_IsTheNumberAfterTheFirstDash(string os, int level) =>
        Assert.Equal(level, AndroidVersionHelper.ApiLevel(os));

    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float v) => 0;
    }
}
