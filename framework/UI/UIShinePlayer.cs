using Engine;
using Engine.Tweening;
using Engine.UI;
using Helper.Extensions;

namespace Brevant.UI;

/// <summary>Sweeps a shine effect across its image again and again, with a pause before each sweep.</summary>
public class UIShinePlayer : MonoBehaviour
{
    private ShineEffect? _shineEffect;
    private bool _playOnAwake;
    private float _loopDuration;
    private float _delayBetweenLoop;

    private Tween? _playTweener;

    public ShineEffect? ShineEffect { get => _shineEffect; set => _shineEffect = value; }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public float LoopDuration { get => _loopDuration; set => _loopDuration = value; }
    public float DelayBetweenLoop { get => _delayBetweenLoop; set => _delayBetweenLoop = value; }

    protected override void Awake()
    {
        if (_playOnAwake) Play();
    }

    protected override void OnDestroy() => Stop();

    public void Play()
    {
        _playTweener.SafeKill();
        var effect = _shineEffect;
        _playTweener = Tween.Value(1f, 0f, _loopDuration, v => { if (effect != null) effect.EffectFactor = v; })
            .SetEase(Ease.Linear)
            .SetDelay(_delayBetweenLoop)
            .SetTarget(GameObject)
            .OnComplete(Play);
    }

    public void Stop() => _playTweener.SafeKill();
}
