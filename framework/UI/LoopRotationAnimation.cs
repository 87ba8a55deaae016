using System.Numerics;
using Engine;
using Engine.Tweening;
using Helper.Extensions;

namespace Brevant.UI;

/// <summary>An idle rotation to a set orientation and back, with a pause at each end, while the element is active.</summary>
public class LoopRotationAnimation : MonoBehaviour
{
    private Vector3 _to;
    private Ease _ease = Ease.InOutBack;
    private float _duration = 0.75f;
    private float _loopDelay;
    private float _initialDelay;

    private Vector3 _initialLocalRotation;
    private Sequence? _sequence;

    /// <summary>Euler angles in degrees of the world orientation to turn to.</summary>
    public Vector3 To { get => _to; set => _to = value; }
    public Ease Ease { get => _ease; set => _ease = value; }
    public float Duration { get => _duration; set => _duration = value; }
    public float LoopDelay { get => _loopDelay; set => _loopDelay = value; }
    public float InitialDelay { get => _initialDelay; set => _initialDelay = value; }

    protected override void Awake() => _initialLocalRotation = Transform.LocalEulerAngles;

    protected override void OnEnable() => Play(true);

    protected override void OnDisable() => Stop();

    /// <summary>With the delay it loops back and forth for good; without it, it turns once.</summary>
    public void Play(bool shouldUseDelay)
    {
        _sequence.SafeKill();
        var sequence = Tween.Sequence()
            .Append(Transform.RotateTo(_to, _duration).SetEase(_ease))
            .AppendInterval(_loopDelay);
        if (shouldUseDelay) sequence.SetDelay(_initialDelay).SetLoops(-1, LoopType.Yoyo);
        _sequence = sequence;
    }

    public void Stop()
    {
        _sequence.SafeKill();
        Transform.LocalEulerAngles = _initialLocalRotation;
    }
}
