using Platform;

namespace Sdk.Tests;

public class RemoteConfigTests
{
    [Fact]
    public void Fetch_ReadsTheFileAfterItsLatency_AndActivationMakesTheValuesReadable()
    {
        using var world = new SdkWorld();
        var clock = new TestClock();
        var path = Path.Combine(world.Engine.DataPath, "rc.json");
        File.WriteAllText(path, """{ "values": { "sb": "3", "n": 7, "on": true }, "latencyMs": 250 }""");
        var config = new RemoteConfig(path, clock);

        var fetch = config.FetchAsync();
        world.PumpUntil(() => clock.Timers > 0, "the latency wait");
        Assert.False(fetch.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(250));
        world.Await(fetch, "the fetch");
        Assert.Equal((RemoteConfigFetchStatus.Success, TimeSpan.FromMilliseconds(250)), (config.LastFetchStatus, config.LastFetchLatency));
        Assert.Equal("", config.GetString("sb"));

        var activate = config.ActivateAsync();
        world.Await(activate, "the activation");
        Assert.True(activate is { IsCompletedSuccessfully: true, Result: true });
        Assert.Equal(("3", "7", "true", ""), (config.GetString("sb"), config.GetString("n"), config.GetString("on"), config.GetString("absent")));
    }

    /// <summary>
    /// A fetch that fails as the file says (a simulated outage) is quiet; a file that is no values file at all
    /// (truncated, empty, the wrong shape, not a regular file, too large) is one error line naming it. Either
    /// way the fetch ends as a failure that says why and the active values stay.
    /// </summary>
    [Theory]
    [InlineData("""{ "status": "failure", "failureReason": "throttled" }""", "throttled", false)]
    [InlineData("""{ "values": [] """, null, true)]
    [InlineData("", "it is empty or not a regular file", true)]
    [InlineData("""{ "values": { "sb": "3", "Level_Ord""", null, true)]
    // Wrong types in the file end the fetch as a failure too, never leaving it pending.
    [InlineData("""{ "values": [1, 2] }""", "\"values\" must be an object of key and value", true)]
    [InlineData("""{ "latencyMs": "200" }""", "\"latencyMs\" must be a whole number of milliseconds, 0 or more, not \"200\"", true)]
    [InlineData("""{ "latencyMs": -5 }""", "\"latencyMs\" must be a whole number of milliseconds, 0 or more, not -5", true)]
    [InlineData("""{ "latencyMs": 1e12 }""", "\"latencyMs\" must be a whole number of milliseconds, 0 or more, not 1e12", true)]
    [InlineData("""{ "status": 1 }""", "\"status\" must be text, not 1", true)]
    [InlineData("""{ "failureReason": null }""", "\"failureReason\" must be text, not null", true)]
    [InlineData("""[1]""", "the file does not hold an object", true)]
    [InlineData("fifo", "it is empty or not a regular file", true)]
    [InlineData("/dev/zero", "it is empty or not a regular file", true)]
    [InlineData("too large", "it is larger than 1048576 bytes", true)]
    public void AFailingFetch_SaysWhy_AndKeepsTheActiveValues(string file, string? reason, bool logged)
    {
        using var world = new SdkWorld();
        world.SetFirebase(("sb", "3"));
        var path = RemoteConfig.Default.FilePath;
        File.Delete(path);
        switch (file)
        {
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "too large": File.WriteAllText(path, """{ "values": { "sb": " """ + new string('3', 1_100_000) + "\" } }"); break;
            default: File.WriteAllText(path, file); break;
        }
        var fetch = RemoteConfig.Default.FetchAsync();
        world.Await(fetch, "the fetch");
        Assert.True(fetch.IsFaulted);
        Assert.Equal(RemoteConfigFetchStatus.Failure, RemoteConfig.Default.LastFetchStatus);
        if (reason != null) Assert.StartsWith(reason, RemoteConfig.Default.LastFailureReason);
        else Assert.NotEmpty(RemoteConfig.Default.LastFailureReason);
        if (logged)
            Assert.Equal([$"Remote Config: {path} couldn't be read ({RemoteConfig.Default.LastFailureReason}); the fetch fails and the built-in values stay"], world.Engine.Log.Errors);
        else Assert.Empty(world.Engine.Log.Errors);
        world.Await(RemoteConfig.Default.ActivateAsync(), "the activation");
        Assert.Equal("3", RemoteConfig.Default.GetString("sb"));
    }
}
