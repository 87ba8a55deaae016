using System.Diagnostics;
using Engine;
using Platform;
using TestSupport;

namespace Sdk.Tests;

/// <summary>
/// What the video player hands ffmpeg: only a regular file of a video container, read through the file
/// protocol alone, with the probe and each frame under a time limit.
/// </summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly SdkWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string Folder => _world.Engine.DataPath;

    /// <summary>Prepares and plays the file; the error the player reported, or null once a frame has been shown.</summary>
    private string? Play(string path)
    {
        var player = new GameObject("Player").AddComponent<VideoPlayer>();
        string? error = null;
        player.ErrorReceived += (_, message) => error = message;
        player.Url = "file://" + path;
        player.Play();
        _world.PumpUntil(() => error != null || player.Texture?.Version > 0, "the video's first frame or its error");
        return error;
    }

    private string Clip(string name, string codec)
    {
        string clip = Path.Combine(Folder, name);
        var start = new ProcessStartInfo(VideoPlayer.Decoder) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var arg in new[] { "-y", "-v", "error", "-f", "lavfi", "-i", "testsrc=size=160x90:rate=30", "-t", "1", "-c:v", codec, clip })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
        return clip;
    }

    [FfmpegTheory]
    [InlineData("clip.mp4", "mpeg4")]
    [InlineData("clip.webm", "libvpx")]
    public void AVideoOfItsContainers_Plays(string name, string codec) => Assert.Null(Play(Clip(name, codec)));

    // The cached "video" is a list naming another local clip, which ffmpeg would otherwise open and play.
    [FfmpegTheory]
    [InlineData("ffconcat version 1.0\nfile other.mp4\n")]
    [InlineData("#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1,\nother.mp4\n#EXT-X-ENDLIST\n")]
    public void APlaylistPosingAsAVideo_IsRefused_AndNoOtherFileIsRead(string list)
    {
        Clip("other.mp4", "mpeg4");
        string cached = Path.Combine(Folder, "tile-garden.mp4");
        File.WriteAllText(cached, list);

        Assert.Equal($"the video {cached} cannot be played: it is not an MP4 or WebM file", Play(cached));
    }

    public static TheoryData<string, string> NotAVideoFile => new()
    {
        // what stands at the path, the reason the error gives
        { "fifo", "it is empty or not a regular file" },
        { "folder", "it is a folder" },
        { "missing", "it does not exist" },
        { "empty", "it is empty or not a regular file" },
        { "huge", "it is larger than 268435456 bytes" },
        { "text", "it is not an MP4 or WebM file" },
    };

    [Theory]
    [MemberData(nameof(NotAVideoFile))]
    public void WhatIsNoVideoFile_IsAnErrorAtOnce_NeverOpenedByFfmpeg(string kind, string reason)
    {
        string path = Path.Combine(Folder, "tile-garden.mp4");
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "huge":
                using (var sparse = File.Create(path)) sparse.SetLength(VideoPlayer.MaxFileBytes + 1);
                break;
            case "text": File.WriteAllText(path, "not a video at all"); break;
        }
        // A prober that never answers: reaching it would hang the test.
        VideoPlayer.ProberProgram = Stub("exec sleep 120");

        var error = Play(path);

        Assert.NotNull(error);
        Assert.StartsWith($"the video {path} cannot be played: ", error, StringComparison.Ordinal);
        Assert.EndsWith(reason, error!.Split(" (")[0], StringComparison.Ordinal);
    }

    [Fact]
    public void AProbeThatHangs_EndsInAnErrorAtItsTimeLimit()
    {
        string path = Path.Combine(Folder, "tile-garden.mp4");
        File.WriteAllBytes(path, [0, 0, 0, 24, .. "ftypisom"u8, 0, 0, 2, 0]);
        VideoPlayer.ProberProgram = Stub("exec sleep 120");
        VideoPlayer.ProbeTimeLimit = TimeSpan.FromSeconds(0.5);

        Assert.Equal($"ffprobe took longer than 0.5 s on {path}", Play(path));
    }

    [FfmpegFact]
    public void ADecoderThatGivesNoFrame_EndsInAnErrorAtItsTimeLimit()
    {
        string clip = Clip("clip.mp4", "mpeg4");
        VideoPlayer.DecoderProgram = Stub("exec sleep 120");
        VideoPlayer.FrameTimeLimit = TimeSpan.FromSeconds(0.5);

        Assert.Equal($"ffmpeg gave no frame of {clip} within 0.5 s", Play(clip));
    }

    /// <summary>A program that runs this shell line, standing in for ffprobe or ffmpeg.</summary>
    private string Stub(string line)
    {
        string path = Path.Combine(Folder, "stub-" + Guid.NewGuid().ToString("N") + ".sh");
        File.WriteAllText(path, "#!/bin/sh\n" + line + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
