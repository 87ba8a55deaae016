namespace Engine;

/// <summary>
/// Plays clips: one main sound (<see cref="Play"/> restarts it) and any number of one-shots on top.
/// Timing is kept by the clock even when silent, so <see cref="IsPlaying"/> means the same with or
/// without an audio device. Switching the source off stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(Audio.Voice? Voice, int Serial, double Ends, float Scale)> _shots = new();
    private AudioClip? _playing;
    private Audio.Voice? _voice;
    private int _serial;
    private double _mainEnds;
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    /// <summary>Starts the main sound again whenever it ends, until stopped or switched off.</summary>
    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            ApplyVolume();
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool IsPlaying
    {
        get
        {
            double now = Time.RealtimeSinceStartupAsDouble;
            if (_playing != null && (Loop || now < _mainEnds)) return true;
            _shots.RemoveAll(s => s.Ends <= now);
            return _shots.Count > 0;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, cutting the main sound that was playing.</summary>
    public void Play()
    {
        StopMain();
        if (Clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source ('{Name}')");
            return;
        }
        StartMain(Clip);
        if (Loop) Audio.AddLoop(this);
    }

    /// <summary>Plays a clip once on top of whatever plays, at the source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Debug.LogWarning($"PlayOneShot on '{Name}' was called without a clip");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning($"Can not play a disabled audio source ('{Name}')");
            return;
        }
        double now = Time.RealtimeSinceStartupAsDouble;
        _shots.RemoveAll(s => s.Ends <= now);
        float scale = Math.Max(0f, volumeScale);
        var voice = Audio.Play(clip, Effective(scale));
        _shots.Add((voice, voice?.Serial ?? 0, now + clip.Length, scale));
    }

    /// <summary>Stops the main sound and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _shots) Audio.Stop(s.Voice, s.Serial);
        _shots.Clear();
    }

    internal override void RunDisable() => Stop();

    /// <summary>Called each frame while looping; false once the loop is over.</summary>
    internal bool KeepLooping()
    {
        if (!IsAlive || _playing == null || !Loop) return false;
        if (Audio.IsAvailable && !Audio.IsSounding(_voice, _serial)) StartMain(_playing);
        return true;
    }

    private void StartMain(AudioClip clip)
    {
        _playing = clip;
        _mainEnds = Time.RealtimeSinceStartupAsDouble + clip.Length;
        _voice = Audio.Play(clip, Effective(1f));
        _serial = _voice?.Serial ?? 0;
    }

    private void StopMain()
    {
        Audio.Stop(_voice, _serial);
        Audio.RemoveLoop(this);
        _playing = null;
        _voice = null;
    }

    private float Effective(float scale) => _mute ? 0f : _volume * scale;

    private void ApplyVolume()
    {
        Audio.SetVolume(_voice, _serial, Effective(1f));
        foreach (var s in _shots) Audio.SetVolume(s.Voice, s.Serial, Effective(s.Scale));
    }
}
