using Engine;
using Engine.Tweening;

namespace Velmora3D;

/// <summary>
/// A stand-in for the level flow: it loads one package of stages, starts it, and after each finish
/// plays the same package again. It carries only the members the stage rules use; the level flow
/// replaces it whole.
/// </summary>
public sealed class GameManager : MonoBehaviour
{
    /// <summary>Seconds of real time between a finished level and the replay.</summary>
    private const float ReplayDelay = 1.5f;

    public static GameManager? Instance { get; private set; }

    public static event Action? OnLevelStarted;
#pragma warning disable CS0067 // Raised by the level flow's continue, which this stand-in does not offer.
    public static event Action? OnLevelContinued;
#pragma warning restore CS0067

    /// <summary>The stages of the loaded level, in package order.</summary>
    public static List<StageInfo> currentStages = new();

    public static bool IsDuringSpecialLevel;

    /// <summary>The templates of the package to play; set by the scene before the manager wakes.</summary>
    internal IReadOnlyList<Prefab> Package = [];

    private Action? _replay;

    protected override void OnEnable()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        LoadAndStart();
    }

    public void FinishLevel(bool isSuccessful)
    {
        Debug.Log($"GameManager => FinishLevel {isSuccessful}");
        Tween.DelayedCall(ReplayDelay, _replay ??= LoadAndStart).SetTarget(this);
    }

    private void LoadAndStart()
    {
        foreach (var stage in currentStages)
            if (stage.IsAlive()) Destroy(stage.GameObject);
        currentStages.Clear();
        IsDuringSpecialLevel = false;
        for (int i = 0; i < Package.Count; i++)
        {
            var stage = Instantiate<StageInfo>(Package[i]);
            // Package stages stand apart so that only one is in view at a time.
            stage.Transform.Position += new System.Numerics.Vector3(0f, -i, -80f * i);
            currentStages.Add(stage);
        }
        Debug.Log("On Level Started");
        OnLevelStarted?.Invoke();
    }
}
