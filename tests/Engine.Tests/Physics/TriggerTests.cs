using System.Numerics;
using TestSupport;
using Xunit;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class Touches : MonoBehaviour
    {
        public readonly List<string> Seen = new();
        protected internal override void OnTriggerEnter(Collider other) => Seen.Add(other.Name);
    }

    /// <summary>A trigger box of size 1 at x with a recorder; the engine runs one fixed step per frame.</summary>
    private static Touches Trigger(string name, float x, Transform? parent = null, bool isTrigger = true)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider>().IsTrigger = isTrigger;
        return go.AddComponent<Touches>();
    }

    [Fact]
    public void NewContactIsReportedOnceOnBothSides_AndAgainAfterItEnded()
    {
        using var e = new TestEngine(frameStep: 0.02f);
        var a = Trigger("A", 0f);
        var b = Trigger("B", 0.8f);
        var solid = Trigger("Solid", -0.5f, isTrigger: false);
        var far = Trigger("Far", 5f);
        e.Step(3);
        Assert.Equal(["B"], a.Seen);
        Assert.Equal(["A"], b.Seen);
        Assert.Empty(solid.Seen);
        Assert.Empty(far.Seen);

        b.Transform.LocalPosition = new Vector3(3f, 0, 0);
        e.Step();
        b.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        e.Step(2);
        Assert.Equal(["B", "B"], a.Seen);
        Assert.Equal(["A", "A"], b.Seen);

        // Switched off, then on again while still touching: a new contact.
        b.GetComponent<BoxCollider>()!.Enabled = false;
        e.Step();
        b.GetComponent<BoxCollider>()!.Enabled = true;
        e.Step();
        Assert.Equal(3, a.Seen.Count);
    }

    private sealed class Replacer : MonoBehaviour
    {
        public GameObject? Old;
        public Touches? Fresh;
        protected internal override void FixedUpdate()
        {
            if (Old == null) return;
            // As a retried stage does: the old tree goes at the end of the frame, the new one stands where it is.
            Destroy(Old);
            Old = null;
            var root = new GameObject("New package");
            Fresh = Trigger("New", 0f, root.Transform);
        }
    }

    [Fact]
    public void ObjectsWaitingToBeDestroyedOrInactiveTakeNoPart()
    {
        using var e = new TestEngine(frameStep: 0.02f);
        var oldRoot = new GameObject("Old package");
        var old = Trigger("Old", 0f, oldRoot.Transform);
        e.Step();
        var replacer = new GameObject("Replacer").AddComponent<Replacer>();
        replacer.Old = oldRoot;
        e.Step(3);
        Assert.NotNull(replacer.Fresh);
        Assert.Empty(replacer.Fresh!.Seen);
        Assert.Empty(old.Seen);

        var sleeper = Trigger("Sleeper", 0.2f);
        sleeper.GameObject.SetActive(false);
        e.Step(2);
        Assert.Empty(replacer.Fresh.Seen);
        sleeper.GameObject.SetActive(true);
        e.Step();
        Assert.Equal(["Sleeper"], replacer.Fresh.Seen);
    }
}
