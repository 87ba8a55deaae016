using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A 12-carpet stage's physics: each carpet has a flat trigger mesh and a trigger collector box, most
/// of them touching a neighbour. A frame runs one fixed step of contact finding; a pick casts from the
/// screen onto the carpets' rolled meshes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private HeadlessHost _host = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Debug.WriteToConsole = false;
        _host = new HeadlessHost(_data, frameStep: 0.02f, logToFile: false);
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(2f, 10.5f, -6f);
        cam.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        var flat = Mesh.CreatePlane(1.2f, 3.5f, 2, 160);
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("Carpet " + i);
            go.Transform.Position = new Vector3(i % 4 * 1.1f, 0.01f, i / 4 * 3.2f);
            var unrolled = go.AddComponent<MeshCollider>();
            unrolled.SharedMesh = flat;
            unrolled.IsTrigger = true;
            unrolled.Convex = true;
            var collector = new GameObject("Collector", go.Transform) { Layer = Engine.Physics.IgnoreRaycastLayer };
            var box = collector.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = new Vector3(0, 0.05f, 0);
            box.Size = new Vector3(1.14f, 0.1f, 3.44f);
        }
        _host.Step(3);
    }

    [Benchmark]
    public void ContactStep() => _host.Step();

    [Benchmark]
    public bool ScreenPick() => Engine.Physics.RaycastScreen(new Vector2(270, 480), out _);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}
