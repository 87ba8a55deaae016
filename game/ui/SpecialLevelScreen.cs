using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Brevant.RoutineSystem;
using Data;
using Engine;
using Engine.UI;
using Velmora3D;

namespace UI;

/// <summary>The offer of a special level between two packages: play it, or close to go on with the next package.</summary>
public sealed class SpecialLevelScreen : Popup<SpecialLevelScreen>
{
    public const float CloseButtonDelay = 2f;

    private Button? _closeButton;
    private Routine? _closeEnableRoutine;

    public Button? playRewarded;
    public Button? playFree;

    public Button? CloseButton { get => _closeButton; set => _closeButton = value; }

    protected override void Awake() => SetAnimationStrategy(new SubtleAnimationStrategy(0.25f, 0.1f, 1f));

    protected override void OnOpenBegan()
    {
        base.OnOpenBegan();
        _closeButton?.GameObject.SetActive(false);
        bool free = GameSettings.DontShowRewardedForSpecialLevel;
        playRewarded?.GameObject.SetActive(!free);
        playFree?.GameObject.SetActive(free);
        if (playRewarded != null) playRewarded.Interactable = ScreenServices.ShowRewardedVideo != null;
    }

    protected override void OnOpened()
    {
        base.OnOpened();
        _closeEnableRoutine = RoutineManager.DoAfterGivenTime(CloseButtonDelay, () => _closeButton?.GameObject.SetActive(true));
    }

    protected override void OnClosed()
    {
        RoutineManager.StopChildRoutine(_closeEnableRoutine);
        base.OnClosed();
    }

    /// <summary>Declined: counts as shown, and the next package starts.</summary>
    public void OnCloseButtonClicked() => CloseThen(() =>
    {
        GameManager.ShowedSpecialLevelCount += 1;
        GameManager.IsSpecialLevelShowed.Value = true;
        var gm = GameManager.Instance;
        gm?.LoadLevel(false, true, gm.StartLevel);
    });

    public void OnPlayButtonClicked()
    {
        if (GameSettings.DontShowRewardedForSpecialLevel)
        {
            CloseThen(PlaySpecial);
            return;
        }
        var show = ScreenServices.ShowRewardedVideo;
        if (show == null) return;
        show(ok =>
        {
            if (ok && GameObject.IsAlive) CloseThen(PlaySpecial);
        }, "Special Level");
    }

    private static void PlaySpecial()
    {
        var gm = GameManager.Instance;
        gm?.LoadLevel(true, true, gm.StartLevel);
    }

    // The follow-up joins before the close is asked for, so it never depends on the close animation.
    private void CloseThen(Action followUp)
    {
        CloseListener(followUp);
        Close(false);
    }
}
