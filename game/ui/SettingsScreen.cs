using System.Numerics;
using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Data;
using Engine.UI;
using Velmora3D;

namespace UI;

/// <summary>Vibration and sound switches, the privacy page and restoring purchases.</summary>
public sealed class SettingsScreen : Popup<SettingsScreen>
{
    /// <summary>Where the vibration row moves when the game has no sound switch.</summary>
    public const float LoneRowY = 400f;

    private Toggle? _vibrationToggle;
    private Toggle? _soundToggle;
    private Text? _vibrationText;
    private Text? _soundText;

    public Toggle? VibrationToggle { get => _vibrationToggle; set => _vibrationToggle = value; }
    public Toggle? SoundToggle { get => _soundToggle; set => _soundToggle = value; }
    public Text? VibrationText { get => _vibrationText; set => _vibrationText = value; }
    public Text? SoundText { get => _soundText; set => _soundText = value; }
    public Button? RestoreButton { get; set; }

    protected override void Awake() => SetAnimationStrategy(new SubtleAnimationStrategy(0.25f, 0.1f, 1f));

    protected override void OnOpenBegan()
    {
        base.OnOpenBegan();
        // Showing the stored state is not a change: no confirmation buzz or sound, nothing stored.
        _vibrationToggle?.SetIsOnWithoutNotify(VibrationController.Enabled);
        _soundToggle?.SetIsOnWithoutNotify(SoundManager.Enabled);
        if (RestoreButton != null) RestoreButton.Interactable = ScreenServices.RestorePurchases != null;
        if (GameSettings.IsSoundsEnabled) return;
        _soundToggle?.GameObject.SetActive(false);
        _soundText?.GameObject.SetActive(false);
        MoveToY(_vibrationText?.RectTransform);
        MoveToY(_vibrationToggle?.Transform as RectTransform);
    }

    private static void MoveToY(RectTransform? rt)
    {
        if (rt != null) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, LoneRowY);
    }

    public void OnVibrationToggleValueChanged(bool value) => VibrationController.Enabled = value;

    public void OnSoundToggleValueChanged(bool value) => SoundManager.Enabled = value;

    public void OnPrivacyPolicyButtonClicked()
    {
        if (ScreenServices.PrivacyUrl.Length > 0) ScreenServices.OpenUrl?.Invoke(ScreenServices.PrivacyUrl);
    }

    public void OnRestorePurchasesButtonClicked() => ScreenServices.RestorePurchases?.Invoke();
}
