using Brevant.PopupSystem.Scripts;
using Brevant.PopupSystem.Scripts.AnimationStrategy;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Brevant.PopupSystem.Samples;

/// <summary>A sample screen that writes its four hooks to the log.</summary>
public abstract class SamplePopup<T> : Popup<T> where T : SamplePopup<T>
{
    private string Tag => "[" + typeof(T).Name + "] => ";

    protected override void OnOpenBegan()
    {
        Debug.Log(Tag + "OnOpenBegan");
        base.OnOpenBegan();
    }

    protected override void OnOpened()
    {
        Debug.Log(Tag + "OnOpened");
        base.OnOpened();
    }

    protected override void OnCloseBegan()
    {
        Debug.Log(Tag + "OnCloseBegan");
        base.OnCloseBegan();
    }

    protected override void OnClosed()
    {
        Debug.Log(Tag + "OnClosed");
        base.OnClosed();
    }

    /// <summary>Wires a button of the template to this popup's close.</summary>
    internal void CloseOn(Button button) => button.OnClick += () => Close(false);
}

/// <summary>Settings with three switches; scales in with the default animation.</summary>
public sealed class SampleOptionsPopup : SamplePopup<SampleOptionsPopup> { }

/// <summary>A pause screen that fades and rises into place.</summary>
public sealed class SamplePausePopup : SamplePopup<SamplePausePopup>
{
    protected override void Awake() => SetAnimationStrategy(new SubtleAnimationStrategy(0.3f, 0.15f, 0.9f));
}

/// <summary>A level-complete screen: fades in, pops its stars and throws confetti.</summary>
public sealed class SampleWinPopup : SamplePopup<SampleWinPopup>
{
    internal RectTransform[] Stars { get; set; } = [];
    internal ParticleBurst? Confetti { get; set; }

    protected override void Awake() => SetAnimationStrategy(new FadeAnimationStrategy(0.25f, 0.1f, 0f));

    protected override void OnOpenBegan()
    {
        base.OnOpenBegan();
        for (int i = 0; i < Stars.Length; i++)
        {
            var star = Stars[i];
            star.LocalScale = System.Numerics.Vector3.Zero;
            star.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetDelay(0.15f + 0.15f * i);
        }
    }

    protected override void OnOpened()
    {
        base.OnOpened();
        Confetti?.Play();
    }
}
