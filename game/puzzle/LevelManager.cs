using Brevant.RoutineSystem;
using Data;
using Engine;
using Engine.Tweening;

namespace Velmora3D;

/// <summary>
/// Runs the stages of the level being played: counts every carpet move, checks after each one
/// whether the stage is solved or the move budget is spent, and hands the level's end on.
/// </summary>
public sealed class LevelManager : MonoBehaviour
{
    /// <summary>Seconds of real time between a decision and what follows it (next stage, level end).</summary>
    public const float DecisionDelay = 1f;
    /// <summary>Seconds of game time before taps reach a stage after the first.</summary>
    public const float StageUnblockDelay = 0.5f;

    public static event Action<StageInfo>? OnStageInitialized;
    public static event Action<bool>? OnStageCompleted;

    public static int carpetOrder;
    public static int MoveCount;
    public static int RetryCount;
    public static bool IsLevelFinished;
    public static bool IsStageFinished;

    static LevelManager() => Runtime.Resetting += () =>
    {
        OnStageInitialized = null;
        OnStageCompleted = null;
        carpetOrder = 0;
        MoveCount = 0;
        RetryCount = 0;
        IsLevelFinished = false;
        IsStageFinished = false;
    };

    public int moveThreshold;
    public readonly List<Carpet> carpets = new();
    public StageInfo? stageInfo;
    public int currentStage;
    public bool isFailed;
    public Carpet? lastCarpet;
    public float lastCarpetOpenTime;

    private Action? _finishWon, _finishLost, _nextStage, _unblock;

    protected override void Awake()
    {
        _finishWon = () => GameManager.Instance?.FinishLevel(true);
        _finishLost = () => GameManager.Instance?.FinishLevel(false);
        _nextStage = InitializeStage;
        _unblock = () => IsStageFinished = false;
        GameManager.OnLevelStarted += Initialize;
        GameManager.OnLevelContinued += Continue;
        Carpet.OnCloseStarted += OnCloseStarted;
        Carpet.OnOpenStarted += OnOpenStarted;
    }

    protected override void OnDestroy()
    {
        GameManager.OnLevelStarted -= Initialize;
        GameManager.OnLevelContinued -= Continue;
        Carpet.OnCloseStarted -= OnCloseStarted;
        Carpet.OnOpenStarted -= OnOpenStarted;
    }

    /// <summary>A level starts: budget, every stage's carpets, then the first stage.</summary>
    public void Initialize()
    {
        IsLevelFinished = false;
        isFailed = false;
        MoveCount = 0;
        // The last unroll of an earlier level must not be rolled back on this board.
        lastCarpet = null;
        var stages = GameManager.currentStages;
        long budget = 0;
        foreach (var stage in stages) budget += StageBudget(stage.MoveAmount, GameSettings.MoveCountPercent);
        moveThreshold = (int)Math.Min(budget, int.MaxValue);
        currentStage = 1;
        foreach (var stage in stages) stage.InitializeCarpets();
        InitializeStage();
    }

    /// <summary>
    /// A stage's allowance plus the percentage of slack, the product worked in single precision: 5 at 60 % gives 8.
    /// Values beyond what the stage file and the setting allow saturate instead of wrapping round.
    /// </summary>
    public static int StageBudget(int moveAmount, int percent)
    {
        float slack = MathF.Floor(moveAmount * (float)percent / 100f);
        long total = moveAmount + (long)Math.Clamp(slack, int.MinValue, int.MaxValue);
        return (int)Math.Clamp(total, int.MinValue, int.MaxValue);
    }

    public void InitializeStage()
    {
        var stages = GameManager.currentStages;
        if (currentStage < 1 || currentStage > stages.Count) return;
        stageInfo = stages[currentStage - 1];
        carpets.Clear();
        stageInfo.SetCamera(currentStage == 1, stages[^1]);
        OnStageInitialized?.Invoke(stageInfo);
        if (currentStage == 1)
        {
            // Taps work while the camera is still flying in.
            IsStageFinished = false;
        }
        else
        {
            IsStageFinished = true;
            RoutineManager.DoAfterGivenTime(StageUnblockDelay, _unblock!);
        }
    }

    public void OnOpenStarted(Carpet carpet)
    {
        MoveCount++;
        lastCarpetOpenTime = Time.GameTime;
        lastCarpet = carpet;
        // Moves after the stage or level is decided (roll-backs still running) count, but decide nothing again.
        if (IsStageFinished || IsLevelFinished) return;
        ControlStageEnd();
        if (GameSettings.UseFalseCarpetReroll) ControlIsCarpetFalse();
    }

    public void OnCloseStarted(Carpet carpet)
    {
        MoveCount++;
        if (lastCarpet == carpet) lastCarpet = null;
        if (IsStageFinished || IsLevelFinished) return;
        ControlStageEnd();
    }

    /// <summary>
    /// Solved when every carpet has started to unroll and none was laid before a lower-layer carpet
    /// that overlaps it. Runs inside the carpet's event, so the moving carpet already shows its new state.
    /// </summary>
    public void ControlStageEnd()
    {
        if (stageInfo == null) return;
        if (carpets.Count == 0) carpets.AddRange(stageInfo.GetComponentsInChildren<Carpet>());
        for (int i = 0; i < carpets.Count; i++)
        {
            var c = carpets[i];
            if (!c.isUnrolled)
            {
                ControlIsFail();
                return;
            }
            var overlaps = c.LocalOverlapCarpets;
            for (int j = 0; j < overlaps.Count; j++)
            {
                var o = overlaps[j];
                if (o.CarpetLayerIndex < c.CarpetLayerIndex && c.carpetOrder < o.carpetOrder)
                {
                    ControlIsFail();
                    return;
                }
            }
        }

        IsStageFinished = true;
        carpetOrder = 0;
        lastCarpet = null;
        bool isLast = currentStage == GameManager.currentStages.Count;
        OnStageCompleted?.Invoke(isLast);
        if (isLast)
        {
            IsLevelFinished = true;
            Tween.DelayedCall(DecisionDelay, _finishWon!).SetTarget(this);
        }
        else
        {
            currentStage++;
            Tween.DelayedCall(DecisionDelay, _nextStage!).SetTarget(this);
        }
    }

    /// <summary>Loses the level once the moves reach the budget, unless the level is already decided.</summary>
    public void ControlIsFail()
    {
        if (!GameSettings.UseMoveCount || (GameManager.IsDuringSpecialLevel && !GameSettings.UseMoveCountForSpecialLevel)) return;
        if (IsLevelFinished) return;
        // Reaching or passing: a stage solved exactly on its budget must not lift the limit for the rest of the package.
        isFailed = MoveCount >= moveThreshold;
        if (!isFailed) return;
        IsLevelFinished = true;
        RetryCount++;
        Tween.DelayedCall(DecisionDelay, _finishLost!).SetTarget(this);
    }

    /// <summary>A carpet laid over a lower-layer carpet that is still rolled goes back after a while.</summary>
    public void ControlIsCarpetFalse()
    {
        var last = lastCarpet;
        if (last == null) return;
        bool wrong = false;
        foreach (var o in last.LocalOverlapCarpets)
            if (o.CarpetLayerIndex < last.CarpetLayerIndex && !o.isUnrolled) wrong = true;
        if (!wrong) return;
        int stamp = last.carpetOrder;
        var stage = stageInfo;
        Tween.DelayedCall(GameSettings.FalseCarpetRerollTime, () =>
        {
            // Only the same unroll, on a stage still in play.
            if (!last.IsAlive || !last.isUnrolled || last.carpetOrder != stamp) return;
            if (stage != stageInfo || IsStageFinished || IsLevelFinished) return;
            last.Close(false);
        }).SetTarget(this);
    }

    public void Continue()
    {
        MoveCount = 0;
        IsLevelFinished = false;
        isFailed = false;
    }

    protected override void Update()
    {
        if (IsLevelFinished || !GameSettings.UseCarpetReroll || lastCarpet == null) return;
        if (Time.GameTime - lastCarpetOpenTime <= GameSettings.CarpetRerollTime) return;
        var carpet = lastCarpet;
        lastCarpetOpenTime = Time.GameTime;
        lastCarpet = null;
        carpet.Close(false);
    }
}
