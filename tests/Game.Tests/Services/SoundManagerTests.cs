using Data;
using Engine;
using Game.Tests.Puzzle;
using Velmora3D;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests.Services;

public class SoundManagerTests
{
    /// <summary>The rig with the scene's sound manager and the shipped clips.</summary>
    private static (PuzzleRig Rig, SoundManager Sounds, AudioSource Source) Scene()
    {
        var rig = new PuzzleRig(Cross(20, spare: true));
        var go = new GameObject("SoundManager");
        var sounds = go.AddComponent<SoundManager>();
        var source = sounds._audioSource = go.AddComponent<AudioSource>();
        sounds.rollSound = Resources.Load<AudioClip>(Scenes.RollSound);
        sounds.fitSound = Resources.Load<AudioClip>(Scenes.FitSound);
        sounds.unrollSounds.AddRange(Scenes.UnrollSounds.Select(p => Resources.Load<AudioClip>(p)!));
        return (rig, sounds, source);
    }

    private static readonly string[] PlayedClips = [.. Scenes.UnrollSounds, Scenes.RollSound, Scenes.FitSound];

    [Fact]
    public void ShippedSounds_AreTheClipsTheGamePlays_AndNoOthers()
    {
        using var rig = new PuzzleRig(Cross());
        foreach (var path in PlayedClips)
            Assert.True(Resources.Load<AudioClip>(path) is { Length: > 0.05f }, path);

        // The repository's content, not the build output, which keeps files that were removed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Velmora3D.slnx"))) dir = dir.Parent;
        var content = Path.Combine(dir.FullName, "game", "content");
        var shipped = Directory.GetFiles(Path.Combine(content, "Sounds")).Select(f => "Sounds/" + Path.GetFileNameWithoutExtension(f));
        Assert.Equal(PlayedClips.Order(), shipped.Order());
        var licensed = File.ReadLines(Path.Combine(content, "LICENSES.md")).Single(l => l.StartsWith("| Sounds/", StringComparison.Ordinal));
        Assert.Equal(PlayedClips.Order(), licensed.Split('|')[1].Split(',').Select(f => f.Trim()[..^".wav".Length]).Order());
    }

    [Fact]
    public void Unroll_RollBack_AndTheFitAfterTheHaptics_EachPlayOnTheOneSource()
    {
        var (rig, sounds, source) = Scene();
        using (rig)
        {
            rig["P"].Tap();
            Assert.Contains(source.Clip!, sounds.unrollSounds);
            Assert.True(source.IsPlaying);
            // The fit follows the unroll's 0.8 s haptic pattern.
            rig.RunFor(0.75f);
            Assert.NotSame(sounds.fitSound, source.Clip);
            rig.RunFor(0.1f);
            Assert.Same(sounds.fitSound, source.Clip);
            rig["P"].Tap();
            Assert.Same(sounds.rollSound, source.Clip);
        }
    }

    [Fact]
    public void SwitchesAndSettings_SilenceWhatTheySay()
    {
        var (rig, sounds, source) = Scene();
        using (rig)
        {
            VibrationController.Enabled = false;
            rig["P"].Tap();
            Assert.Contains(source.Clip!, sounds.unrollSounds);
            rig.RunFor(1f);
            // No haptic pattern, no fit.
            Assert.DoesNotContain(sounds.fitSound, new[] { source.Clip });

            source.Clip = null;
            SoundManager.Enabled = false;
            rig["Q"].Tap();
            Assert.Null(source.Clip);
            SoundManager.Enabled = true;
            Assert.Same(sounds.fitSound, source.Clip);

            source.Clip = null;
            GameSettings.IsSoundsEnabled = false;
            rig["Q"].Tap();
            Assert.Null(source.Clip);
        }
    }

    [Fact]
    public void Switch_DefaultsFromTheSettings_AndIsSavedWhenChanged()
    {
        using var rig = new PuzzleRig(() => GameSettings.IsSoundsDefaultOn = false, Cross());
        Assert.False(SoundManager.Enabled);
        var file = Path.Combine(rig.Engine.DataPath, "prefs.json");
        Assert.False(File.Exists(file) && File.ReadAllText(file).Contains(SoundManager.EnabledKey));
        SoundManager.Enabled = true;
        Assert.Contains(SoundManager.EnabledKey, File.ReadAllText(file));
    }
}
