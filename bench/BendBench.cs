using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One headless frame of a 12-carpet stage with every carpet unrolling at once: each carpet's fold
/// moves, so all twelve meshes (2×160 segments, 1.2×3.5) are bent and their normals rebuilt.
/// </summary>
[MemoryDiagnoser]
public class BendBench
{
    private const int Carpets = 12;
    private const float Length = 3.5f, R = Length / 2f, RolledAngle = Length / 0.15f * Mathf.Rad2Deg;
    private readonly List<BendModifier> _bends = new();
    private HeadlessHost _host = null!;
    private string _data = null!;
    private int _frame;

    [Params(false, true)]
    public bool Threaded;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Debug.WriteToConsole = false;
        _host = new HeadlessHost(_data, logToFile: false);
        ModifierStack.GlobalThreading = Threaded;
        for (int i = 0; i < Carpets; i++)
        {
            var go = new GameObject("Carpet " + i);
            go.Transform.Position = new Vector3(i % 4 * 1.3f, 0.01f, i / 4 * 3.7f);
            go.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane(1.2f, Length, 2, 160);
            go.AddComponent<MeshRenderer>();
            var stack = go.AddComponent<ModifierStack>();
            stack.ThreadedUpdate = true;
            stack.RecalculateNormals = true;
            var bend = go.AddComponent<BendModifier>();
            bend.Axis = BendAxis.Z;
            bend.DoRegion = true;
            bend.From = -(Length + 2f);
            bend.To = 0f;
            _bends.Add(bend);
        }
        _host.Step(2);
    }

    [Benchmark]
    public void UnrollFrame()
    {
        // The fold sweeps from rolled to flat and back, as the unroll and roll-back tweens do.
        float t = _frame++ % 120 / 119f;
        float g = R - 2f * R * (t < 0.5f ? t * 2f : 2f - t * 2f);
        foreach (var bend in _bends)
        {
            bend.GizmoPosition = new Vector3(0, 0, g);
            bend.Angle = RolledAngle * (1f - MathF.Abs((R - g) / (2f * R)));
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}
