using System.Numerics;
using Engine;
using Engine.Tweening;
using Helper.Extensions;

namespace Brevant.UI;

/// <summary>Press feedback: the element shrinks while held and springs back on release, pausing its pulse meanwhile.</summary>
public class UiPressAnimation : MonoBehaviour, IPointerDownHandler, IPointerUpHandler
{
    private float _downScaleMultiplier = 0.85f;
    private float _downDuration = 0.15f;
    private float _upDuration = 0.3f;
    private Ease _downEase = Ease.OutSine;
    private Ease _upEase = Ease.OutBack;

    private Vector3 _initialLocalScale;
    private Tween? _tween;
    private UiLoopAnimation? _loopAnimation;

    public float DownScaleMultiplier { get => _downScaleMultiplier; set => _downScaleMultiplier = value; }
    public float DownDuration { get => _downDuration; set => _downDuration = value; }
    public float UpDuration { get => _upDuration; set => _upDuration = value; }
    public Ease DownEase { get => _downEase; set => _downEase = value; }
    public Ease UpEase { get => _upEase; set => _upEase = value; }

    protected override void Awake()
    {
        _initialLocalScale = Transform.LocalScale;
        _loopAnimation = GetComponent<UiLoopAnimation>();
    }

    protected override void OnDisable() => Transform.LocalScale = _initialLocalScale;

    public void OnPointerDown(PointerEventData eventData)
    {
        _loopAnimation?.Stop();
        _tween.SafeKill();
        _tween = Transform.ScaleTo(_initialLocalScale * _downScaleMultiplier, _downDuration).SetEase(_downEase);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _tween.SafeKill();
        _tween = Transform.ScaleTo(_initialLocalScale, _upDuration)
            .SetEase(_upEase)
            .OnComplete(() => _loopAnimation?.Play(false));
    }
}
