using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Helper.Variables;
using UI;

namespace Velmora3D;

/// <summary>
/// The hint buttons: a hint lays the lowest-layer carpet of the stage for good, after rolling back the
/// unrolled carpets that could still be hinted, so the hinted carpet ends up at the bottom of the order.
/// </summary>
public sealed class Hint : MonoBehaviour
{
    public const float RollBackInterval = 0.3f;

    // Wide windows have room for a larger button further in from the corner.
    private static readonly Vector2 WideButtonPosition = new(-170f, 200f);
    private static readonly Vector2 WideCountPosition = new(52f, 52f);
    private const float WideButtonScale = 1.2f;
    private const float PulseScale = 1.1f;

    public static Hint? Instance { get; private set; }

    public static SavedInt HintCount = new("HintCount", 3);

    public Button rewardedHint = null!;
    public Button useHint = null!;
    public Text remainingHintsText = null!;
    public readonly List<Carpet> carpets = new();

    private Vector3 _restScale = Vector3.One;

    public const string RewardedPlace = "Hint";
    public const int RewardedHints = 3;

    static Hint() => Runtime.Resetting += () => Instance = null;

    /// <summary>Where the use button sits (anchored at the lower right of a full-screen rectangle).</summary>
    public Vector2 HintButtonAnchoredPos => ((RectTransform)useHint.Transform).AnchoredPosition;

    protected override void Awake()
    {
        Instance = this;
        LevelManager.OnStageInitialized += OnStageInitialized;
        GameManager.OnLevelContinued += OnLevelContinued;
        GameManager.OnLevelFinished += OnLevelFinished;
        useHint.OnClick += OnUseHintButtonPressed;
        rewardedHint.OnClick += OnRewardedHintButtonPressed;
        if (Screen.Aspect > StageInfo.WideAspect)
        {
            foreach (var button in (ReadOnlySpan<Button>)[useHint, rewardedHint])
            {
                var rt = (RectTransform)button.Transform;
                rt.AnchoredPosition = WideButtonPosition;
                rt.LocalScale = new Vector3(WideButtonScale);
            }
            ((RectTransform)remainingHintsText.Transform.Parent!).AnchoredPosition = WideCountPosition;
        }
        _restScale = useHint.Transform.LocalScale;
        // Without an ads controller (a bare test scene) the button is shown but cannot be pressed.
        rewardedHint.Interactable = CanWatchRewarded;
    }

    private static bool CanWatchRewarded => ScreenServices.ShowRewardedVideo != null;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        LevelManager.OnStageInitialized -= OnStageInitialized;
        GameManager.OnLevelContinued -= OnLevelContinued;
        GameManager.OnLevelFinished -= OnLevelFinished;
    }

    private void OnStageInitialized(StageInfo stage)
    {
        carpets.Clear();
        carpets.AddRange(stage.GetComponentsInChildren<Carpet>(includeInactive: true));
        ControlAndActivateHintButton();
    }

    private void OnLevelContinued() => ControlAndActivateHintButton();

    private void OnLevelFinished(bool isSuccessful)
    {
        useHint.Interactable = false;
        rewardedHint.Interactable = false;
    }

    private void ControlAndActivateHintButton()
    {
        bool hasHints = HintCount.Value > 0;
        useHint.GameObject.SetActive(hasHints);
        rewardedHint.GameObject.SetActive(!hasHints);
        rewardedHint.Interactable = CanWatchRewarded;
        // The use button stays off while no carpet is left to lay.
        useHint.Interactable = hasHints && carpets.Count > 0;
        ShowCount();
    }

    public void OnUseHintButtonPressed()
    {
        if (FollowUsScreen.isFollowUsScreenOpen) return;
        // Like a tap, a hint is taken only while the stage is in play: a solved stage still on screen,
        // the next one before it unblocks, or a decided level would take moves that decide nothing.
        if (!IsStageInPlay) return;
        // A hint is spent only when there is a carpet to lay.
        if (carpets.Count == 0) return;
        HintCount -= 1;
        ShowCount();

        var candidates = carpets.OrderBy(c => c.CarpetLayerIndex).ToList();
        var chosen = candidates[0];
        carpets.Remove(chosen);
        ControlAndDisableButton();
        StartRoutine(HintRoutine(candidates, chosen));
    }

    private static bool IsStageInPlay => !LevelManager.IsStageFinished && !LevelManager.IsLevelFinished;

    private void ControlAndDisableButton()
    {
        if (carpets.Count == 0)
        {
            useHint.Interactable = false;
            rewardedHint.Interactable = false;
        }
        if (HintCount.Value <= 0)
        {
            useHint.GameObject.SetActive(false);
            rewardedHint.GameObject.SetActive(true);
            rewardedHint.Interactable = CanWatchRewarded;
        }
    }

    private IEnumerator HintRoutine(List<Carpet> candidates, Carpet chosen)
    {
        useHint.Interactable = false;
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var carpet = candidates[i];
            if (!carpet.IsAlive() || !carpet.isUnrolled) continue;
            carpet.Close(true);
            yield return new WaitForSeconds(RollBackInterval);
            // The roll-backs may have spent the budget, or taps in the pause solved the stage.
            if (!IsStageInPlay) yield break;
        }
        if (chosen.IsAlive()) chosen.OpenPermanent();
        useHint.Interactable = carpets.Count > 0;
        ControlAndDisableButton();
        yield return null;
    }

    public void OnRewardedHintButtonPressed()
    {
        if (FollowUsScreen.isFollowUsScreenOpen) return;
        ScreenServices.ShowRewardedVideo?.Invoke(ok =>
        {
            if (!ok || !IsAlive) return;
            Pulse();
            OnHintAdded(RewardedHints);
        }, RewardedPlace);
    }

    /// <summary>Adds hints (lamps of the hint bar) and brings the use button back.</summary>
    public void OnHintAdded(int AddedAmount)
    {
        HintCount += AddedAmount;
        useHint.GameObject.SetActive(true);
        useHint.Interactable = carpets.Count > 0;
        rewardedHint.GameObject.SetActive(false);
        ShowCount();
    }

    /// <summary>A short grow-and-back of the use button, as a lamp arrives or hints are granted.</summary>
    public void Pulse()
    {
        // From the resting scale, so pulses that overlap never leave the button grown.
        var t = useHint.Transform;
        Tween.Kill(t);
        t.LocalScale = _restScale;
        t.ScaleTo(_restScale * PulseScale, 0.1f).SetLoops(2, LoopType.Yoyo);
    }

    /// <summary>
    /// The hint buttons on a full-screen layer of the parent: the green use button with the count badge and,
    /// in its place when no hints are left, the rewarded button, both at the lower right corner.
    /// </summary>
    public static Hint Build(RectTransform parent)
    {
        var layer = PanelArt.Layer("Hint", parent);
        var anchor = new Vector2(1f, 0f);
        var position = new Vector2(-150f, 190f);
        var use = PanelArt.RoundButton(layer, "UseHint", "button_round_green", "lamp_on", 200f, position, anchor);
        var badge = PanelArt.Image(use.Transform, "Count", "badge_count", new Vector2(84f), new Vector2(70f, 70f));
        var count = PanelArt.Label(badge.Transform, "Text", "3", new Vector2(84f), new Vector2(0f, 3f), 46f, Color.White, PanelArt.RedDark);

        // Orange like the other video offers while videos can be watched; grey only when there is nothing to watch.
        bool videos = CanWatchRewarded;
        var rewarded = PanelArt.RoundButton(layer, "RewardedHint", videos ? "button_round_orange" : "button_round_grey", "icon_video", 200f, position, anchor);
        var plus = PanelArt.Image(rewarded.Transform, "Plus", "badge_count", new Vector2(84f), new Vector2(70f, 70f), videos ? Color.White : Color.FromHex("#9AA3B5"));
        PanelArt.Label(plus.Transform, "Text", "+3", new Vector2(84f), new Vector2(0f, 3f), 38f, Color.White, PanelArt.Ink);

        // Set up before the component wakes, which reads them.
        layer.GameObject.SetActive(false);
        var hint = layer.GameObject.AddComponent<Hint>();
        hint.useHint = use;
        hint.rewardedHint = rewarded;
        hint.remainingHintsText = count;
        layer.GameObject.SetActive(true);
        return hint;
    }

    private void ShowCount() => remainingHintsText.Value = HintCount.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
