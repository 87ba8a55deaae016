using System.Numerics;
using Engine;
using Engine.Tweening;
using Helper.Extensions;

namespace Brevant.UI;

/// <summary>An idle pulse: the element grows a little and back, endlessly, while it is active.</summary>
public class UiLoopAnimation : MonoBehaviour
{
    private float _scaleMultiplier = 1.075f;
    private Ease _ease = Ease.OutBack;
    private float _duration = 0.625f;
    private float _delay = 1f;

    private Vector3 _initialLocalScale;
    private Tween? _tween;

    public float ScaleMultiplier { get => _scaleMultiplier; set => _scaleMultiplier = value; }
    public Ease Ease { get => _ease; set => _ease = value; }
    public float Duration { get => _duration; set => _duration = value; }
    public float Delay { get => _delay; set => _delay = value; }

    protected override void Awake() => _initialLocalScale = Transform.LocalScale;

    protected override void OnEnable() => Play(true);

    protected override void OnDisable() => Stop();

    public void Play(bool shouldUseDelay)
    {
        _tween.SafeKill();
        var tween = Transform.ScaleTo(_initialLocalScale * _scaleMultiplier, _duration)
            .SetEase(_ease)
            .SetLoops(-1, LoopType.Yoyo);
        if (shouldUseDelay) tween.SetDelay(_delay);
        _tween = tween;
    }

    public void Stop()
    {
        _tween.SafeKill();
        Transform.LocalScale = _initialLocalScale;
    }
}
