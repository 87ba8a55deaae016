using System.Diagnostics;
using System.Globalization;

namespace Bench.Window;

/// <summary>
/// Per-frame figures of one window run, kept in arrays sized up front so that recording a frame
/// allocates nothing on the thread it measures.
/// </summary>
internal sealed class FrameLog
{
    private readonly double[] _end;
    private readonly long[] _allocated;
    private readonly bool[] _levelStart;
    private long _last = -1;
    private long _lastAllocated;
    private bool _startPending;
    private TimeSpan _cpuAtFirstFrame;
    private long _faultsAtFirstFrame;

    public FrameLog(int capacity)
    {
        _end = new double[capacity];
        _allocated = new long[capacity];
        _levelStart = new bool[capacity];
    }

    public int Count { get; private set; }
    public long FirstFrameUtcTicks { get; private set; }
    private readonly long _origin = Stopwatch.GetTimestamp();

    /// <summary>Called once a frame, after it was presented.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (Count == 0)
        {
            FirstFrameUtcTicks = DateTime.UtcNow.Ticks;
            _cpuAtFirstFrame = ProcessorTime();
            _faultsAtFirstFrame = ThreadFaults();
        }
        if (Count < _end.Length)
        {
            _end[Count] = Stopwatch.GetElapsedTime(_origin, now).TotalMilliseconds;
            _allocated[Count] = _last < 0 ? 0 : allocated - _lastAllocated;
            _levelStart[Count] = _startPending;
            Count++;
        }
        _startPending = false;
        _last = now;
        // What this method itself allocated (the first frame's clock read) is not the frame's.
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Marks the frame in progress as one in which a level started.</summary>
    public void LevelStarted() => _startPending = true;

    /// <summary>Writes the log (on the thread that ran the frames): the first frame's time, the peak resident memory, the CPU time and the thread's page faults since, then one line per frame.</summary>
    public void Save(string path)
    {
        using var w = new StreamWriter(path);
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first {FirstFrameUtcTicks}"));
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"rss {PeakResidentKiB()}"));
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu {(ProcessorTime() - _cpuAtFirstFrame).TotalMilliseconds:0}"));
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"faults {ThreadFaults() - _faultsAtFirstFrame}"));
        for (int i = 0; i < Count; i++)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"f {_end[i]:0.000} {_allocated[i]} {(_levelStart[i] ? 1 : 0)}"));
    }

    /// <summary>CPU time of every thread of the process (the driver's too), which a loaded machine inflates less than frame times.</summary>
    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>
    /// The calling thread's minor page faults so far (pages the kernel had to map in, zeroed or not); 0 where
    /// /proc does not say. Memory the C heap hands back and takes again within a frame shows here.
    /// </summary>
    private static long ThreadFaults()
    {
        try
        {
            // Fields after the command's name, which may hold spaces: state is the 3rd field, minflt the 10th.
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[7], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>The process's peak resident set (VmHWM), in KiB; 0 where /proc does not say.</summary>
    private static long PeakResidentKiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }
}
