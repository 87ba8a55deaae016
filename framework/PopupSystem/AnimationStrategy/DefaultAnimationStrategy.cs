using System.Numerics;
using Brevant.Extensions;
using Engine.Tweening;

namespace Brevant.PopupSystem.Scripts.AnimationStrategy;

/// <summary>Scales the popup up from nothing and back down.</summary>
public sealed class DefaultAnimationStrategy(float openAnimDuration, float closeAnimDuration) : IAnimationStrategy
{
    private readonly float _openAnimDuration = openAnimDuration;
    private readonly float _closeAnimDuration = closeAnimDuration;

    public void PerformOpenAnimation(Popup popup, Action? onOpenAnimationEnded)
    {
        popup.Rect.LocalScale = Vector3.Zero;
        PopupTweens.Scale(popup, 1f, _openAnimDuration).OnComplete(() => onOpenAnimationEnded.SafeInvoke());
    }

    public void PerformCloseAnimation(Popup popup, Action? onCloseAnimationEnded) =>
        PopupTweens.Scale(popup, 0f, _closeAnimDuration).OnComplete(() => onCloseAnimationEnded.SafeInvoke());
}
