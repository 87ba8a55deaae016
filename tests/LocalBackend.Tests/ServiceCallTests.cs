using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Quarn.Io.GameConfig.Proto.Config.V6.Services;
using Quarn.Io.GameConfig.Proto.Country.V1.Services;
using Quarn.Io.GameConfig.Proto.Exchange.V1.Services;
using Quarn.Io.GameConfig.Proto.GDPR.V1.Services;
using Quarn.Io.GameConfig.Proto.PostInit.V2.Services;
using Quarn.Io.Tebra.Client.Event;
using Quarn.Io.Tebra.Core.Event;
using Zarvo.Proto;
using ConsentNothing = Quarn.Io.GameConfig.Proto.GDPR.V1.Services.Nothing;
using PostInitNothing = Quarn.Io.GameConfig.Proto.PostInit.V2.Services.Nothing;

namespace Velmora3D.LocalBackend.Tests;

public class ServiceCallTests : BackendTestBase
{
    private sealed record Rpc(string Path, IMessage Request, Func<GrpcChannel, IMessage, DateTime?, Task<IMessage>> Call, Func<BackendAnswers, IMessage> Expected);

    private static readonly Dictionary<string, Rpc> Rpcs = new()
    {
        ["ConfigService.Get"] = new(BackendMethods.ConfigGet,
            new GetConfigRequest { AppBundleId = "com.velmora3d", Os = "android", SdkVersion = "6.0.0", AdvertisingId = "ad" },
            async (c, r, d) => await new ConfigService.ConfigServiceClient(c).GetAsync((GetConfigRequest)r, deadline: d),
            a => a.Config),
        ["PostInitService.PostInit"] = new(BackendMethods.PostInit,
            new PostInitRequest { AdvertisingId = "ad", FirstEventTimestamp = 1 },
            async (c, r, d) => await new PostInitService.PostInitServiceClient(c).PostInitAsync((PostInitRequest)r, deadline: d),
            _ => new PostInitNothing()),
        ["PostInitService.GetConversionValue"] = new(BackendMethods.GetConversionValue,
            new GetConversionValueRequest { SumRevenue = 0.25f, LevelEvents = 3, IapCurrency = "EUR" },
            async (c, r, d) => await new PostInitService.PostInitServiceClient(c).GetConversionValueAsync((GetConversionValueRequest)r, deadline: d),
            a => new ConversionValue { Value = a.ConversionValue }),
        ["CountryService.FindMe"] = new(BackendMethods.FindMe,
            new FindMeRequest(),
            async (c, r, d) => await new CountryService.CountryServiceClient(c).FindMeAsync((FindMeRequest)r, deadline: d),
            a => new FindMeResponse { Country = a.Country }),
        ["ExchangeService.Convert"] = new(BackendMethods.Convert,
            new ConvertRequest { Currency = "EUR", Revenue = "2.5" },
            async (c, r, d) => await new ExchangeService.ExchangeServiceClient(c).ConvertAsync((ConvertRequest)r, deadline: d),
            _ => new ConvertResponse { ConvertedRevenue = "3" }),
        ["GDPRService.GiveConsent"] = new(BackendMethods.GiveConsent,
            new GiveConsentRequest { AdvertisingId = "ad", AdsConsent = true, AppBundleId = "com.velmora3d" },
            async (c, r, d) => await new GDPRService.GDPRServiceClient(c).GiveConsentAsync((GiveConsentRequest)r, deadline: d),
            _ => new ConsentNothing()),
        ["Tracker.Track"] = new(BackendMethods.Track,
            new Event { ID = "e1", Type = "level_event", EventData = { ["level"] = "3" }, Device = new Device(), AppInfo = new AppInfo() },
            async (c, r, d) => await new Tracker.TrackerClient(c).TrackAsync((Event)r, deadline: d),
            a => new EventResponse { Success = a.TrackSuccess }),
        ["Tracker.TrackAll"] = new(BackendMethods.TrackAll,
            new Events { Events_ = { new Event { ID = "e1" }, new Event { ID = "e2" } } },
            async (c, r, d) => await new Tracker.TrackerClient(c).TrackAllAsync((Events)r, deadline: d),
            a => new EventResponse { Success = a.TrackSuccess }),
        // The SDK fetches segments with the blocking form; run it off the test thread so the guard can fire.
        ["ClientSegmentService.GetSegments"] = new(BackendMethods.GetSegments,
            new GetSegmentsRequest { AppBundleId = "com.velmora3d", Platform = Platform.Ios },
            (c, r, d) => Task.Run(() => (IMessage)new ClientSegmentService.ClientSegmentServiceClient(c).GetSegments((GetSegmentsRequest)r, deadline: d)),
            a => new GetSegmentsResponse { Segments = { a.Segments } }),
        ["ClientSegmentService.DispatchEvent"] = new(BackendMethods.DispatchEvent,
            new DispatchEventRequest { Events = { new ClientEvent { EventConfigId = "x" } } },
            async (c, r, d) => await new ClientSegmentService.ClientSegmentServiceClient(c).DispatchEventAsync((DispatchEventRequest)r, deadline: d),
            _ => new DispatchEventResponse()),
        ["ClientSegmentService.Trigger"] = new(BackendMethods.Trigger,
            new TriggerRequest
            {
                AppBundleId = "com.velmora3d",
                Platform = Platform.Ios,
                SegmentId = "local-level-5",
                CustomerData = new CustomerData { Id = new Identifier { Gaid = "ad" } },
                EventMetadata = new EventMetadata { CreatedAt = 1_700_000_000_000 },
            },
            async (c, r, d) => await new ClientSegmentService.ClientSegmentServiceClient(c).TriggerAsync((TriggerRequest)r, deadline: d),
            _ => new TriggerResponse()),
    };

    public static TheoryData<string> RpcNames() => new(Rpcs.Keys);

    [Fact]
    public void Table_CoversEveryServedMethod()
    {
        Assert.Equal(BackendMethods.All.Order(), Rpcs.Values.Select(r => r.Path).Order());
    }

    [Theory]
    [MemberData(nameof(RpcNames))]
    public async Task Call_ThroughClientStub_ReadsAnswerAndIsRecorded(string name)
    {
        var rpc = Rpcs[name];
        var answers = BackendAnswers.CreateDefault();
        answers.ConversionValue = 42;
        answers.ExchangeRates["EUR"] = 1.2;
        Backend.Answers = answers;

        var reply = await rpc.Call(Channel, rpc.Request, In(TimeSpan.FromSeconds(7))).WaitAsync(Guard);

        Assert.Equal(rpc.Expected(answers), reply);
        var call = Assert.Single(Backend.Calls);
        Assert.Equal(rpc.Path, call.Method);
        Assert.Equal(rpc.Request, call.Request);
        Assert.Null(call.Fault);
    }

    public static TheoryData<string, bool> PastDeadlineCases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in new[] { "ConfigService.Get", "CountryService.FindMe", "Tracker.TrackAll", "ClientSegmentService.GetSegments" })
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PastDeadlineCases))]
    public async Task ReplyPastDeadline_EndsInDeadlineExceeded(string name, bool dropped)
    {
        var rpc = Rpcs[name];
        Backend.SetFault(rpc.Path, dropped ? BackendFault.Dropped() : BackendFault.Delayed(TimeSpan.FromSeconds(30)));

        var error = await Assert.ThrowsAsync<RpcException>(
            () => rpc.Call(Channel, rpc.Request, In(TimeSpan.FromMilliseconds(300))).WaitAsync(Guard));

        Assert.Equal(StatusCode.DeadlineExceeded, error.StatusCode);
        Assert.Equal(rpc.Path, Assert.Single(Backend.Calls).Method);
    }

    [Fact]
    public async Task DelayedReply_WithinDeadline_Arrives()
    {
        var rpc = Rpcs["CountryService.FindMe"];
        Backend.SetFault(rpc.Path, BackendFault.Delayed(TimeSpan.FromMilliseconds(50)));

        var reply = await rpc.Call(Channel, rpc.Request, In(TimeSpan.FromSeconds(5))).WaitAsync(Guard);

        Assert.Equal(new FindMeResponse { Country = "US" }, reply);
    }

    public static TheoryData<string, StatusCode, string> StatusFaultCases() => new()
    {
        { "ConfigService.Get", StatusCode.Unavailable, "down for maintenance" },
        { "PostInitService.PostInit", StatusCode.Internal, "boom: ünïcode and \"quotes\"" },
        { "GDPRService.GiveConsent", StatusCode.PermissionDenied, "" },
        { "Tracker.Track", StatusCode.ResourceExhausted, "slow down" },
        { "ClientSegmentService.GetSegments", StatusCode.NotFound, "no such app" },
        { "ClientSegmentService.Trigger", StatusCode.InvalidArgument, "bad segment" },
    };

    [Theory]
    [MemberData(nameof(StatusFaultCases))]
    public async Task StatusFault_ReachesCallerUntouched(string name, StatusCode status, string detail)
    {
        var rpc = Rpcs[name];
        Backend.SetFault(rpc.Path, BackendFault.WithStatus(status, detail));

        var error = await Assert.ThrowsAsync<RpcException>(() => rpc.Call(Channel, rpc.Request, null).WaitAsync(Guard));

        Assert.Equal(status, error.StatusCode);
        Assert.Equal(detail, error.Status.Detail);
        Assert.Equal(BackendFault.WithStatus(status, detail), Assert.Single(Backend.Calls).Fault);
    }

    [Fact]
    public async Task LimitedFault_ClearsItselfAfterItsCount_AndOtherMethodsAreUntouched()
    {
        var get = Rpcs["ConfigService.Get"];
        var findMe = Rpcs["CountryService.FindMe"];
        Backend.SetFault("Get", BackendFault.WithStatus(StatusCode.Unavailable) with { Times = 2 });

        await findMe.Call(Channel, findMe.Request, null).WaitAsync(Guard);
        for (var i = 0; i < 2; i++)
            await Assert.ThrowsAsync<RpcException>(() => get.Call(Channel, get.Request, null).WaitAsync(Guard));
        await get.Call(Channel, get.Request, null).WaitAsync(Guard);

        Assert.Equal([null, StatusCode.Unavailable, StatusCode.Unavailable, null], Backend.Calls.Select(c => c.Fault?.Status));
    }

    [Fact]
    public async Task ClearedFault_NoLongerApplies()
    {
        var rpc = Rpcs["Tracker.Track"];
        Backend.SetFault("Tracker/Track", BackendFault.WithStatus(StatusCode.Internal));
        Backend.SetFault("Tracker/Track", null);

        await rpc.Call(Channel, rpc.Request, null).WaitAsync(Guard);
    }

    [Fact]
    public async Task Stop_ReleasesADroppedCallThatHasNoDeadline()
    {
        var rpc = Rpcs["ClientSegmentService.Trigger"];
        Backend.SetFault(rpc.Path, BackendFault.Dropped());
        var pending = rpc.Call(Channel, rpc.Request, null);
        await Backend.WaitForCallAsync(rpc.Path).WaitAsync(Guard);

        await Backend.DisposeAsync().AsTask().WaitAsync(Guard);

        var error = await Assert.ThrowsAsync<RpcException>(() => pending.WaitAsync(Guard));
        Assert.Equal(StatusCode.Unavailable, error.StatusCode);
    }

    [Fact]
    public async Task GetSegments_ReturnsSegmentsOfTheAskedAppAndPlatform()
    {
        var answers = BackendAnswers.CreateDefault();
        answers.Segments =
        [
            new Segment { Id = "ours", AppBundleId = "a", Platform = Platform.Ios },
            new Segment { Id = "any" },
            new Segment { Id = "other-app", AppBundleId = "b", Platform = Platform.Ios },
            new Segment { Id = "other-platform", AppBundleId = "a", Platform = Platform.Android },
        ];
        Backend.Answers = answers;

        var reply = await new ClientSegmentService.ClientSegmentServiceClient(Channel)
            .GetSegmentsAsync(new GetSegmentsRequest { AppBundleId = "a", Platform = Platform.Ios }).ResponseAsync.WaitAsync(Guard);

        Assert.Equal(["ours", "any"], reply.Segments.Select(s => s.Id));
    }

    [Fact]
    public async Task Convert_RevenueThatIsNotANumber_IsInvalidArgument()
    {
        var error = await Assert.ThrowsAsync<RpcException>(() => new ExchangeService.ExchangeServiceClient(Channel)
            .ConvertAsync(new ConvertRequest { Currency = "EUR", Revenue = "1,5" }).ResponseAsync.WaitAsync(Guard));

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
    }
}
