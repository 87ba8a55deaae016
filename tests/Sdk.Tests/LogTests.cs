using Engine;
using Zarvo.Config;
using Zarvo.Core;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Sdk.Tests;

public class LogTests
{
    [Theory]
    [InlineData(LogLevel.Debug, "DEBUG INFO WARN ERROR EXCEPTION EDITOR")]
    [InlineData(LogLevel.Info, "INFO WARN ERROR EXCEPTION EDITOR")]
    [InlineData(LogLevel.Warning, "WARN ERROR EXCEPTION EDITOR")]
    [InlineData(LogLevel.Error, "ERROR EXCEPTION EDITOR")]
    [InlineData((LogLevel)(-1), "EDITOR")]
    public void EachCall_IsWrittenOnlyFromItsLevel(LogLevel level, string written)
    {
        using var world = new SdkWorld();
        var log = Log.Instance;
        log.Level = level;
        log.Debug("d", "T");
        log.Info("i", "T");
        log.Warn("w", "T");
        log.Error("e", "T");
        log.Exception("x", "T");
        log.Editor("ed", "T");
        Assert.Equal(written, string.Join(" ", world.Sdk.Records.Select(r => r.Kind.ToString().ToUpperInvariant())));
    }

    [Fact]
    public void Lines_CarryTheLevelWordSdkNameAndTag_ExceptionsGoUnformatted()
    {
        using var world = new SdkWorld();
        Log.Instance.Info(42, "Awake");
        Log.Instance.Warn<string?>(null, "Fetch");
        Log.Instance.Exception(new InvalidOperationException("boom"), "Tag");
        Assert.Equal(
            [(LogType.Log, "[INFO]Zarvo/Awake: 42"), (LogType.Warning, "[WARN]Zarvo/Fetch: "), (LogType.Exception, "InvalidOperationException: boom")],
            world.Engine.Log.Lines);
    }

    /// <summary>A line break in a message (a backend's text, a file's) cannot start a line of its own, in the sink nor on the engine log.</summary>
    [Fact]
    public void AMessage_IsOneLine_WhateverLineBreaksItCarries()
    {
        using var world = new SdkWorld();
        Log.Instance.Warn("Set user country to U\r\nS\n[ERROR]Zarvo/Fetch: forged\rend", "FindMe");
        Log.Instance.Debug(new InvalidOperationException("two\nlines"), "GiveConsent");

        var message = "Set user country to U S [ERROR]Zarvo/Fetch: forged end";
        Assert.Equal(new LogRecord(LogKind.Warn, "FindMe", message), world.Sdk.Records[0]);
        Assert.Equal("[WARN]Zarvo/FindMe: " + message, world.Lines.First());
        Assert.DoesNotContain(world.Lines, l => l.Contains('\n') || l.Contains('\r'));
    }

    [Fact]
    public void WorkOfAnEndedEngine_WritesIntoNoLaterSink()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task late;
        using (new SdkWorld())
            late = Task.Run(async () =>
            {
                await release.Task;
                Log.Instance.Error("an earlier engine's line", "Earlier");
            });
        using var next = new SdkWorld();
        release.SetResult();
        Assert.True(((IAsyncResult)late).AsyncWaitHandle.WaitOne(SdkWorld.Guard), "the earlier engine's work ended");
        Assert.Empty(next.Sdk.Records);
    }

    // Run one starts from the settings asset; every non-forcing fetch stores Error for the next run,
    // and a forcing reply stores its own level.
    [Theory]
    [InlineData(LogLevel.Debug, null, LogLevel.Debug, LogLevel.Error)]
    [InlineData(LogLevel.Info, "0", LogLevel.Info, LogLevel.Error)]
    [InlineData(LogLevel.Error, "1:3", LogLevel.Error, LogLevel.Debug)]
    [InlineData(LogLevel.Debug, "1:1", LogLevel.Debug, LogLevel.Warning)]
    public void StartLevel_FollowsTheSettings_ThenWhatTheLastFetchStored(LogLevel settingsLevel, string? force, LogLevel firstRun, LogLevel secondRun)
    {
        using var first = new SdkWorld(new Settings { LogLevel = settingsLevel });
        Assert.Equal(firstRun, Log.LevelAtStart());

        var config = new ZarvoGameConfig(TimeProvider.System);
        config.Init();
        var reply = new ReplyConfig { Game = new() };
        if (force != null)
        {
            var parts = force.Split(':');
            reply.Game.Values["force_log_level"] = parts[0];
            if (parts.Length > 1) reply.Game.Values["log_level"] = parts[1];
        }
        config.OnGetGameConfigSuccess(reply);
        Assert.Equal(secondRun, Log.Instance.Level);

        using var second = first.Restart();
        Assert.Equal(secondRun, Log.LevelAtStart());
    }
}
