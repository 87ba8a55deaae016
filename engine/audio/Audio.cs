using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The audio device. The window host opens it; without one (no device, or the headless host)
/// every source stays silent, keeps its timing, and one log line says so.
/// </summary>
public static class Audio
{
    /// <summary>Voices per clip that may sound at once; a further play takes over the oldest.</summary>
    private const int VoicesPerClip = 6;

    /// <summary>One playing copy of a clip's samples.</summary>
    internal sealed class Voice
    {
        public Sound Sound;
        public int Serial;
        public double StartedAt;
    }

    private sealed class ClipVoices
    {
        public Sound Main;
        public readonly List<Voice> Voices = new();
    }

    private static readonly Dictionary<AudioClip, ClipVoices?> Clips = new(ReferenceEqualityComparer.Instance);
    private static readonly List<AudioSource> Looping = new();
    private static bool _saidSilent;
    private static int _serial;

    /// <summary>True while an audio device is open and sounds are heard.</summary>
    public static bool IsAvailable { get; private set; }

#pragma warning disable CA2255 // The engine assembly hosts the audio layer: hook into its reset and frame once it loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Runtime.Resetting += () =>
        {
            _saidSilent = false;
            // The last engine's clips are not loaded again; their sounds go with them.
            ReleaseClips();
            Resources.AddLoader(AudioClip.Load);
        };
        Runtime.LateUpdated += KeepLoopsGoing;
    }

    /// <summary>Opens the default playback device (the window host calls this).</summary>
    internal static void Open()
    {
        if (IsAvailable) return;
        // Our own line says it when there is no device; the library's warning would say it twice,
        // and ALSA would print some thirty lines of its search for a card.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaQuiet.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(RaylibLog.Level);
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable) SaySilent();
    }

    internal static void Close()
    {
        if (!IsAvailable) return;
        ReleaseClips();
        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    private static void ReleaseClips()
    {
        if (IsAvailable)
            foreach (var entry in Clips.Values)
            {
                if (entry == null) continue;
                foreach (var v in entry.Voices) Raylib.UnloadSoundAlias(v.Sound);
                Raylib.UnloadSound(entry.Main);
            }
        Clips.Clear();
        Looping.Clear();
    }

    private static void SaySilent()
    {
        if (_saidSilent) return;
        _saidSilent = true;
        // A player who hears nothing is told why at the console too.
        Debug.LogNotice("Audio: no audio device, sounds are silent");
    }

    /// <summary>Starts a voice of the clip; null when silent.</summary>
    internal static Voice? Play(AudioClip clip, float volume)
    {
        if (!IsAvailable)
        {
            SaySilent();
            return null;
        }
        if (!Clips.TryGetValue(clip, out var entry))
        {
            var sound = Raylib.LoadSound(clip.FilePath);
            entry = Raylib.IsSoundValid(sound) ? new ClipVoices { Main = sound } : null;
            if (entry == null) Debug.LogError($"Audio: '{clip.FilePath}' could not be loaded for playing");
            Clips[clip] = entry;
        }
        if (entry == null) return null;

        Voice? voice = null;
        foreach (var v in entry.Voices)
            if (!Raylib.IsSoundPlaying(v.Sound)) { voice = v; break; }
        if (voice == null && entry.Voices.Count < VoicesPerClip)
        {
            voice = new Voice { Sound = Raylib.LoadSoundAlias(entry.Main) };
            entry.Voices.Add(voice);
        }
        voice ??= entry.Voices.MinBy(v => v.StartedAt)!;
        voice.Serial = ++_serial;
        voice.StartedAt = Time.RealtimeSinceStartupAsDouble;
        Raylib.StopSound(voice.Sound);
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.PlaySound(voice.Sound);
        return voice;
    }

    /// <summary>The voice, when it still belongs to the play that got this serial.</summary>
    internal static bool Owns(Voice? voice, int serial) => voice != null && voice.Serial == serial && IsAvailable;

    internal static void Stop(Voice? voice, int serial)
    {
        if (Owns(voice, serial)) Raylib.StopSound(voice!.Sound);
    }

    internal static void SetVolume(Voice? voice, int serial, float volume)
    {
        if (Owns(voice, serial)) Raylib.SetSoundVolume(voice!.Sound, volume);
    }

    internal static bool IsSounding(Voice? voice, int serial) => Owns(voice, serial) && Raylib.IsSoundPlaying(voice!.Sound);

    internal static void AddLoop(AudioSource source)
    {
        if (!Looping.Contains(source)) Looping.Add(source);
    }

    internal static void RemoveLoop(AudioSource source) => Looping.Remove(source);

    private static void KeepLoopsGoing()
    {
        for (int i = Looping.Count - 1; i >= 0; i--)
            if (!Looping[i].KeepLooping()) Looping.RemoveAt(i);
    }
}

/// <summary>
/// Silences ALSA's error printer while the audio device is looked for. ALSA writes straight to
/// standard error from inside the audio library, past any log level of ours; where there is no
/// ALSA (or no Linux) this does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static readonly nint SetHandler = Find();

    public static IDisposable? Begin()
    {
        if (SetHandler == 0) return null;
        Set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        return new Restore();
    }

    private static void Set(nint handler) => ((delegate* unmanaged[Cdecl]<nint, int>)SetHandler)(handler);

    private static nint Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return 0;
        return NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set) ? set : 0;
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    private sealed class Restore : IDisposable
    {
        // A null handler puts ALSA's own printer back for whatever comes later.
        public void Dispose() => Set(0);
    }
}
