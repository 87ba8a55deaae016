using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using Engine;
using Debug = Engine.Debug;

namespace Platform;

/// <summary>
/// Plays a local video file into a texture. Frames are decoded by the system's ffmpeg, started with an
/// argument list (never a shell) on a pool thread, and shown at the file's frame rate in real time.
/// Only a regular file of a video container (MP4 and its kin, or WebM and Matroska) is handed over, with
/// its format named and the file protocol alone allowed, so a cached "video" that is a playlist or a
/// concat list never makes ffmpeg read other files; the probe and every decoded frame have a time limit.
/// Notices (prepared, started, error) arrive on the main thread.
/// </summary>
public sealed class VideoPlayer : MonoBehaviour
{
    public const string Decoder = "ffmpeg";
    public const string Prober = "ffprobe";

    /// <summary>The largest side a decoded frame gets; a promo video is shown small.</summary>
    public const int MaxSide = 512;

    /// <summary>The largest video file it opens; a promo clip is a few megabytes.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private const int QueuedFrames = 3;

    /// <summary>The programs and the time limits; tests set their own.</summary>
    internal static string ProberProgram { get; set; } = Prober;
    internal static string DecoderProgram { get; set; } = Decoder;
    internal static TimeSpan ProbeTimeLimit { get; set; } = TimeSpan.FromSeconds(10);
    internal static TimeSpan FrameTimeLimit { get; set; } = TimeSpan.FromSeconds(10);

    static VideoPlayer() => Runtime.Resetting += () =>
    {
        ProberProgram = Prober;
        DecoderProgram = Decoder;
        ProbeTimeLimit = TimeSpan.FromSeconds(10);
        FrameTimeLimit = TimeSpan.FromSeconds(10);
    };

    private Channel<byte[]>? _frames;
    private CancellationTokenSource? _decoding;
    // Frame buffers go round between the decoder and the frame loop.
    private System.Collections.Concurrent.ConcurrentBag<byte[]>? _pool;
    private int _generation;
    private double _playTime;
    private long _shownFrames;
    private double _fps = 30;
    private bool _playWhenPrepared;
    private string _preparedPath = "";
    private string _format = "";

    /// <summary>A "file://" address or a plain path of a local file.</summary>
    public string Url { get; set; } = "";

    public bool IsLooping { get; set; } = true;

    public bool IsPrepared { get; private set; }

    public bool IsPreparing { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The decoded picture, made once the file is prepared.</summary>
    public Texture2D? Texture { get; private set; }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? Started;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Reads the file's size and frame rate; the texture is made when that is known.</summary>
    public void Prepare()
    {
        if (IsPrepared || IsPreparing) return;
        string? path = LocalPath(Url);
        if (path == null)
        {
            Fail($"not a local file address: '{Url}'");
            return;
        }
        IsPreparing = true;
        int generation = _generation;
        // Off the main thread: even looking at the file's first bytes could wait on it.
        Task.Run(() => Probe(path, InputFormat(path))).ContinueWith(t => MainThread.Post(() =>
        {
            if (generation != _generation || !IsAlive) return;
            IsPreparing = false;
            if (t.Exception != null)
            {
                Fail(t.Exception.InnerException?.Message ?? t.Exception.Message);
                return;
            }
            var (width, height, fps, format) = t.Result;
            _fps = fps;
            _preparedPath = path;
            _format = format;
            Texture = new Texture2D(width, height, new byte[width * height * 4]) { Repeat = false };
            IsPrepared = true;
            PrepareCompleted?.Invoke(this);
            if (_playWhenPrepared) Play();
        }), TaskScheduler.Default);
    }

    /// <summary>Starts playback, preparing first when needed.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        _playWhenPrepared = false;
        IsPlaying = true;
        _playTime = 0;
        _shownFrames = 0;
        string path = _preparedPath;
        StartDecoding(path);
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"VideoPlayer => playing {Path.GetFileName(path)} at {Texture!.Width}x{Texture.Height}, {_fps:0.##} frames a second"));
        Started?.Invoke(this);
    }

    /// <summary>Stops playback and the decoder; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        _generation++;
        _playWhenPrepared = false;
        IsPreparing = false;
        IsPlaying = false;
        StopDecoding();
    }

    protected override void Update()
    {
        if (!IsPlaying || _frames == null || _pool == null || Texture?.Pixels == null) return;
        _playTime += Time.UnscaledDeltaTime;
        long due = (long)(_playTime * _fps) + 1;
        byte[]? latest = null;
        while (_shownFrames < due && _frames.Reader.TryRead(out var frame))
        {
            if (latest != null) _pool.Add(latest);
            latest = frame;
            _shownFrames++;
        }
        if (latest == null) return;
        Buffer.BlockCopy(latest, 0, Texture.Pixels, 0, latest.Length);
        Texture.Apply();
        _pool.Add(latest);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void StartDecoding(string path)
    {
        StopDecoding();
        var frames = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedFrames) { SingleReader = true, SingleWriter = true });
        var cancel = new CancellationTokenSource();
        _frames = frames;
        _decoding = cancel;
        int size = Texture!.Width * Texture.Height * 4;
        var pool = new System.Collections.Concurrent.ConcurrentBag<byte[]>();
        for (int i = 0; i < QueuedFrames + 2; i++) pool.Add(new byte[size]);
        _pool = pool;
        int generation = _generation;
        int width = Texture.Width, height = Texture.Height;
        string format = _format;
        Task.Run(async () =>
        {
            try
            {
                do
                {
                    await DecodeOnce(path, format, width, height, frames.Writer, pool, cancel.Token).ConfigureAwait(false);
                } while (IsLooping && !cancel.IsCancellationRequested);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                MainThread.Post(() =>
                {
                    if (generation == _generation && IsAlive) Fail(e.Message);
                });
            }
            finally
            {
                frames.Writer.TryComplete();
            }
        });
    }

    private void StopDecoding()
    {
        _decoding?.Cancel();
        _decoding?.Dispose();
        _decoding = null;
        _frames = null;
        _pool = null;
    }

    private static async Task DecodeOnce(string path, string format, int width, int height, ChannelWriter<byte[]> writer,
        System.Collections.Concurrent.ConcurrentBag<byte[]> pool, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(DecoderProgram)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var arg in (string[])["-nostdin", "-v", "error", .. InputArguments(path, format), "-an", "-vf", $"scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"])
            start.ArgumentList.Add(arg);
        using var process = StartProcess(start);
        // Each frame must come within the limit; waiting for the frame loop to take one does not count.
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var errors = process.StandardError.ReadToEndAsync(cancel);
        var output = process.StandardOutput.BaseStream;
        int frameSize = width * height * 4;
        int frames = 0;
        try
        {
            while (true)
            {
                if (!pool.TryTake(out var buffer)) buffer = new byte[frameSize];
                stall.CancelAfter(FrameTimeLimit);
                int read = await output.ReadAtLeastAsync(buffer, frameSize, throwOnEndOfStream: false, stall.Token).ConfigureAwait(false);
                stall.CancelAfter(Timeout.InfiniteTimeSpan);
                if (read < frameSize) break;
                await writer.WriteAsync(buffer, cancel).ConfigureAwait(false);
                frames++;
            }
            stall.CancelAfter(FrameTimeLimit);
            await process.WaitForExitAsync(stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture,
                $"{Decoder} gave no frame of {path} within {FrameTimeLimit.TotalSeconds:0.##} s"));
        }
        finally
        {
            Kill(process);
        }
        if (process.ExitCode != 0 || frames == 0)
        {
            string message = (await errors.ConfigureAwait(false)).Trim().ReplaceLineEndings(" ");
            throw new InvalidDataException(message.Length > 0 ? message : $"{Decoder} decoded no frame of {path}");
        }
    }

    /// <summary>The input as ffmpeg and ffprobe are given it: the file protocol only, the container named, never guessed.</summary>
    private static string[] InputArguments(string path, string format) => ["-protocol_whitelist", "file", "-f", format, "-i", "file:" + path];

    /// <summary>
    /// The demuxer for the file: "mov" for MP4 and its kin (an "ftyp" box first), "matroska" for WebM and
    /// Matroska (an EBML header). Anything else, or a file that is not a regular one of a sane size, throws.
    /// </summary>
    internal static string InputFormat(string path)
    {
        if (!BoundedFile.Check(path, MaxFileBytes, out long length, out string why)) throw new InvalidDataException($"the video {path} cannot be played: {why}");
        // A device or a FIFO measures nothing, and is never opened.
        if (length < 12) throw new InvalidDataException($"the video {path} cannot be played: it is empty or not a regular file");
        var head = new byte[12];
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1))
            stream.ReadExactly(head);
        if (head.AsSpan(4, 4).SequenceEqual("ftyp"u8)) return "mov";
        if (head.AsSpan(0, 4).SequenceEqual((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3])) return "matroska";
        throw new InvalidDataException($"the video {path} cannot be played: it is not an MP4 or WebM file");
    }

    private static (int Width, int Height, double Fps, string Format) Probe(string path, string format)
    {
        var start = new ProcessStartInfo(ProberProgram) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["-v", "error", .. InputArguments(path, format), "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate", "-of", "csv=p=0"])
            start.ArgumentList.Add(arg);
        using var process = StartProcess(start);
        var reading = process.StandardOutput.ReadToEndAsync();
        var erroring = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProbeTimeLimit))
        {
            Kill(process);
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"{Prober} took longer than {ProbeTimeLimit.TotalSeconds:0.##} s on {path}"));
        }
        process.WaitForExit();
        string output = reading.GetAwaiter().GetResult();
        string errors = erroring.GetAwaiter().GetResult();
        var parts = output.Trim().Split(',');
        if (process.ExitCode != 0 || parts.Length < 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            || width <= 0 || height <= 0)
        {
            string why = errors.Trim().ReplaceLineEndings(" ");
            throw new InvalidDataException(why.Length > 0 ? why : $"no video stream in {path}");
        }
        return (FitSide(width, height), FitSide(height, width), Rate(parts[2]), format);
    }

    /// <summary>One side scaled so that the longer side is at most <see cref="MaxSide"/>, kept even for the decoder.</summary>
    internal static int FitSide(int side, int other)
    {
        double scale = Math.Min(1.0, (double)MaxSide / Math.Max(side, other));
        return Math.Max(2, (int)Math.Round(side * scale / 2.0) * 2);
    }

    /// <summary>A rate written "num/den"; 30 when it says nothing usable.</summary>
    internal static double Rate(string text)
    {
        var parts = text.Trim().Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double num)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double den)
            && den > 0 && num > 0)
            return Math.Clamp(num / den, 1, 120);
        return 30;
    }

    internal static string? LocalPath(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return uri.IsFile ? uri.LocalPath : null;
        return Path.GetFullPath(url);
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
        }
    }

    private static Process StartProcess(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new FileNotFoundException($"the video decoder '{start.FileName}' is not installed (Debian: apt-get install ffmpeg)");
        }
    }

    private void Fail(string message)
    {
        IsPlaying = false;
        IsPreparing = false;
        StopDecoding();
        ErrorReceived?.Invoke(this, message);
    }
}
