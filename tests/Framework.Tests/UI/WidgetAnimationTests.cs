using System.Numerics;
using Brevant.UI;
using Engine;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Framework.Tests.UI;

public class WidgetAnimationTests
{
    private const float Frame = 0.05f;

    private static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * Mathf.Rad2Deg;

    [Fact]
    public void PressOnAPulsingButton_StopsThePulse_ShrinksAndSpringsBack_PulseResumesWithoutDelay()
    {
        using var e = new TestEngine(frameStep: Frame);
        var canvas = Canvas.Create();
        var button = RectTransform.Create("Play", canvas.Transform, new Vector2(400f, 160f));
        button.GameObject.AddComponent<Image>();
        button.GameObject.AddComponent<Button>();
        button.GameObject.AddComponent<UiLoopAnimation>();
        button.GameObject.AddComponent<UiPressAnimation>();
        float Scale() => button.LocalScale.X;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);

        e.Step(20); // the pulse waits 1 s
        Assert.Equal(1f, Scale(), 4);
        e.Step(4);
        Assert.True(Scale() > 1.01f, $"pulsing: {Scale()}");

        Input.SimulatePointerDown(centre);
        e.Step();
        Assert.InRange(Scale(), 0.86f, 0.99f); // from rest, not from the pulse
        e.Step(2);
        Assert.Equal(0.85f, Scale(), 4); // 0.15 s
        e.Step(4);
        Assert.Equal(0.85f, Scale(), 4); // held

        Input.SimulatePointerUp(centre);
        e.Step(5);
        Assert.NotEqual(1f, Scale());
        e.Step();
        Assert.Equal(1f, Scale(), 4); // 0.3 s
        e.Step(2);
        Assert.True(Scale() > 1.01f, $"pulse back at once: {Scale()}");

        button.GameObject.SetActive(false);
        Assert.Equal(1f, Scale());
        button.GameObject.SetActive(true);
        e.Step(19);
        Assert.Equal(1f, Scale(), 4); // the delay again after reactivation
    }

    [Fact]
    public void ToggleKnob_PlacedAtOnceWhenShownFirst_SlidesOnLaterChanges()
    {
        using var e = new TestEngine(frameStep: Frame);
        var canvas = Canvas.Create();
        var root = RectTransform.Create("Sound", canvas.Transform, new Vector2(300f, 100f));
        root.GameObject.SetActive(false);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(true);
        var knob = RectTransform.Create("Knob", root, new Vector2(80f, 80f)).GameObject.AddComponent<Image>();
        var anim = root.GameObject.AddComponent<ToggleChangeAnimation>();
        anim.CheckmarkImage = knob;
        var on = (anim.OnAnchoredPos, anim.OnColor);
        var off = (anim.OffAnchoredPos, anim.OffColor);
        Assert.Equal((new Vector2(100f, 0f), new Color(0f, 1f, 0f, 1f)), on);
        Assert.Equal((new Vector2(-100f, 0f), new Color(1f, 0f, 0f, 1f)), off);

        root.GameObject.SetActive(true);
        Assert.Equal(on, (knob.RectTransform.AnchoredPosition, knob.Color));

        toggle.IsOn = false;
        e.Step(2);
        Assert.InRange(knob.RectTransform.AnchoredPosition.X, -99f, 99f);
        Assert.InRange(knob.Color.G, 0.01f, 0.99f);
        e.Step(3); // 0.25 s
        Assert.Equal(off, (knob.RectTransform.AnchoredPosition, knob.Color));

        // A change mid-slide turns it round from where it is.
        toggle.IsOn = true;
        e.Step(2);
        float turned = knob.RectTransform.AnchoredPosition.X;
        toggle.IsOn = false;
        e.Step();
        Assert.True(knob.RectTransform.AnchoredPosition.X < turned);
        e.Step(4);
        Assert.Equal(off, (knob.RectTransform.AnchoredPosition, knob.Color));

        toggle.SetIsOnWithoutNotify(true);
        e.Step(6);
        Assert.Equal(off, (knob.RectTransform.AnchoredPosition, knob.Color));
    }

    [Fact]
    public void LoopRotation_WaitsItsInitialDelay_TurnsAndPauses_BackAndForth_ResetsWhenHidden()
    {
        using var e = new TestEngine(frameStep: Frame);
        var go = new GameObject("Gear");
        go.SetActive(false);
        var anim = go.AddComponent<LoopRotationAnimation>();
        anim.To = new Vector3(0f, 0f, 30f);
        anim.LoopDelay = 0.25f;
        anim.InitialDelay = 0.5f;
        float At() => Angle(go.Transform.Rotation);

        go.SetActive(true);
        e.Step(10);
        Assert.Equal(0f, At(), 2); // 0.5 s initial delay
        e.Step(15);
        Assert.Equal(30f, At(), 2); // 0.75 s turn
        e.Step(10);
        Assert.Equal(30f, At(), 2); // 0.25 s pause, then the way back starts with the pause
        e.Step(15);
        Assert.Equal(0f, At(), 2);
        e.Step(12);
        Assert.True(At() > 1f, "turning again");

        go.SetActive(false);
        Assert.Equal(0f, At(), 2);

        go.SetActive(true);
        anim.Play(false); // once, at once
        e.Step(15);
        Assert.Equal(30f, At(), 2);
        e.Step(60);
        Assert.Equal(30f, At(), 2);
    }

    [Fact]
    public void ShinePlayer_IdleUntilPlayed_SweepsFromOneToZero_PausesBeforeEachSweep()
    {
        using var e = new TestEngine(frameStep: Frame);
        var canvas = Canvas.Create();
        var image = RectTransform.Create("Button", canvas.Transform, new Vector2(300f, 100f)).GameObject.AddComponent<Image>();
        image.GameObject.SetActive(false);
        var shine = image.GameObject.AddComponent<ShineEffect>();
        var player = image.GameObject.AddComponent<UIShinePlayer>();
        player.ShineEffect = shine;
        player.LoopDuration = 0.5f;
        player.DelayBetweenLoop = 0.25f;
        image.GameObject.SetActive(true);

        e.Step(20);
        Assert.Equal(0f, shine.EffectFactor);

        // The band waits outside the image (factor 1) during each pause.
        player.Play();
        e.Step(5);
        Assert.Equal(1f, shine.EffectFactor);
        e.Step(5);
        Assert.Equal(0.5f, shine.EffectFactor, 3); // linear
        e.Step(5);
        Assert.Equal(0f, shine.EffectFactor, 3);
        e.Step(5);
        Assert.Equal(1f, shine.EffectFactor, 3);
        e.Step(3);
        Assert.InRange(shine.EffectFactor, 0.5f, 0.99f);

        player.Stop();
        float stopped = shine.EffectFactor;
        e.Step(20);
        Assert.Equal(stopped, shine.EffectFactor);
    }
}
