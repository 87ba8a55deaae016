using System.Collections;
using Brevant.RoutineSystem;
using Core.Helper;
using Data;
using Engine;
using Platform;

namespace Velmora3D;

/// <summary>Haptic feedback for carpet moves and hint lamps, through the device's haptics.</summary>
public static class VibrationController
{
    public const string EnabledKey = "Velmora-VibrationEnabledKey";

    public static Routine? currentVibrationRoutine;

    static VibrationController() => Runtime.Resetting += () =>
    {
        currentVibrationRoutine = null;
        OnFitVibrate = null;
        IsDebugPanelVisible = () => false;
    };

    /// <summary>Raised when an unroll pattern has played to its end.</summary>
    public static event Action? OnFitVibrate;

    /// <summary>Whether the in-game debug console's panel is showing; the console sets this. Haptics keep quiet meanwhile.</summary>
    public static Func<bool> IsDebugPanelVisible { get; set; } = () => false;

    private static IHaptics Device => Haptics.Device;

    public static bool Enabled
    {
        get
        {
            if (!PlayerPrefs.HasKey(EnabledKey))
            {
                bool on = true;
                if (AndroidVersionHelper.IsAndroidDevice())
                {
                    int level = AndroidVersionHelper.ApiLevel();
                    if (level != -1 && level < GameSettings.MinAndroidSdkForVibration)
                    {
                        on = false;
                        Debug.Log($"Android Api Level: {level}");
                    }
                }
                // A default written on first read goes to disk with the next save.
                PlayerPrefs.SetInt(EnabledKey, on ? 1 : 0);
            }
            return PlayerPrefs.GetInt(EnabledKey) == 1;
        }
        set
        {
            PlayerPrefs.SetInt(EnabledKey, value ? 1 : 0);
            // Saved now: a switch the player changed must survive a crash.
            PlayerPrefs.Save();
            if (value) Device.PlayPreset(HapticPreset.MediumImpact);
        }
    }

    private static bool Muted => !Enabled || IsDebugPanelVisible();

    public static void RollVibrate(int id, float intensity, float sharpness, float duration)
    {
        if (Muted) return;
        Device.Stop();
        Device.PlayPreset(HapticPreset.LightImpact);
        if (!AndroidVersionHelper.IsAndroidDevice())
        {
            RoutineManager.StopChildRoutine(currentVibrationRoutine);
            Device.PlayConstant(intensity, sharpness, duration);
        }
        else
        {
            RoutineManager.DoAfterGivenUnscaledTime(duration, () => Device.PlayPreset(HapticPreset.MediumImpact));
        }
    }

    public static void UnrollVibrate(int id, float intensity, float sharpness, float duration)
    {
        if (Muted) return;
        StartUnrollPattern(intensity, sharpness, duration);
    }

    /// <summary>The unroll pattern without the switch; the debug page tries parameters with it.</summary>
    public static void Vibrate(int id, float intensity, float sharpness, float duration) =>
        StartUnrollPattern(intensity, sharpness, duration);

    public static void BulbVibrate()
    {
        if (Muted) return;
        Device.PlayPreset(HapticPreset.MediumImpact);
    }

    private static void StartUnrollPattern(float intensity, float sharpness, float duration)
    {
        Device.Stop();
        RoutineManager.StopChildRoutine(currentVibrationRoutine);
        currentVibrationRoutine = RoutineManager.StartChildRoutine(UnrollPattern(intensity, sharpness, duration));
    }

    // Four swells that add up to the duration, then a firm tap as the carpet settles.
    private static IEnumerator UnrollPattern(float intensity, float sharpness, float duration)
    {
        float step = duration / 4f;
        Device.PlayPreset(HapticPreset.LightImpact);
        if (AndroidVersionHelper.IsAndroidDevice())
        {
            yield return new WaitForSecondsRealtime(duration);
        }
        else
        {
            // The waits are made with the pattern, so its steps cost the frames they fall in nothing.
            var first = new WaitForSecondsRealtime(step * 0.5f);
            var swell = new WaitForSecondsRealtime(step * 1.25f);
            var last = new WaitForSecondsRealtime(step);
            Device.PlayConstant(intensity / 3f, sharpness, step * 0.5f);
            yield return first;
            Device.PlayConstant(intensity * 0.5f, sharpness, step * 1.25f);
            yield return swell;
            Device.PlayConstant(intensity * 0.5f, sharpness, step * 1.25f);
            yield return swell;
            Device.PlayConstant(intensity * 0.25f, sharpness, step);
            yield return last;
        }
        Device.PlayPreset(HapticPreset.MediumImpact);
        OnFitVibrate?.Invoke();
        Device.Stop();
    }
}
