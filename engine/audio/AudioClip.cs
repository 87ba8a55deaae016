using Raylib_cs;

namespace Engine;

/// <summary>
/// A sound file in content ("Sounds/x" reads content/Sounds/x.wav, else x.ogg). The samples stay in
/// the file until the audio device first plays the clip, so a silent run holds no sample memory.
/// </summary>
public sealed class AudioClip
{
    private static readonly string[] Extensions = [".wav", ".ogg"];

    public string Name { get; }
    public string FilePath { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Sample frames (one per channel group).</summary>
    public int Samples { get; }

    private AudioClip(string name, string filePath, int frequency, int channels, int samples)
    {
        Name = name;
        FilePath = filePath;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
        Length = frequency > 0 ? (float)samples / frequency : 0f;
    }

    /// <summary>The largest sound file read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Reads a WAV or OGG file's format; null when it is missing or cannot be decoded.</summary>
    public static AudioClip? FromFile(string path)
    {
        if (!File.Exists(path)) return null;
        // The decoder reads the file whole: a FIFO would hang it, /dev/zero fill the memory.
        if (!BoundedFile.HasContent(path, MaxFileBytes, out var why))
        {
            Debug.LogError($"AudioClip: '{path}' could not be read: {why}");
            return null;
        }
        var wave = Raylib.LoadWave(path);
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                Debug.LogError($"AudioClip: '{path}' could not be decoded");
                return null;
            }
            return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), path, (int)wave.SampleRate, (int)wave.Channels, (int)wave.SampleCount);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>The resource loader: a content path without extension.</summary>
    internal static AudioClip? Load(string resourcePath)
    {
        foreach (var ext in Extensions)
        {
            var file = Resources.ContentPath(resourcePath + ext);
            if (File.Exists(file)) return FromFile(file);
        }
        return null;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
