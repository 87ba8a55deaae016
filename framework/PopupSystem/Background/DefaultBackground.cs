using Brevant.Extensions;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Brevant.PopupSystem.Scripts.Background;

/// <summary>Fades an image in to a set alpha and out to nothing.</summary>
public class DefaultBackground : BackgroundItem
{
    private Image? _backgroundImage;
    private float _destinationAlphaValue = 0.75f;
    private float _openAnimDuration = 0.25f;
    private float _closeAnimDuration = 0.25f;

    public Image? BackgroundImage { get => _backgroundImage; set => _backgroundImage = value; }
    public float DestinationAlphaValue { get => _destinationAlphaValue; set => _destinationAlphaValue = value; }
    public float OpenAnimDuration { get => _openAnimDuration; set => _openAnimDuration = value; }
    public float CloseAnimDuration { get => _closeAnimDuration; set => _closeAnimDuration = value; }

    public override void Setup() => _backgroundImage?.SetAlpha(0f);

    public override void Clear()
    {
        CloseCallback = null;
        _backgroundImage?.SetAlpha(0f);
    }

    public override void Open(Action? closeCallback, Action? onOpened)
    {
        CloseCallback = closeCallback;
        Setup();
        FadeTo(_destinationAlphaValue, _openAnimDuration, () => onOpened.SafeInvoke());
    }

    public override void Close(Action? onClosed) =>
        FadeTo(0f, _closeAnimDuration, () =>
        {
            Clear();
            onClosed.SafeInvoke();
        });

    public override void OnPointerClick(PointerEventData eventData) => CloseCallback.SafeInvoke();

    private void FadeTo(float alpha, float duration, Action then)
    {
        var image = _backgroundImage;
        if (image == null)
        {
            then();
            return;
        }
        Tween.To(() => image.Color.A, image.SetAlpha, alpha, duration)
            .SetTarget(GameObject)
            .OnComplete(then);
    }
}
