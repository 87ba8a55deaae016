using System.Numerics;
using Brevant.Extensions;
using Engine.Tweening;

namespace Brevant.PopupSystem.Scripts.AnimationStrategy;

/// <summary>
/// Fades in while rising 150 units into place with a small overshoot, optionally growing from a
/// smaller scale; closes by fading out and shrinking back to that scale. With a destination scale
/// of 1 it only fades and slides.
/// </summary>
public sealed class SubtleAnimationStrategy(float openAnimDuration, float closeAnimDuration, float destinationScale) : IAnimationStrategy
{
    private const float RiseDistance = 150f;

    private readonly float _openAnimDuration = openAnimDuration;
    private readonly float _closeAnimDuration = closeAnimDuration;
    private readonly float _destinationScale = destinationScale;

    public void PerformOpenAnimation(Popup popup, Action? onOpenAnimationEnded)
    {
        PopupTweens.SetAlpha(popup, 0f);
        PopupTweens.Alpha(popup, 1f, _openAnimDuration);

        popup.Rect.LocalScale = Vector3.One;
        PopupTweens.Scale(popup, 1f, _openAnimDuration).From(new Vector3(_destinationScale));

        var rest = popup.Rect.AnchoredPosition;
        popup.Rect.AnchoredPosition = rest - new Vector2(0f, RiseDistance);
        PopupTweens.AnchoredPosition(popup, rest, _openAnimDuration)
            .SetEase(Ease.OutBack)
            .OnComplete(() => onOpenAnimationEnded.SafeInvoke());
    }

    public void PerformCloseAnimation(Popup popup, Action? onCloseAnimationEnded)
    {
        PopupTweens.Alpha(popup, 0f, _closeAnimDuration);
        PopupTweens.Scale(popup, _destinationScale, _closeAnimDuration).OnComplete(() => onCloseAnimationEnded.SafeInvoke());
    }
}
