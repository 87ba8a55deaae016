using Brevant.Extensions;
using Engine.Tweening;

namespace Brevant.PopupSystem.Scripts.AnimationStrategy;

/// <summary>Fades the popup's canvas group in from a set alpha and back out to it.</summary>
public sealed class FadeAnimationStrategy(float openAnimDuration, float closeAnimDuration, float fromAlpha) : IAnimationStrategy
{
    private readonly float _openAnimDuration = openAnimDuration;
    private readonly float _closeAnimDuration = closeAnimDuration;
    private readonly float _fromAlpha = fromAlpha;

    public void PerformOpenAnimation(Popup popup, Action? onOpenAnimationEnded)
    {
        PopupTweens.SetAlpha(popup, _fromAlpha);
        PopupTweens.Alpha(popup, 1f, _openAnimDuration).OnComplete(() => onOpenAnimationEnded.SafeInvoke());
    }

    public void PerformCloseAnimation(Popup popup, Action? onCloseAnimationEnded) =>
        PopupTweens.Alpha(popup, _fromAlpha, _closeAnimDuration).OnComplete(() => onCloseAnimationEnded.SafeInvoke());
}
