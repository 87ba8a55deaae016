using System.Numerics;
using Brevant.Extensions;
using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Velmora3D;

namespace UI;

/// <summary>The level-complete screen with a wobbling emoji; the screen controller closes it after a short while.</summary>
public sealed class WinScreen : Popup<WinScreen>
{
    private RectTransform? _emojiContainer;
    private Func<float, float> _emojiShakeCurve = ScreenCurves.Shake;
    private Sprite[] _emojiSprites = [];
    private Image? _emojiImage;
    private Sequence? _emojiAnimSequence;
    private Vector3 _initialEmojiScale = Vector3.One;
    private Vector3 _initialEmojiRotation;
    private Vector2 _initialEmojiPos;

    public RectTransform? EmojiContainer { get => _emojiContainer; set => _emojiContainer = value; }
    public Image? EmojiImage { get => _emojiImage; set => _emojiImage = value; }
    public Sprite[] EmojiSprites { get => _emojiSprites; set => _emojiSprites = value; }
    public Func<float, float> EmojiShakeCurve { get => _emojiShakeCurve; set => _emojiShakeCurve = value; }
    public Text? SubtitleText { get; set; }

    public const string SolvedLine = "Every carpet rolled out!";
    /// <summary>A skipped special level leaves its carpets rolled, so it gets a line of its own.</summary>
    public const string SkippedLine = "Special level skipped";

    /// <summary>Raised when the win screen has fully closed; the level flow loads the next package on it.</summary>
    public static event Action? OnWinScreenClosed;

    static WinScreen() => Runtime.Resetting += () => OnWinScreenClosed = null;

    protected override void Awake() => SetAnimationStrategy(new FadeAnimationStrategy(0.25f, 0.1f, 0f));

    protected override void OnOpenBegan()
    {
        base.OnOpenBegan();
        if (SubtitleText != null) SubtitleText.Value = GameManager.IsSpecialLevelSkipped ? SkippedLine : SolvedLine;
        if (_emojiContainer == null) return;
        _emojiContainer.GameObject.SetActive(!GameManager.IsSpecialLevelSkipped);
        if (_emojiImage != null && _emojiSprites.Length > 0) _emojiImage.Sprite = _emojiSprites.GetRandom();
        _initialEmojiScale = _emojiContainer.LocalScale;
        _initialEmojiRotation = _emojiContainer.LocalEulerAngles;
        _initialEmojiPos = _emojiContainer.AnchoredPosition;
    }

    protected override void OnOpened()
    {
        base.OnOpened();
        AnimateEmoji();
    }

    private void AnimateEmoji()
    {
        var container = _emojiContainer;
        if (container == null || !GameObject.IsAlive) return;
        container.LocalScale = _initialEmojiScale;
        container.LocalEulerAngles = _initialEmojiRotation;
        container.AnchoredPosition = _initialEmojiPos;
        _emojiAnimSequence = ScreenCurves.Wobble(container, 25f, 1.25f, _emojiShakeCurve, AnimateEmoji);
    }

    protected override void OnClosed()
    {
        base.OnClosed();
        _emojiAnimSequence.SafeKill();
        RaiseClosed();
    }

    internal static void RaiseClosed() => OnWinScreenClosed?.Invoke();
}
