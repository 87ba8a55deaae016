namespace Brevant.PopupSystem.Scripts.AnimationStrategy;

public interface IAnimationStrategy
{
    void PerformOpenAnimation(Popup popup, Action? onOpenAnimationEnded);
    void PerformCloseAnimation(Popup popup, Action? onCloseAnimationEnded);
}
