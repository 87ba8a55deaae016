using Engine;
using TestSupport;
using Xunit;

namespace Framework.Tests.RoutineSystem;

public class SceneSingletonTests
{
    private sealed class Counter : Brevant.Patterns.Singleton.SceneSingleton<Counter>
    {
        public int Inits;
        public override void Init() => Inits++;
    }

    private sealed class Old : Helper.Patterns.Singleton.SceneSingleton<Old> { }

    [Fact]
    public void Instance_PrefersTheSceneOne_ElseCreatesACarrier_AndInitsOncePerResolve()
    {
        using var e = new TestEngine();
        var placed = new GameObject("placed").AddComponent<Counter>();
        Assert.Same(placed, Counter.Instance);
        Assert.Same(placed, Counter.Instance);
        Assert.Equal(1, placed.Inits);

        Counter.Dispose();
        e.Step();
        Assert.False(placed.IsAlive);
        var made = Counter.Instance;
        Assert.Equal("~Counter", made.Name);
        Assert.Equal(1, made.Inits);
    }

    [Fact]
    public void OlderVariant_FindsInactiveOnes()
    {
        using var e = new TestEngine();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var old = hidden.AddComponent<Old>();
        Assert.Same(old, Old.Instance);
        Assert.Single(Helper.Utility.SceneObjectUtils.FindObjectsOfTypeAll<Old>());
    }
}
