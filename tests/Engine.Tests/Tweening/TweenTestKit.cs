using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>A float box to tween in tests.</summary>
internal sealed class Box
{
    public float Value;
    public Tweener<float> To(float end, float duration) => Tween.To(() => Value, v => Value = v, end, duration);
    public Tweener<float> Linear(float end, float duration) => To(end, duration).SetEase(Ease.Linear);
}
