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
        copy.Transform.SetAsLastSibling();
    }

    public override void Close(bool closeImmediately)
    {
        _shouldCloseImmediately = closeImmediately;
        CloseCallback.SafeInvoke();
    }

    public override void Enable()
    {
        // Back from beneath another popup: background clicks wait for this open to end.
        _isFullyOpen = false;
        OpenBackground(() =>
        {
            GameObject.SetActive(true);
            SetInteractable(false);
            AnimationStrategy.PerformOpenAnimation(this, () =>
            {
                SetInteractable(true);
                _isFullyOpen = true;
            });
        });
    }

    public override void Disable()
    {
        GameObject.SetActive(false);
        if (Background != null) Background.GameObject.SetActive(false);
    }

    public override void AnimateIn(Action? onOpenAnimationEnded) =>
        OpenBackground(() =>
        {
            Transform.SetAsLastSibling();
            GameObject.SetActive(true);
            SetInteractable(false);
            OnOpenBegan();
            // Read only now: the first activation above may have installed the screen's own strategy.
            AnimationStrategy.PerformOpenAnimation(this, () =>
            {
                SetInteractable(true);
                _isFullyOpen = true;
                OnOpened();
                onOpenAnimationEnded.SafeInvoke();
            });
        });

    public override void AnimateOut(Action? onCloseAnimationEnded)
    {
        _isFullyOpen = false;
        // A close during the open sequence must not be overtaken by the rest of it.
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
