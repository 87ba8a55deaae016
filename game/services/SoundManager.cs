using Data;
using Engine;

namespace Velmora3D;

/// <summary>The carpet sounds: unroll, roll back, and the fit when an unroll's haptics end. One source, so a new sound cuts the last.</summary>
public sealed class SoundManager : MonoBehaviour
{
    public const string EnabledKey = "Velmora-SoundEnabledKey";

    public AudioSource? _audioSource;
    public AudioClip? rollSound;
    public AudioClip? fitSound;
    public List<AudioClip> unrollSounds = new();

    /// <summary>The player's sound switch. It hides the component's own switch; reach that through <see cref="Behaviour"/>.</summary>
    public static new bool Enabled
    {
        get
        {
            // A default written on first read goes to disk with the next save.
            if (!PlayerPrefs.HasKey(EnabledKey)) PlayerPrefs.SetInt(EnabledKey, GameSettings.IsSoundsDefaultOn ? 1 : 0);
            return PlayerPrefs.GetInt(EnabledKey) == 1;
        }
        set
        {
            PlayerPrefs.SetInt(EnabledKey, value ? 1 : 0);
            // Saved now: a switch the player changed must survive a crash.
            PlayerPrefs.Save();
            if (value) FindObjectOfType<SoundManager>()?.PlayFitSound();
        }
    }

    protected override void OnEnable()
    {
        Carpet.OnCloseStarted += PlayRollSound;
        Carpet.OnOpenStarted += PlayUnrollSound;
        VibrationController.OnFitVibrate += PlayFitSound;
    }

    protected override void OnDisable()
    {
        Carpet.OnCloseStarted -= PlayRollSound;
        Carpet.OnOpenStarted -= PlayUnrollSound;
        VibrationController.OnFitVibrate -= PlayFitSound;
    }

    public void PlayUnrollSound(Carpet carpet)
    {
        // No clips is an authoring fault; it must not cost the carpet its tap.
        if (!GameSettings.IsSoundsEnabled || !Enabled || unrollSounds.Count == 0) return;
        Play(unrollSounds[Random.Shared.Next(unrollSounds.Count)]);
    }

    public void PlayRollSound(Carpet carpet)
    {
        if (GameSettings.IsSoundsEnabled && Enabled) Play(rollSound);
    }

    public void PlayFitSound()
    {
        if (GameSettings.IsSoundsEnabled && Enabled && GameSettings.IsFitSoundEnabled) Play(fitSound);
    }

    private void Play(AudioClip? clip)
    {
        if (_audioSource == null || clip == null) return;
        _audioSource.Clip = clip;
        _audioSource.Play();
    }
}
