using Brevant.Extensions;

namespace Brevant.PopupSystem.Scripts.AnimationStrategy;

public sealed class InstantPopupAnimation : IAnimationStrategy
{
    public void PerformOpenAnimation(Popup popup, Action? onOpenAnimationEnded) => onOpenAnimationEnded.SafeInvoke();

    public void PerformCloseAnimation(Popup popup, Action? onCloseAnimationEnded) => onCloseAnimationEnded.SafeInvoke();
}
