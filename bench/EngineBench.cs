using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>One headless frame with a thousand scripts and a thousand running tweens.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;
    private string _data = null!;

    private sealed class Spinner : MonoBehaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Debug.WriteToConsole = false;
        _host = new HeadlessHost(_data, logToFile: false);
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("spinner" + i);
            go.AddComponent<Spinner>();
            var t = go.Transform;
            Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, new System.Numerics.Vector3(1, 2, 3), 2f)
                .SetLoops(-1, LoopType.Yoyo).SetTarget(go);
        }
        _host.Step(2);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_data, true);
    }
}

/// <summary>Saving a 500-key store, and reading one key.</summary>
[MemoryDiagnoser]
public class PreferenceBench
{
    private PreferenceStore _store = null!;
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new PreferenceStore(Path.Combine(_folder, "prefs.json"));
        for (int i = 0; i < 500; i++)
        {
            if (i % 3 == 0) _store.SetInt("int" + i, i);
            else if (i % 3 == 1) _store.SetFloat("float" + i, i * 0.5f);
            else _store.SetString("string" + i, "value number " + i);
        }
    }

    [Benchmark]
    public bool Save()
    {
        _store.SetInt("int0", _store.GetInt("int0") + 1);
        return _store.Save();
    }

    [Benchmark]
    public int ReadKey() => _store.GetInt("int300");

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);
}
