using System.Text.Json;
using Grpc.Core;
using Zarvo.Proto;

namespace Velmora3D.LocalBackend.Tests;

/// <summary>The tracker's record of the events it took, and faults that meet a random share of calls.</summary>
public sealed class TrackerRecordTests : BackendTestBase, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("local-backend-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string CallLog => Path.Combine(_folder, "calls.jsonl");

    protected override LocalBackendOptions Options => new() { EventLogPath = Path.Combine(_folder, "events.jsonl"), CallLogPath = CallLog };

    [Fact]
    public async Task EventsOfAnsweredCalls_AreRecorded_InOrder_AndFailedCallsAddNone()
    {
        var client = new Tracker.TrackerClient(Channel);
        await client.TrackAsync(new Event { ID = "a", Type = "first_open" }, deadline: In(Guard));
        Backend.SetFault(BackendMethods.TrackAll, BackendFault.WithStatus(StatusCode.Unavailable) with { Times = 1 });
        var batch = new Events { Events_ = { new Event { ID = "b", Type = "level_event", EventData = { ["level"] = "3" } }, new Event { ID = "c" } } };
        await Assert.ThrowsAsync<RpcException>(async () => await client.TrackAllAsync(batch, deadline: In(Guard)));
        await client.TrackAllAsync(batch, deadline: In(Guard));

        Assert.Equal(["a", "b", "c"], Backend.TrackedEvents.Select(e => e.Event.ID));
        // Plain UTF-8 like the call log: no byte-order mark before the first line.
        Assert.Equal((byte)'{', File.ReadAllBytes(Options.EventLogPath!)[0]);
        var lines = File.ReadAllLines(Options.EventLogPath!).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal([BackendMethods.Track, BackendMethods.TrackAll, BackendMethods.TrackAll], lines.Select(l => l.GetProperty("method").GetString()));
        Assert.Equal("3", lines[1].GetProperty("event").GetProperty("EventData").GetProperty("level").GetString());
    }

    [Theory]
    [InlineData(4 * 1024 * 1024 - 64, true)]
    [InlineData(4 * 1024 * 1024 + 64, false)]
    public async Task ABatch_IsTakenUpToGrpcsDefaultReceiveLimitOf4MiB_AsARealTrackerDoes(int bytes, bool taken)
    {
        var client = new Tracker.TrackerClient(Channel);
        var one = new Event { ID = "big", EventData = { ["blob"] = new string('x', bytes - 32) } };
        var batch = new Events { Events_ = { one } };
        batch.Events_[0].EventData["blob"] += new string('x', bytes - batch.CalculateSize());
        Assert.Equal(bytes, batch.CalculateSize());

        var call = client.TrackAllAsync(batch, deadline: In(Guard)).ResponseAsync;
        if (taken)
        {
            await call;
            Assert.Single(Backend.TrackedEvents);
            Assert.Equal(bytes, JsonDocument.Parse(File.ReadAllLines(CallLog)[0]).RootElement.GetProperty("bytes").GetInt32());
        }
        else
        {
            Assert.Equal(StatusCode.ResourceExhausted, (await Assert.ThrowsAsync<RpcException>(() => call)).StatusCode);
            Assert.Empty(Backend.TrackedEvents);
        }
    }

    [Theory]
    [InlineData("unavailable,chance=0.3,delay=0-300", "status=Unavailable,delay=0-300,chance=0.3")]
    [InlineData("delay=250", "delay=250")]
    public void FaultTexts_ReadAndWriteTheChanceAndTheDelayRange(string text, string written) =>
        Assert.Equal(written, BackendFault.Parse(text).ToString());

    [Theory]
    [InlineData("chance=1.5")]
    [InlineData("delay=300-100")]
    public void BadChancesAndRanges_AreRefused(string text) => Assert.Throws<FormatException>(() => BackendFault.Parse(text));

    [Fact]
    public async Task AFaultWithAChance_MeetsOnlySomeCalls()
    {
        Backend.SetFault(BackendMethods.Track, BackendFault.Parse("unavailable,chance=0.5"));
        var client = new Tracker.TrackerClient(Channel);
        int failed = 0;
        for (int i = 0; i < 60; i++)
        {
            try
            {
                await client.TrackAsync(new Event { ID = "e" + i }, deadline: In(Guard));
            }
            catch (RpcException)
            {
                failed++;
            }
        }
        Assert.InRange(failed, 5, 55);
        Assert.Equal(60 - failed, Backend.TrackedEvents.Count);
    }
}
