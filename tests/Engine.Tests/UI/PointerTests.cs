/*
 * Checks which object a pointer press reaches and how buttons and toggles react.
 * PointerRouter.Raycast is asked directly for the hit object, while simulated presses and
 * releases, by Ui.Click or by Input followed by a Step, check the events that follow. SceneLayer
 * stands behind the UI and records the presses that get past it. Points are given in canvas units
 * and converted by Ui.Screen; (540, 960) is the canvas centre, where the tests place their
 * elements.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

public class PointerTests
{
    /// <summary>A 3D layer behind the UI that takes every press that reaches it.</summary>
    private sealed class SceneLayer
    {
        public readonly List<Vector2> Presses = new();
        public readonly GameObject Floor;

        /// <summary>
        /// The recorder gets this layer's own list, so presses on the floor can be read from the
        /// layer. The raycaster returns the floor for any position, which makes the scene the
        /// catch-all when no UI element is hit.
        /// </summary>
        public SceneLayer()
        {
            Floor = new GameObject("Floor");
            Floor.AddComponent<DownRecorder>().Presses = Presses;
            PointerRouter.AddRaycaster(PointerRouter.SceneOrder, _ => Floor);
        }
    }

    private sealed class DownRecorder : MonoBehaviour, IPointerDownHandler
    {
        public List<Vector2> Presses = new();
        public void OnPointerDown(PointerEventData eventData) => Presses.Add(eventData.Position);
    }

    [Fact]
    public void TopMostTargetTakesThePressAndTheSceneNeverSeesIt()
    {
        using var e = new TestEngine();
        var scene = new SceneLayer();
        // The higher canvas is created first: sort order, not creation, puts it on top.
        var high = Ui.Canvas(sortOrder: 10);
        var low = Ui.Canvas(sortOrder: 5);
        var under = Ui.Image(low.Transform, new Vector2(400, 400), name: "Under");
        var over = Ui.Image(high.Transform, new Vector2(200, 200), name: "Over");
        var later = Ui.Image(low.Transform, new Vector2(300, 300), name: "LaterSibling");

        // The images are centred with half widths of 100 (Over), 150 (LaterSibling) and 200
        // (Under). The centre hits all three, 130 to the right misses Over, and 180 to the right
        // leaves only Under.
        Assert.Same(over.GameObject, PointerRouter.Raycast(Ui.Screen(540, 960)));
        Assert.Same(later.GameObject, PointerRouter.Raycast(Ui.Screen(540 + 130, 960)));
        Assert.Same(under.GameObject, PointerRouter.Raycast(Ui.Screen(540 + 180, 960)));

        // No press handler is added to these images, yet being hit is enough to keep the press
        // from the scene.
        Ui.Click(e, Ui.Screen(540, 960));
        Ui.Click(e, Ui.Screen(540 + 180, 960));
        Assert.Empty(scene.Presses);

        // Off every image the press reaches the scene.
        Ui.Click(e, Ui.Screen(100, 100));
        Assert.Single(scene.Presses);
    }

    [Fact]
    public void TargetsThatDoNotTakePressesLetThemThrough()
    {
        using var e = new TestEngine();
        var scene = new SceneLayer();
        var canvas = Ui.Canvas();
        var back = Ui.Image(canvas.Transform, new Vector2(400, 400), name: "Back");
        var noTarget = Ui.Image(canvas.Transform, new Vector2(200, 200), name: "NoTarget");
        noTarget.RaycastTarget = false;
        // NoTarget lies in front of Back but does not take part in raycasts, so Back is hit
        // through it.
        Assert.Same(back.GameObject, PointerRouter.Raycast(Ui.Screen(540, 960)));

        var group = back.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Same(scene.Floor, PointerRouter.Raycast(Ui.Screen(540, 960)));

        // Blocking is switched on again first, so that zero alpha is the only reason left for the
        // miss.
        group.BlocksRaycasts = true;
        group.Alpha = 0f;
        Assert.Same(scene.Floor, PointerRouter.Raycast(Ui.Screen(540, 960)));

        // Alpha is restored for the same reason: now only the inactive object explains the miss.
        group.Alpha = 1f;
        back.GameObject.SetActive(false);
        Assert.Same(scene.Floor, PointerRouter.Raycast(Ui.Screen(540, 960)));
    }

    [Fact]
    public void CanvasGroupsMultiplyAlphaAndAndInteractableDownTheTree()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var outer = Ui.Rect(canvas.Transform, new Vector2(500, 500), name: "Outer");
        var og = outer.GameObject.AddComponent<CanvasGroup>();
        og.Alpha = 0.5f;
        var inner = Ui.Rect(outer, new Vector2(400, 400), name: "Inner");
        var ig = inner.GameObject.AddComponent<CanvasGroup>();
        ig.Alpha = 0.5f;
        var button = Ui.Button(inner, new Vector2(200, 200));
        int clicks = 0;
        button.OnClick += () => clicks++;

        var painter = new RecordingPainter();
        UiSystem.DrawAll(painter);
        // The two groups multiply, 0.5 × 0.5 = 0.25. Single also shows that the button's image is
        // the one quad drawn.
        Assert.Equal(0.25f, painter.Quads.Single().Color.A, 4);
        Assert.Equal(0.25f, CanvasGroup.Effective(button.GameObject).Alpha, 4);

        // Only the outer group is switched off. The inner group and the button stay interactable
        // themselves, yet the click must be refused.
        og.Interactable = false;
        Ui.Click(e, Ui.Screen(540, 960));
        Assert.Equal(0, clicks);
        Assert.False(button.IsInteractable());

        og.Interactable = true;
        Ui.Click(e, Ui.Screen(540, 960));
        Assert.Equal(1, clicks);

        // The outer group's 0.5 no longer counts, which leaves the inner group's own 0.5.
        ig.IgnoreParentGroups = true;
        Assert.Equal(0.5f, CanvasGroup.Effective(button.GameObject).Alpha, 4);
    }

    [Theory]
    [InlineData(540, 960, 540, 960, 1)]   // press and release on it
    [InlineData(540, 960, 560, 980, 1)]   // release elsewhere on it
    [InlineData(540, 960, 100, 100, 0)]   // dragged off before release
    [InlineData(100, 100, 540, 960, 0)]   // pressed elsewhere, released on it
    public void ButtonClicksOnReleaseOverItselfOnly(float downX, float downY, float upX, float upY, int expected)
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        // Fills the canvas behind the button, so a press or release off the button lands on
        // another element and not on nothing.
        Ui.Image(canvas.Transform, new Vector2(1080, 1920), name: "Backdrop");
        var button = Ui.Button(canvas.Transform, new Vector2(200, 200));
        int clicks = 0;
        button.OnClick += () => clicks++;

        Input.SimulatePointerDown(Ui.Screen(downX, downY));
        // The step lets the router handle the press before the release is sent. The press alone
        // must not click.
        e.Step();
        Assert.Equal(0, clicks);
        Input.SimulatePointerUp(Ui.Screen(upX, upY));
        e.Step();
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void ButtonLooksPressedWhileHeldAndDisabledWhenNotInteractable()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.Transform, new Vector2(200, 200));
        var image = button.GetComponent<Image>()!;
        int clicks = 0;
        button.OnClick += () => clicks++;

        Input.SimulatePointerDown(Ui.Screen(540, 960));
        e.Step();
        // The state shows as a tint on the button's image: pressed while held, normal again after
        // the release.
        Assert.Equal(button.PressedColor, image.StateTint);
        Input.SimulatePointerUp(Ui.Screen(540, 960));
        e.Step();
        Assert.Equal(button.NormalColor, image.StateTint);

        button.Interactable = false;
        // Changing Interactable updates the tint at once, without a step.
        Assert.Equal(button.DisabledColor, image.StateTint);
        Ui.Click(e, Ui.Screen(540, 960));
        // The one click comes from the press and release above; the click on the disabled button
        // adds none.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ToggleFlipsOnClickAndSetWithoutNotifyStaysQuiet()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var img = Ui.Image(canvas.Transform, new Vector2(200, 100));
        var toggle = img.GameObject.AddComponent<Toggle>();
        var check = Ui.Image(img.Transform, new Vector2(50, 50), name: "Check");
        // The check mark lies over the centre of the toggle, where the clicks land, so it must let
        // them through to the toggle's image.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var events = new List<bool>();
        toggle.OnValueChanged += events.Add;

        Ui.Click(e, Ui.Screen(540, 960));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        Ui.Click(e, Ui.Screen(540, 960));
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        Assert.Equal([true, false], events);

        // Sets the state and the check mark without raising the event. Assigning the same value on
        // the next line raises none either, so the count stays at 2.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        Assert.True(check.Enabled);
        Assert.Equal(2, events.Count);
        // A real change made from code does raise the event, just as a click does.
        toggle.IsOn = false;
        Assert.Equal([true, false, false], events);
    }
}
