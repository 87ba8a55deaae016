using Brevant.PopupSystem.Scripts;
using Engine;

namespace Brevant.PopupSystem.Samples;

/// <summary>
/// Opens and closes the sample popups from the keyboard and logs the manager's events. Its keys are clear of
/// the rate-us panel's R and T, which a development run reads in every scene.
/// </summary>
public sealed class SampleUiController : MonoBehaviour
{
    private PopupManager? _popupManager;
    private bool _listening;

    /// <summary>The manager to drive; may be set before or after the controller is enabled.</summary>
    public PopupManager? PopupManager
    {
        get => _popupManager;
        set
        {
            StopListening();
            _popupManager = value;
            if (IsActiveAndEnabled) Listen();
        }
    }

    protected override void OnEnable() => Listen();

    protected override void OnDisable() => StopListening();

    protected override void Update()
    {
        var manager = _popupManager;
        if (manager == null) return;
        if (Input.GetKeyDown(KeyCode.Q)) manager.Open<SampleOptionsPopup>();
        if (Input.GetKeyDown(KeyCode.W)) manager.Close<SampleOptionsPopup>();
        if (Input.GetKeyDown(KeyCode.A)) manager.Open<SamplePausePopup>();
        if (Input.GetKeyDown(KeyCode.S)) manager.Close<SamplePausePopup>();
        if (Input.GetKeyDown(KeyCode.Z)) manager.Open<SampleWinPopup>();
        if (Input.GetKeyDown(KeyCode.X)) manager.Close<SampleWinPopup>();
    }

    private void Listen()
    {
        if (_listening || _popupManager == null) return;
        _popupManager.OnOpened += PopupManager_OnOpened;
        _popupManager.OnClosed += PopupManager_OnClosed;
        _listening = true;
    }

    private void StopListening()
    {
        if (!_listening || _popupManager == null) return;
        _popupManager.OnOpened -= PopupManager_OnOpened;
        _popupManager.OnClosed -= PopupManager_OnClosed;
        _listening = false;
    }

    private void PopupManager_OnOpened(Type type) => Debug.Log("[SampleUiController] => PopupManager_OnOpened: " + type);

    private void PopupManager_OnClosed(Type type) => Debug.Log("[SampleUiController] => PopupManager_OnClosed: " + type);
}
