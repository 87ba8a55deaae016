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

    [Theory]
    [InlineData("""{ "status": "failure", "failureReason": "throttled" }""", "throttled")]
    [InlineData("""{ "values": [] """, null)]
    // Wrong types in the file end the fetch as a failure too, never leaving it pending.
    [InlineData("""{ "values": [1, 2] }""", "\"values\" must be an object of key and value")]
    [InlineData("""{ "latencyMs": "200" }""", "\"latencyMs\" must be a whole number of milliseconds, 0 or more, not \"200\"")]
    [InlineData("""{ "latencyMs": -5 }""", "\"latencyMs\" must be a whole number of milliseconds, 0 or more, not -5")]
    [InlineData("""{ "latencyMs": 1e12 }""", "\"latencyMs\" must be a whole number of milliseconds, 0 or more, not 1e12")]
    [InlineData("""{ "status": 1 }""", "\"status\" must be text, not 1")]
    [InlineData("""{ "failureReason": null }""", "\"failureReason\" must be text, not null")]
    [InlineData("""[1]""", "the file does not hold an object")]
    public void AFailingFetch_SaysWhy_AndKeepsTheActiveValues(string file, string? reason)
    {
        using var world = new SdkWorld();
        world.SetFirebase(("sb", "3"));
        File.WriteAllText(RemoteConfig.Default.FilePath, file);
        var fetch = RemoteConfig.Default.FetchAsync();
        world.Await(fetch, "the fetch");
        Assert.True(fetch.IsFaulted);
        Assert.Equal(RemoteConfigFetchStatus.Failure, RemoteConfig.Default.LastFetchStatus);
        if (reason != null) Assert.Equal(reason, RemoteConfig.Default.LastFailureReason);
        else Assert.NotEmpty(RemoteConfig.Default.LastFailureReason);
        world.Await(RemoteConfig.Default.ActivateAsync(), "the activation");
        Assert.Equal("3", RemoteConfig.Default.GetString("sb"));
    }
}
