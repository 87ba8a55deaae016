/*
 * Checks what happens to objects and components over their life: hook order, activation, deferred
 * destruction, prefabs, tree queries, scene loading, failing hooks and fixed steps. Each test
 * creates a TestEngine, builds objects, moves frames on with Step and compares what was recorded.
 * The records come from the static Probe.Journal or from locals filled by Watcher callbacks. Awake
 * and OnEnable can fire inside AddComponent or SetActive, while Start, Update and destruction wait
 * for a frame, so the place of each Step between the asserts matters.
 */
using System.Numerics;
using Engine;
using TestSupport;
using Xunit;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this empties the static journal
    /// every time. Entries left by an earlier test would break the exact list comparisons.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void Hooks_RunInOrder_FromCreationToDestroy()
    {
        using var e = new TestEngine();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.Label = "a";
        // Both hooks ran inside AddComponent, before Label was set, so they carry the default "?".
        Assert.Equal(["?.Awake", "?.OnEnable"], Probe.Journal);

        e.Step();
        Assert.Equal(["?.Awake", "?.OnEnable", "a.Start", "a.Update"], Probe.Journal);

        EngineObject.Destroy(go);
        // Destroy only marks the object. It stays alive and can still be found until the next
        // frame has run.
        Assert.True(go.IsAlive);
        Assert.Same(p, EngineObject.FindObjectOfType<Probe>());
        e.Step();
        Assert.False(go.IsAlive);
        Assert.False(p.IsAlive());
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        // Skip(4) passes over the entries checked above. The second frame adds no Update entry
        // because Probe notes only its first one.
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], Probe.Journal.Skip(4));
    }

    [Fact]
    public void InactiveObject_WakesOnlyWhenFirstActivated_AndSleepsOnDeactivation()
    {
        using var e = new TestEngine();
        var parent = new GameObject("parent");
        // The parent must be inactive before the child exists. Otherwise AddComponent would wake
        // the probe at once, under the label "?".
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        p.Label = "c";
        e.Step(2);
        Assert.Empty(Probe.Journal);
        Assert.Equal(0, p.Updates);

        parent.SetActive(true);
        // The label is "c" here because Awake was held back until after Label was set.
        Assert.Equal(["c.Awake", "c.OnEnable"], Probe.Journal);
        parent.SetActive(false);
        parent.SetActive(true);
        // The second activation brings OnEnable alone; Awake is not repeated.
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void DisabledBehaviour_GetsNoUpdate_AndStartWaitsForEnable()
    {
        using var e = new TestEngine();
        var p = new GameObject("a").AddComponent<Probe>();
        // Awake and OnEnable have already run by now, but Start has not, as no frame has passed.
        p.Enabled = false;
        e.Step(3);
        Assert.Equal(0, p.Updates);
        Assert.DoesNotContain("?.Start", Probe.Journal);
        p.Enabled = true;
        e.Step();
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void DestroyingParent_DestroysChildren_AndComponentAloneCanGo()
    {
        using var e = new TestEngine();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var keep = new GameObject("keep");
        var probe = keep.AddComponent<Probe>();
        // One destroys a whole tree, the other a single component, whose object has to survive.
        // Both take effect in the one Step below.
        EngineObject.Destroy(parent);
        EngineObject.Destroy(probe);
        e.Step();
        Assert.False(child.IsAlive);
        Assert.True(keep.IsAlive);
        Assert.Null(keep.GetComponent<Probe>());
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Template_WakesAfterTheTreeStands_AndKeepsItsInactiveState()
    {
        using var e = new TestEngine();
        int seenValue = -1;
        // AddComponent runs before Value and OnAwake are assigned, yet Awake has to see 7. That
        // works only if instantiation holds Awake back until the build function has returned its
        // root.
        var template = new Prefab("Test/Thing", () =>
        {
            var root = new GameObject("Thing");
            var w = root.AddComponent<Watcher>();
            w.Value = 7;
            w.OnAwake = () => seenValue = w.Value;
            return root;
        });
        var holder = new GameObject("holder");
        var made = EngineObject.Instantiate(template, holder.Transform);
        Assert.Equal(7, seenValue);
        Assert.Same(holder.Transform, made.Transform.Parent);

        // Reset, so that the 7 from the first half cannot hide an early Awake in the second.
        seenValue = -1;
        var hidden = new Prefab("Test/Hidden", () =>
        {
            var root = new GameObject("Hidden");
            root.AddComponent<Watcher>().OnAwake = () => seenValue = 1;
            // Switched off inside the build function, the root comes out inactive, and its Awake
            // waits for SetActive(true).
            root.SetActive(false);
            return root;
        });
        var h = EngineObject.Instantiate(hidden);
        Assert.False(h.ActiveSelf);
        Assert.Equal(-1, seenValue);
        h.SetActive(true);
        Assert.Equal(1, seenValue);
    }

    [Fact]
    public void Queries_WalkTheTreeDepthFirst_InactiveOnlyWhenAsked()
    {
        using var e = new TestEngine();
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        var c = new GameObject("c", b.Transform);
        var d = new GameObject("d", a.Transform);
        foreach (var go in new[] { a, b, c, d }) go.AddComponent<Probe>().Label = go.Name;
        d.SetActive(false);

        // The tree is a with children b and d, and c under b. Depth first therefore gives c before
        // d.
        Assert.Equal(["a", "b", "c"], a.GetComponentsInChildren<Probe>().Select(p => p.Label));
        Assert.Equal(["a", "b", "c", "d"], a.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Label));
        // The search starts at the object itself, so c finds its own probe and not the one on b.
        Assert.Equal("c", c.GetComponentInParent<Probe>()!.Label);
        Assert.Equal("d", d.GetComponentInChildren<Probe>(includeInactive: true)!.Label);
        // Without the flag even the starting object is passed over when it is inactive.
        Assert.Null(d.GetComponentInChildren<Probe>());
        Assert.Same(c.Transform, a.Transform.Find("b/c"));
    }

    [Fact]
    public void SceneLoad_DestroysAllButPersistent_AtEndOfFrame_ThenBuildsInOrder()
    {
        using var e = new TestEngine();
        var order = new List<string>();
        SceneManager.Register("Next", _ =>
        {
            foreach (var name in new[] { "first", "second" })
            {
                var w = new GameObject(name).AddComponent<Watcher>();
                w.OnAwake = () => order.Add(name);
            }
            // "built" is logged before either Awake, since waking waits until the whole scene
            // function has returned. The objects then wake in creation order.
            order.Add("built");
        });
        var temp = new GameObject("temp");
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);

        SceneManager.LoadScene("Next");
        // LoadScene only requests the change; the old objects live until the frame is stepped.
        Assert.True(temp.IsAlive);
        e.Step();
        Assert.False(temp.IsAlive);
        Assert.True(keep.IsAlive);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        Assert.Equal(["built", "first", "second"], order);
    }

    [Fact]
    public void HookException_IsLogged_AndOthersStillRun()
    {
        using var e = new TestEngine();
        // Thrower fails in Update. The probe must still get its own Update in that same frame.
        new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<Probe>();
        e.Step();
        Assert.Equal(1, good.Updates);
        Assert.Contains(e.Log.Errors, m => m.Contains("boom"));
    }

    [Fact]
    public void FixedSteps_FollowTheAccumulator_AndAStallIsClamped()
    {
        using var e = new TestEngine(frameStep: 0.05f);
        var p = new GameObject("p").AddComponent<Probe>();
        e.Step(4); // 0.2 s of game time in steps of 0.02
        // A frame of 0.05 holds two and a half fixed steps. Ten steps in four frames come out only
        // if the remainder is carried over; dropping it would give eight.
        Assert.Equal(10, p.FixedUpdates);

        e.Host.StepBy(5.0);
        Assert.Equal(Time.MaximumDeltaTime, Time.UnscaledDeltaTime, 5);
        Assert.InRange(Time.GameTime, 0.2f + Time.MaximumDeltaTime - 1e-4f, 0.2f + Time.MaximumDeltaTime + 1e-4f);

        // At scale zero, game time and fixed steps stand still, while unscaled time grows by 3 ×
        // 0.05 = 0.15.
        Time.TimeScale = 0f;
        int before = p.FixedUpdates;
        float game = Time.GameTime, real = Time.UnscaledTime;
        e.Step(3);
        Assert.Equal(before, p.FixedUpdates);
        Assert.Equal(game, Time.GameTime);
        Assert.Equal(real + 0.15f, Time.UnscaledTime, 4);
    }

    /// <summary>
    /// On an active object outside a prefab or scene build, Awake fires before OnAwake can be
    /// assigned and does nothing, so this helper is of use only where waking is delayed.
    /// </summary>
    private sealed class Watcher : MonoBehaviour
    {
        public int Value;
        public Action? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke();
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
