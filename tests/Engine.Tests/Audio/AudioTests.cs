using TestSupport;
using Xunit;

namespace Engine.Tests.Audio;

public sealed class AudioTests
{
    /// <summary>A 16-bit PCM WAV of the given length: a soft tone.</summary>
    private static void WriteWav(string path, float seconds, int rate = 22050, int channels = 2)
    {
        int frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        int data = frames * channels * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) w.Write((short)(3000 * MathF.Sin(i * 0.05f)));
    }

    private static AudioClip LoadClip(TestEngine e, float seconds)
    {
        var sounds = Path.Combine(e.DataPath, "content", "Sounds");
        Directory.CreateDirectory(sounds);
        WriteWav(Path.Combine(sounds, "unroll.wav"), seconds);
        Resources.ContentRoot = Path.Combine(e.DataPath, "content");
        return Resources.Load<AudioClip>("Sounds/unroll")!;
    }

    [Fact]
    public void ClipsLoadFromContentByResourcePath()
    {
        using var e = new TestEngine();
        var clip = LoadClip(e, 0.5f);
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal((22050, 2), (clip.Frequency, clip.Channels));
        Assert.Null(Resources.Load<AudioClip>("Sounds/missing"));

        File.WriteAllText(Path.Combine(Resources.ContentRoot, "Sounds", "broken.wav"), "not a wave");
        Assert.Null(Resources.Load<AudioClip>("Sounds/broken"));
        Assert.Single(e.Log.Errors, m => m.Contains("broken.wav"));
    }

    [Fact]
    public void WithoutADeviceSourcesAreSilentButKeepTheirTiming_AndSaySoOnce()
    {
        using var e = new TestEngine();
        var clip = LoadClip(e, 0.5f);
        var source = new GameObject("Sound").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = 2f;
        Assert.Equal(1f, source.Volume);

        source.Play();
        Assert.True(source.IsPlaying);
        e.RunFor(0.3f);
        source.Play();
        e.RunFor(0.3f);
        Assert.True(source.IsPlaying);
        e.RunFor(0.25f);
        Assert.False(source.IsPlaying);

        source.Mute = true;
        source.PlayOneShot(clip, 0.5f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        e.RunFor(2f);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);

        Assert.Single(e.Log.Messages, m => m == "Audio: no audio device, sounds are silent");
        Assert.Single(e.Log.Messages, m => m.StartsWith("Can not play a disabled audio source"));
    }
}
