using System.Collections;
using Engine;
using Zarvo.Core;

namespace Sdk.Tests;

public class SingletonTests
{
    [Fact]
    public void ComponentInstance_MakesOnePersistentObject_AndALaterCopyDoesNotReplaceIt()
    {
        using var world = new SdkWorld();
        var runner = RoutineRunner.Instance;
        Assert.Same(runner, RoutineRunner.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<RoutineRunner>());
        Assert.Equal("_Zarvo_RoutineRunner", runner!.GameObject.Name);
        Assert.True(runner.GameObject.IsPersistent);

        var copy = new GameObject("copy").AddComponent<RoutineRunner>();
        Assert.Same(runner, RoutineRunner.Instance);
        Assert.True(copy.IsAlive);
    }

    private sealed class Carried : AutoSingletonComponent<Carried> { }

    [Fact]
    public void ComponentInstance_ReadInsideASceneBuilder_IsTheOneInstance()
    {
        using var world = new SdkWorld();
        var seen = new List<RoutineRunner?>();
        SceneManager.Register("Built", _ =>
        {
            seen.Add(RoutineRunner.Instance);
            seen.Add(RoutineRunner.Instance);
        });
        SceneManager.LoadScene("Built");
        world.Engine.Step(2);

        Assert.NotNull(seen[0]);
        Assert.Same(seen[0], seen[1]);
        Assert.Same(seen[0], RoutineRunner.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<RoutineRunner>());
        // Its creation hook ran once its scene stood up.
        Assert.True(seen[0]!.GameObject.IsPersistent);
    }

    [Fact]
    public void ComponentInstance_ReadInsideATemplateBuild_IsTheTemplatesComponent()
    {
        using var world = new SdkWorld();
        Carried? seen = null;
        var template = new Prefab("Carrier", () =>
        {
            var go = new GameObject("Carrier");
            go.AddComponent<Carried>();
            seen = Carried.Instance;
            return go;
        });
        var built = EngineObject.Instantiate(template);
        world.Engine.Step();

        Assert.Same(built.GetComponent<Carried>(), seen);
        Assert.Same(seen, Carried.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Carried>());
    }

    [Fact]
    public void RoutineRunner_RunsAndStopsRoutines_AndIgnoresAMissingHandle()
    {
        using var world = new SdkWorld();
        int steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        var handle = RoutineRunner.Begin(Count());
        world.Engine.Step(2);
        RoutineRunner.End(handle);
        RoutineRunner.End(null);
        world.Engine.Step(2);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void ComponentInstance_IsNoneWhileTheEngineIsNotRunning_AndNewAfterARestart()
    {
        var world = new SdkWorld();
        var first = RoutineRunner.Instance;
        world.Dispose();
        Assert.Null(RoutineRunner.Instance);
        using var again = new SdkWorld();
        Assert.NotSame(first, RoutineRunner.Instance);
    }

    [Fact]
    public void PlainInstance_IsOneObjectForEveryThread()
    {
        var seen = new Snowflake[16];
        Parallel.For(0, seen.Length, i => seen[i] = Snowflake.Instance);
        Assert.All(seen, s => Assert.Same(Snowflake.Instance, s));
    }
}
