using Brevant.Extensions;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Engine;
using Engine.Tweening;

namespace Brevant.PopupSystem.Scripts;

/// <summary>The base of every concrete screen; <typeparamref name="T"/> is the screen's own type.</summary>
public abstract class Popup<T> : Popup where T : Popup<T>
{
    private Action? _onClosed;
    private bool _shouldCloseImmediately;
    private bool _isFullyOpen;
    private bool _hasClosed;
    // Each open, disable and close starts a new run; a step of an older run that arrives late does nothing.
    private int _run;
    // The first open's end (the hook and the manager's completion) while it is still owed.
    private bool _owesOpened;
    private bool _openBegan;
    private Action? _onOpenAnimationEnded;
    private bool _closing;

    public override void Init() => SetAnimationStrategy(new DefaultAnimationStrategy(0.25f, 0.25f));

    public override void Configure(Action? closeCallback)
    {
        CloseCallback = closeCallback;
        IsConfigured = true;
        SetInteractable(true);
        var template = BaseSettings.BackgroundTemplate;
        if (!BaseSettings.HasBackground || template == null) return;
        var copy = Instantiate(template, Transform.Parent);
        Background = copy.GetComponent<Background.BackgroundItem>();
        if (Background == null)
        {
            // Nothing would fade or clear it: it would stay on screen for good.
            copy.SetActive(false);
            Destroy(copy);
            Debug.LogWarning($"[{GetType().Name}] background template '{template.Path}' has no BackgroundItem; the popup opens without a background");
            return;
        }
        copy.Transform.SetAsLastSibling();
    }

    public override void Close(bool closeImmediately)
    {
        _shouldCloseImmediately = closeImmediately;
        CloseCallback.SafeInvoke();
    }

    /// <summary>Back from beneath another popup: replays the open; an open that never finished ends with its hooks.</summary>
    public override void Enable()
    {
        // A popup on its way out does not come back; its close ends where it is.
        if (!_closing) Open();
    }

    public override void Disable()
    {
        StopOpen();
        GameObject.SetActive(false);
        if (Background != null) Background.GameObject.SetActive(false);
    }

    public override void AnimateIn(Action? onOpenAnimationEnded)
    {
        _owesOpened = true;
        _openBegan = false;
        _onOpenAnimationEnded = onOpenAnimationEnded;
        Open();
    }

    private void Open()
    {
        StopOpen();
        int run = _run;
        OpenBackground(() =>
        {
            if (run != _run) return;
            if (_owesOpened) Transform.SetAsLastSibling();
            GameObject.SetActive(true);
            SetInteractable(false);
            if (_owesOpened && !_openBegan)
            {
                _openBegan = true;
                OnOpenBegan();
            }
            // Read only now: the first activation above may have installed the screen's own strategy.
            AnimationStrategy.PerformOpenAnimation(this, () =>
            {
                if (run != _run) return;
                SetInteractable(true);
                _isFullyOpen = true;
                if (!_owesOpened) return;
                _owesOpened = false;
                var ended = _onOpenAnimationEnded;
                _onOpenAnimationEnded = null;
                OnOpened();
                ended.SafeInvoke();
            });
        });
    }

    /// <summary>Stops an open in progress: its late steps are dropped and the popup rests where the open would leave it.</summary>
    private void StopOpen()
    {
        _run++;
        _isFullyOpen = false;
        // A close in progress runs on to its end, hidden or not.
        if (_closing) return;
        SettleAnimation();
        if (Background != null) Tween.Kill(Background.GameObject);
    }

    public override void AnimateOut(Action? onCloseAnimationEnded)
    {
        // A close during the open sequence must not be overtaken by the rest of it.
        _closing = true;
        _run++;
        _isFullyOpen = false;
        _owesOpened = false;
        _onOpenAnimationEnded = null;
        Tween.Kill(GameObject);
        if (Background != null) Tween.Kill(Background.GameObject);
        OnCloseBegan();
        if (_shouldCloseImmediately)
        {
            _shouldCloseImmediately = false;
            Background?.Clear();
            GameObject.SetActive(false);
            onCloseAnimationEnded.SafeInvoke();
            FinishClosed();
            return;
        }
        SetInteractable(false);
        AnimationStrategy.PerformCloseAnimation(this, () =>
        {
            GameObject.SetActive(false);
            SetInteractable(true);
            CloseBackground(() =>
            {
                onCloseAnimationEnded.SafeInvoke();
                FinishClosed();
            });
        });
    }

    public override void Clear()
    {
        Destroy(GameObject);
        if (Background == null) return;
        Destroy(Background.GameObject);
        Background = null;
    }

    /// <summary>Adds a one-shot listener for the end of the close; on a popup already closed it runs at once.</summary>
    public void CloseListener(Action? onClosed)
    {
        if (_hasClosed)
        {
            onClosed.SafeInvoke();
            return;
        }
        _onClosed += onClosed;
    }

    protected override void OnClosed()
    {
        base.OnClosed();
        var listeners = _onClosed;
        _onClosed = null;
        listeners.SafeInvoke();
    }

    internal override void MarkCloseImmediately() => _shouldCloseImmediately = true;

    private void FinishClosed()
    {
        _hasClosed = true;
        OnClosed();
    }

    private void OpenBackground(Action then)
    {
        if (Background == null)
        {
            then();
            return;
        }
        Background.GameObject.SetActive(true);
        Background.Open(() =>
        {
            // Clicks count only once the popup is fully open.
            if (BaseSettings.BackgroundClosable && _isFullyOpen) Close(false);
        }, then);
    }

    private void CloseBackground(Action then)
    {
        if (Background == null) then();
        else Background.Close(then);
    }
}
