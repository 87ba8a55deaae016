using Brevant.PopupSystem.Scripts;
using Brevant.RoutineSystem;
using Data;
using Engine;
using Engine.Tweening;
using Engine.UI;
using UI;

namespace Velmora3D;

/// <summary>
/// The root of the game scene's UI: opens the game's screens on the level events, runs the win screen's
/// timed close and the follow-ups after it, and fades the whole UI in and out.
/// </summary>
public sealed class CanvasManager : MonoBehaviour
{
    public const float WinScreenTime = 1.4f;
    public const float SkippedWinScreenTime = 0.35f;
    public const float RateUsDelay = 0.5f;
    public const float FollowUsDelay = 0.01f;
    public const float FadeDuration = 0.2f;

    private static CanvasManager? _instance;

    private PopupManager? _gamePopupManager;
    private CanvasGroup? _mainCanvasGroup;
    private bool _subscribed;

    /// <summary>The first controller created while it lives; read by the screens and panels.</summary>
    public static CanvasManager? Instance => _instance.IsAlive() ? _instance : null;

    public PopupManager GamePopupManager
    {
        get => _gamePopupManager ?? throw new InvalidOperationException("CanvasManager has no popup manager");
        set => _gamePopupManager = value;
    }

    public CanvasGroup? MainCanvasGroup { get => _mainCanvasGroup; set => _mainCanvasGroup = value; }

    /// <summary>The follow-us panel, opened at the follow-us level.</summary>
    public FollowUsScreen? followUsScreen;

    /// <summary>The game's own rate-us panel; nothing opens it.</summary>
    public RateUsScreen? _rateUsScreen;

    /// <summary>The publisher's rate-us request (its argument: forced); the SDK sets it when it is present.</summary>
    public static Action<bool>? ShowRateUs { get; set; }

    static CanvasManager() => Runtime.Resetting += () =>
    {
        _instance = null;
        ShowRateUs = null;
    };

    protected override void Awake()
    {
        // Subscribed at creation: the game manager raises the first level start while the scene activates.
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        _subscribed = true;
        GameManager.OnSpecialLevelShow += OpenSpecialLevelScreen;
        GameManager.OnLevelFinished += HandleLevelFinished;
        GameManager.OnSpecialLevelPassed += CloseInGameScreen;
        GameManager.OnLevelStarted += OpenInGameScreen;
        GameManager.OnLevelContinued += OpenInGameScreen;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        GameManager.OnSpecialLevelShow -= OpenSpecialLevelScreen;
        GameManager.OnLevelFinished -= HandleLevelFinished;
        GameManager.OnSpecialLevelPassed -= CloseInGameScreen;
        GameManager.OnLevelStarted -= OpenInGameScreen;
        GameManager.OnLevelContinued -= OpenInGameScreen;
    }

    /// <summary>Makes the whole UI interactable and fades it in.</summary>
    public void Show(Action? onComplete)
    {
        var group = _mainCanvasGroup;
        if (group == null)
        {
            onComplete?.Invoke();
            return;
        }
        group.Interactable = true;
        Fade(group, 1f, onComplete);
    }

    /// <summary>Makes the whole UI non-interactable and fades it out.</summary>
    public void Hide(Action? onComplete)
    {
        var group = _mainCanvasGroup;
        if (group == null)
        {
            onComplete?.Invoke();
            return;
        }
        group.Interactable = false;
        Fade(group, 0f, onComplete);
    }

    private void Fade(CanvasGroup group, float alpha, Action? onComplete)
    {
        Tween.Kill(group);
        Tween.To(() => group.Alpha, a => group.Alpha = a, alpha, FadeDuration)
            .SetTarget(group)
            .OnComplete(() => onComplete?.Invoke());
    }

    public void ControlRateUs()
    {
        if (GameManager.PlayedLevelCount.Value != GameSettings.RateUsAppearLevel) return;
        Tween.DelayedCall(RateUsDelay, () => ShowRateUs?.Invoke(false)).SetTarget(this);
    }

    public void ControlFollowUs()
    {
        if (GameManager.PlayedLevelCount.Value != GameSettings.FollowUsAppearLevel) return;
        Tween.DelayedCall(FollowUsDelay, () => followUsScreen?.Open()).SetTarget(this);
    }

    /// <summary>Shows the development layout: the second child of the UI root.</summary>
    public void InitializeForSingleLevel()
    {
        if (Transform.ChildCount > 1) Transform.GetChild(1).GameObject.SetActive(true);
    }

    public void OnRestartButtonPressed() => SceneManager.LoadScene(SceneManager.ActiveScene.Name);

    private void OpenInGameScreen() => GamePopupManager.Open<InGameScreen>();

    private void CloseInGameScreen() => GamePopupManager.Close<InGameScreen>();

    private void OpenSpecialLevelScreen() => GamePopupManager.Open<SpecialLevelScreen>();

    private void HandleLevelFinished(bool isSuccessful)
    {
        var manager = GamePopupManager;
        // A popup above the in-game screen (settings) goes first, so the in-game screen really closes
        // and comes back with the next level's counters.
        CloseAbove<InGameScreen>(manager);
        // A settings screen already animating its own close cannot be closed again: go on once it is gone.
        if (manager.ActivePopupStack.Count > 0 && manager.ActivePopupStack[0] is SettingsScreen closing)
        {
            closing.CloseListener(() => HandleLevelFinished(isSuccessful));
            return;
        }
        manager.Close<InGameScreen>();
        if (!isSuccessful)
        {
            manager.Open<LoseScreen>();
            return;
        }
        manager.Open<WinScreen>();
        float wait = GameManager.IsSpecialLevelSkipped ? SkippedWinScreenTime : WinScreenTime;
        RoutineManager.DoAfterGivenTime(wait, CloseWinScreen);
    }

    private void CloseWinScreen()
    {
        var manager = GamePopupManager;
        if (!Utility.Any<WinScreen>(manager.ActivePopupStack)) return;
        // The follow-ups join before the close is asked for, so they never depend on how long it animates.
        manager.Get<WinScreen>().CloseListener(AfterWinScreen);
        manager.Close<WinScreen>();
    }

    private void AfterWinScreen()
    {
        ControlRateUs();
        ControlFollowUs();
        if (GameManager.IsDuringSpecialLevel) GamePopupManager.Open<SpecialLevelScreen>();
    }

    /// <summary>Closes at once every popup stacked above the one of type <typeparamref name="T"/>.</summary>
    private static void CloseAbove<T>(PopupManager manager) where T : Popup
    {
        var stack = manager.ActivePopupStack;
        if (!Utility.Any<T>(stack)) return;
        while (stack.Count > 0 && stack[0].GetType() != typeof(T))
        {
            var top = stack[0];
            int before = stack.Count;
            top.Close(true);
            if (stack.Count == before) break;
        }
    }
}
