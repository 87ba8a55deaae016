using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Brevant.PopupSystem.Scripts.Background;
using Engine;
using Engine.UI;

namespace Brevant.PopupSystem.Scripts;

/// <summary>A screen that the popup manager creates from a template, animates, and destroys on close.</summary>
public abstract class Popup : MonoBehaviour
{
    private PopupSettings _baseSettings = new();
    private CanvasGroup? _canvasGroup;
    private bool _canvasGroupLooked;

    public PopupSettings BaseSettings { get => _baseSettings; set => _baseSettings = value; }
    public Action? CloseCallback { get; protected set; }
    public BackgroundItem? Background { get; protected set; }
    public IAnimationStrategy AnimationStrategy { get; private set; } = new InstantPopupAnimation();

    /// <summary>First canvas group in the popup's tree, inactive objects included.</summary>
    public CanvasGroup? CanvasGroup
    {
        get
        {
            if (!_canvasGroupLooked || _canvasGroup == null || !_canvasGroup.IsAlive)
            {
                _canvasGroup = GetComponentInChildren<CanvasGroup>(includeInactive: true);
                _canvasGroupLooked = true;
            }
            return _canvasGroup;
        }
    }

    public RectTransform Rect => Transform as RectTransform
        ?? throw new InvalidOperationException($"popup '{Name}' has no RectTransform");

    /// <summary>Whether Configure has run; a popup that waited beneath another has not been configured.</summary>
    internal bool IsConfigured { get; set; }

    /// <summary>Set by the manager while this popup's close sequence runs.</summary>
    internal bool IsClosing { get; set; }

    public abstract void Init();
    public abstract void Clear();
    public abstract void Configure(Action? closeCallback);
    public abstract void Close(bool closeImmediately);
    public abstract void Enable();
    public abstract void Disable();
    public abstract void AnimateIn(Action? onOpenAnimationEnded);
    public abstract void AnimateOut(Action? onCloseAnimationEnded);

    protected virtual void OnOpened() { }
    protected virtual void OnOpenBegan() { }
    protected virtual void OnClosed() { }
    protected virtual void OnCloseBegan() { }

    public void SetAnimationStrategy(IAnimationStrategy strategy) => AnimationStrategy = strategy;

    /// <summary>Makes the next close skip every animation (used when popups beneath a new one are closed).</summary>
    internal abstract void MarkCloseImmediately();

    private readonly List<Engine.Tweening.Tween> _animationTweens = new();

    /// <summary>Records a tween of the running open or close animation (the framework's strategies make them).</summary>
    internal void TrackAnimation(Engine.Tweening.Tween tween)
    {
        _animationTweens.RemoveAll(static t => t.IsComplete || !t.IsActive);
        _animationTweens.Add(tween);
    }

    /// <summary>
    /// Ends the running animation where it would have ended, without its callbacks, so a stopped
    /// open leaves the popup at rest rather than part-way up or faded.
    /// </summary>
    internal void SettleAnimation()
    {
        var tweens = _animationTweens.ToArray();
        _animationTweens.Clear();
        foreach (var t in tweens) t.Complete(withCallbacks: false);
    }

    protected void SetInteractable(bool value)
    {
        var group = CanvasGroup;
        if (group != null) group.Interactable = value;
    }
}
