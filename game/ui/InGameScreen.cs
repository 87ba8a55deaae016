using System.Globalization;
using System.Numerics;
using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Data;
using Engine;
using Engine.UI;
using Velmora3D;

namespace UI;

/// <summary>The level's heads-up display: level number, moves left, settings and (special levels) skip.</summary>
public sealed class InGameScreen : Popup<InGameScreen>
{
    private Text? _levelNumberText;
    private GameObject? _levelNoPanel;
    private Button? _skipButton;
    private bool _subscribed;

    public Text? moveAmount;
    public GameObject? movesParent;
    public int moveCount;

    public Text? LevelNumberText { get => _levelNumberText; set => _levelNumberText = value; }
    public GameObject? LevelNoPanel { get => _levelNoPanel; set => _levelNoPanel = value; }
    public Button? SkipButton { get => _skipButton; set => _skipButton = value; }

    public static event Action? OnSkipped;

    static InGameScreen() => Runtime.Resetting += () => OnSkipped = null;

    protected override void Awake() => SetAnimationStrategy(new InstantPopupAnimation());

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        Carpet.OnCloseStarted += OnCarpetMoved;
        Carpet.OnOpenStarted += OnCarpetMoved;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Carpet.OnCloseStarted -= OnCarpetMoved;
        Carpet.OnOpenStarted -= OnCarpetMoved;
    }

    protected override void OnDestroy() => OnDisable();

    protected override void OnOpenBegan()
    {
        foreach (var other in FindObjectsOfType<InGameScreen>())
            if (!ReferenceEquals(other, this)) Destroy(other.GameObject);
        base.OnOpenBegan();
        Setup();
    }

    private void Setup()
    {
        bool special = GameManager.IsDuringSpecialLevel;
        movesParent?.SetActive(GameSettings.UseMoveCount || (special && GameSettings.UseMoveCountForSpecialLevel));
        _skipButton?.GameObject.SetActive(special);

        moveCount = 0;
        foreach (var stage in GameManager.currentStages)
            if (stage.IsAlive()) moveCount += LevelManager.StageBudget(stage.MoveAmount, GameSettings.MoveCountPercent);
        ShowMoves();

        // The hint button's place is free then: the hint panel is hidden during special levels.
        if (special && _skipButton != null && Hint.Instance.IsAlive())
            ((RectTransform)_skipButton.Transform).AnchoredPosition = Hint.Instance!.HintButtonAnchoredPos;

        _levelNoPanel?.SetActive(!special);
        if (_levelNumberText != null)
            _levelNumberText.Value = "Level " + (GameManager.PlayedLevelCount.Value / GameSettings.PackageSize + 1).ToString(CultureInfo.InvariantCulture);
    }

    private void OnCarpetMoved(Carpet carpet)
    {
        moveCount = Math.Max(0, moveCount - 1);
        ShowMoves();
    }

    private void ShowMoves()
    {
        if (moveAmount != null) moveAmount.Value = moveCount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnSkipButtonClicked()
    {
        // Decided first: carpets tapped while the win screen shows must not finish the level again.
        if (LevelManager.IsLevelFinished) return;
        LevelManager.IsLevelFinished = true;
        OnSkipped?.Invoke();
        GameManager.IsSpecialLevelSkipped = true;
        _skipButton?.GameObject.SetActive(false);
        GameManager.Instance?.FinishLevel(true);
    }

    public void OnSettingsButtonClicked() => CanvasManager.Instance?.GamePopupManager.Open<SettingsScreen>();
}
