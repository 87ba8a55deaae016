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

    [Fact]
    public void Dispose_DestroysTheComponent_NotItsHostObject()
    {
        using var e = new TestEngine();
        var host = new GameObject("host");
        var child = new GameObject("child", host.Transform);
        var placed = host.AddComponent<Counter>();
        var old = host.AddComponent<Old>();
        Assert.Same(placed, Counter.Instance);
        Assert.Same(old, Old.Instance);

        Counter.Dispose();
        Old.Dispose();
        e.Step();
        Assert.False(placed.IsAlive);
        Assert.False(old.IsAlive);
        Assert.True(host.IsAlive && child.IsAlive);
    }

    [Fact]
    public void AskedAgainInTheFrameOfDispose_ANewInstanceAnswers_AndItsWaitsRun()
    {
        using var e = new TestEngine();
        var dying = Brevant.RoutineSystem.RoutineManager.Instance;
        var oldDying = Old.Instance;
        Brevant.RoutineSystem.RoutineManager.Dispose();
        Old.Dispose();
        var fresh = Brevant.RoutineSystem.RoutineManager.Instance;
        Assert.NotSame(dying, fresh);
        Assert.NotSame(oldDying, Old.Instance);
        bool ran = false;
        Brevant.RoutineSystem.RoutineManager.DoAfterGivenTime(0.1f, () => ran = true);

        e.RunFor(0.5f);
        Assert.True(ran);
        Assert.True(fresh.IsAlive);
        Assert.Same(fresh, Brevant.RoutineSystem.RoutineManager.Instance);
    }
}
