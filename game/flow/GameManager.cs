using System.Globalization;
using System.Numerics;
using Core.Helper;
using Data;
using Engine;
using UI;
using Helper.Variables;

namespace Velmora3D;

/// <summary>
/// The game's persistent manager: loads level after level as packages of stages, keeps the stored
/// progress and the special-level bookkeeping, and raises the level events everyone else follows.
/// </summary>
public sealed class GameManager : MonoBehaviour
{
    private const string LevelsPath = "Levels/";

    // Package stages stand apart so that only one is in view; each next one a little lower.
    private const float StageSpacing = 80f;

    public static GameManager? Instance { get; private set; }

    public static SavedInt PlayedLevelCount = new("PlayerLevel", 0);
    public static SavedInt ShowedSpecialLevelCount = new("PlayedSpecialLevelCount", 0);
    public static readonly SavedBool IsSpecialLevelShowed = new("IsSpecialLevelAccepted", false);

    public static bool IsDuringSpecialLevel;
    public static bool IsSpecialLevelSkipped;
    public static int CurrentLevelId;
    public static float LevelFinishDuration;

    private static float _levelStartTime;
    // Set once the loading screen's wait has collected what start-up left; the next level start takes it.
    private static bool _collectedAhead;

    /// <summary>The full collection a level start asks for; tests count it.</summary>
    internal static Action CollectAtLevelStart { get; set; } = DefaultCollect;

    public static readonly List<StageInfo> currentStages = new();

    public static event Action? OnInitialized;
    public static event Action? OnLevelLoaded;
    public static event Action? OnSpecialLevelLoaded;
    public static event Action? OnSpecialLevelPassed;
#pragma warning disable CS0067, CS0414 // subscribed to by the screens; nothing raises it
    public static event Action? OnSpecialLevelShow;
#pragma warning restore CS0067, CS0414
    public static event Action? OnLevelStarted;
    public static event Action? OnLevelContinued;
    public static event Action<bool>? OnLevelFinished;

    private bool _subscribed;

    public LevelManager? LevelManager { get; private set; }
    public AdsController? AdsController { get; private set; }
    public EventManager? EventManager { get; private set; }
    public AnalyticsController? AnalyticsController { get; private set; }
    public ConfigController? ConfigController { get; private set; }
    public CurrencyController? CurrencyController { get; private set; }
    public Core.Purchase.PurchaseController? PurchaseController { get; private set; }
    public SceneController? SceneController { get; private set; }
    public CanvasManager? CanvasManager { get; private set; }

    static GameManager() => Runtime.Resetting += ResetProcessState;

    /// <summary>Forgets the process-wide state, as a fresh process would start.</summary>
    internal static void ResetProcessState()
    {
        Instance = null;
        IsDuringSpecialLevel = false;
        IsSpecialLevelSkipped = false;
        CurrentLevelId = 0;
        LevelFinishDuration = 0f;
        _levelStartTime = 0f;
        _collectedAhead = false;
        CollectAtLevelStart = DefaultCollect;
        currentStages.Clear();
        OnInitialized = null;
        OnLevelLoaded = null;
        OnSpecialLevelLoaded = null;
        OnSpecialLevelPassed = null;
        OnSpecialLevelShow = null;
        OnLevelStarted = null;
        OnLevelContinued = null;
        OnLevelFinished = null;
    }

    protected override void Awake()
    {
        Subscribe();
        if (!Instance.IsAlive())
        {
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
        Initialize();
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        // A second manager (a reload of the scene) takes its controllers with it.
        AdsController?.Dispose();
        AnalyticsController?.Dispose();
        CurrencyController?.Dispose();
        PurchaseController?.Dispose();
        SceneController?.Dispose();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        WinScreen.OnWinScreenClosed += HandleWinScreenClosed;
        LevelManager.OnStageCompleted += HandleStageCompleted;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        WinScreen.OnWinScreenClosed -= HandleWinScreenClosed;
        LevelManager.OnStageCompleted -= HandleStageCompleted;
    }

    public void Initialize()
    {
        AdsController = new AdsController();
        // The SDK's segment client asks for its segments as it is added: only the manager that stays gets one,
        // not the second one of a reloaded scene, which is gone at the end of the frame.
        EventManager = ReferenceEquals(Instance, this) ? GetComponent<EventManager>() ?? GameObject.AddComponent<EventManager>() : null;
        AnalyticsController = new AnalyticsController(AdsController, EventManager);
        ConfigController = new ConfigController();
        CurrencyController = new CurrencyController();
        PurchaseController = new Core.Purchase.PurchaseController();
        SceneController = new SceneController();
        CanvasManager = FindObjectOfType<CanvasManager>();
        LevelManager = FindObjectOfType<LevelManager>();
        OnInitialized?.Invoke();
        LoadLevel(false, false, StartLevel);
    }

    public static int GetNextLevelId(int overShoot)
    {
        var order = GameSettings.LevelOrder;
        var i = Mod(PlayedLevelCount.Value + overShoot, order.Count);
        return GameSettings.ShouldPlayLevelsInOrder ? i : order[i];
    }

    public static int GetNextSpecialLevelId()
    {
        var specials = GameSettings.SpecialLevels;
        return specials[Mod(ShowedSpecialLevelCount.Value, specials.Count)];
    }

    public void LoadLevel(bool loadSpecialLevel, bool useAsync, Action? onLoaded)
    {
        foreach (var stage in currentStages)
        {
            if (stage.IsAlive()) Destroy(stage.GameObject);
        }
        currentStages.Clear();
        IsDuringSpecialLevel = loadSpecialLevel;

        if (loadSpecialLevel)
        {
            CurrentLevelId = GetNextSpecialLevelId();
            currentStages.Add(InstantiateStage(CurrentLevelId, 0));
            OnSpecialLevelLoaded?.Invoke();
        }
        else
        {
            CurrentLevelId = GetNextLevelId(0);
            for (var i = 0; i < GameSettings.PackageSize; i++)
            {
                currentStages.Add(InstantiateStage(GetNextLevelId(i), i));
            }
            OnLevelLoaded?.Invoke();
        }
        onLoaded?.Invoke();
    }

    private static StageInfo InstantiateStage(int id, int index)
    {
        var path = LevelsPath + id.ToString(CultureInfo.InvariantCulture);
        var template = Resources.Load<Prefab>(path)
            ?? throw new InvalidOperationException($"level {id}: there is no stage template \"{path}\"");
        var root = Instantiate(template);
        var stage = root.GetComponent<StageInfo>()
            ?? throw new InvalidOperationException($"level {id}: the template \"{path}\" has no StageInfo at its root");
        if (index > 0)
        {
            // The template's own pose is the first stage's; later ones stand further back and lower.
            root.Transform.Position += new Vector3(0f, -index, -StageSpacing * index);
            root.Transform.Rotation = Quaternion.Identity;
        }
        return stage;
    }

    public void StartLevel()
    {
        Resources.UnloadUnusedAssets();
        // The first level follows only the loading scene, and the loading screen's wait collected what start-up
        // left: a full collection here would find little and pause this frame. Later starts free the last level's objects.
        if (!_collectedAhead) CollectAtLevelStart();
        _collectedAhead = false;
        _levelStartTime = Time.RealtimeSinceStartup;
        IsSpecialLevelSkipped = false;
        Debug.Log("On Level Started");
        OnLevelStarted?.Invoke();
    }

    // Asked to run in the background, so the level's first frame need not wait for it (on a small heap the runtime may still pause for it).
    private static void DefaultCollect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);

    /// <summary>
    /// A full, compacting collection while the loading screen waits (on the calling pool thread), of what
    /// start-up and the code warm-up left; from the next frame on, if the wait still holds then, the first
    /// level's start asks for none.
    /// </summary>
    internal static void CollectAhead(Func<bool> stillWaiting)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        MainThread.Post(() => _collectedAhead = stillWaiting());
    }

    /// <summary>Whether the next level start will skip its collection, the loading screen's having taken its place.</summary>
    internal static bool IsCollectedAhead => _collectedAhead;

    public void FinishLevel(bool isSuccessful)
    {
        Debug.Log($"GameManager => FinishLevel {isSuccessful}");
        if (isSuccessful)
        {
            if (IsDuringSpecialLevel)
            {
                ShowedSpecialLevelCount += 1;
                IsSpecialLevelShowed.Value = true;
                OnSpecialLevelPassed?.Invoke();
            }
            else
            {
                IsSpecialLevelShowed.Value = false;
            }
            LevelFinishDuration = Time.RealtimeSinceStartup - _levelStartTime;
            IsDuringSpecialLevel = ShouldLoadSpecialLevel();
        }
        OnLevelFinished?.Invoke(isSuccessful);
        if (isSuccessful) LevelManager.RetryCount = 0;
    }

    public void RetryLevel()
    {
        PlayedLevelCount -= PlayedLevelCount.Value % GameSettings.PackageSize;
        LoadLevel(IsDuringSpecialLevel, false, StartLevel);
    }

    public void ContinueLevel() => OnLevelContinued?.Invoke();

    public static bool ShouldLoadSpecialLevel()
    {
        if (IsSpecialLevelShowed.Value || PlayedLevelCount.Value == 0) return false;
        return GameSettings.SpecialLevelAppearLevels.Contains(PlayedLevelCount.Value);
    }

    private void HandleStageCompleted(bool isLastStage)
    {
        if (IsDuringSpecialLevel) return;
        PlayedLevelCount += 1;
        CurrentLevelId = GetNextLevelId(0);
    }

    private void HandleWinScreenClosed()
    {
        // A due special level is offered by the screens; they load it or the next package.
        if (IsDuringSpecialLevel) return;
        LoadLevel(false, false, StartLevel);
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
