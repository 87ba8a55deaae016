using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>One frame of the engine loop with 1000 running float tweens (endless, so the set stays the same).</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost? _host;
    private string _data = "";
    private readonly float[] _values = new float[1000];

    [Params(false, true)]
    public bool InSequences { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        Debug.WriteToConsole = false;
        _host = new HeadlessHost(_data, 1f / 60f, logToFile: false);
        for (int i = 0; i < _values.Length; i++)
        {
            int k = i;
            var t = Tween.To(() => _values[k], v => _values[k] = v, 1f, 0.5f + (k % 7) * 0.1f);
            if (InSequences) Tween.Sequence().Append(t).AppendInterval(0.1f).SetLoops(-1, LoopType.Yoyo);
            else t.SetLoops(-1, LoopType.Yoyo);
        }
        _host.Step();
    }

    [Benchmark]
    public void Frame() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
