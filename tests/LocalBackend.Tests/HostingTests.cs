using System.Text.Json;
using Grpc.Core;
using Grpc.Net.Client;
using Quarn.Io.GameConfig.Proto.Country.V1.Services;
using Zarvo.Proto;

namespace Velmora3D.LocalBackend.Tests;

public sealed class HostingTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);
    private readonly string _folder = Directory.CreateTempSubdirectory("local-backend-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task CallLog_AppendsOneJsonLinePerCall()
    {
        var log = Path.Combine(_folder, "calls.jsonl");
        await using (var backend = await LocalBackendServer.StartAsync(new LocalBackendOptions { CallLogPath = log }).WaitAsync(Guard))
        {
            backend.SetFault("TrackAll", BackendFault.WithStatus(StatusCode.Unavailable, "later"));
            using var channel = GrpcChannel.ForAddress(backend.Address);
            var tracker = new Tracker.TrackerClient(channel);
            await tracker.TrackAsync(new Event { ID = "e1", EventData = { ["level"] = "3" } }).ResponseAsync.WaitAsync(Guard);
            await Assert.ThrowsAsync<RpcException>(() => tracker.TrackAllAsync(new Events()).ResponseAsync.WaitAsync(Guard));
        }

        // Plain UTF-8 without a byte-order mark: a JSON-lines reader takes the file line by line as it stands.
        Assert.Equal((byte)'{', File.ReadAllBytes(log)[0]);
        var lines = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

        Assert.Equal([BackendMethods.Track, BackendMethods.TrackAll], lines.Select(l => l.GetProperty("method").GetString()));
        Assert.Equal("3", lines[0].GetProperty("request").GetProperty("EventData").GetProperty("level").GetString());
        Assert.False(lines[0].TryGetProperty("fault", out _));
        Assert.Equal("status=Unavailable,detail=later", lines[1].GetProperty("fault").GetString());
        Assert.True(DateTimeOffset.TryParse(lines[1].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public async Task Tls_ServesHttp2WithItsCertificate()
    {
        await using var backend = await LocalBackendServer.StartAsync(new LocalBackendOptions { UseTls = true }).WaitAsync(Guard);
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            certificate?.GetCertHashString() == backend.Certificate!.GetCertHashString();
        using var channel = GrpcChannel.ForAddress(backend.Address, new GrpcChannelOptions { HttpHandler = handler });

        var reply = await new CountryService.CountryServiceClient(channel).FindMeAsync(new FindMeRequest()).ResponseAsync.WaitAsync(Guard);

        Assert.Equal("https", backend.Address.Scheme);
        Assert.Equal("US", reply.Country);
    }

    [Fact]
    public async Task TwoBackends_GetTheirOwnFreePorts()
    {
        await using var first = await LocalBackendServer.StartAsync().WaitAsync(Guard);
        await using var second = await LocalBackendServer.StartAsync().WaitAsync(Guard);

        Assert.NotEqual(first.Port, second.Port);
        Assert.Equal($"http://127.0.0.1:{first.Port}/", first.Address.ToString());
    }

    [Fact]
    public void FromArgs_ReadsEveryOption()
    {
        var options = LocalBackendOptions.FromArgs(
        [
            "--port", "0", "--answers", "a.json", "--calls", "c.jsonl", "--tls", "--cert", "dev.pfx", "--cert-password", "pw",
            "--fault", "Get=unavailable,detail=try later,times=2", "--fault", "event.v1.ClientSegmentService/Trigger=drop,delay=100",
        ]);

        Assert.Equal((0, "a.json", "c.jsonl", true, "dev.pfx", "pw"),
            (options.Port, options.AnswersPath, options.CallLogPath, options.UseTls, options.CertificatePath, options.CertificatePassword));
        Assert.Equal(new Dictionary<string, BackendFault>
        {
            [BackendMethods.ConfigGet] = new() { Status = StatusCode.Unavailable, Detail = "try later", Times = 2 },
            [BackendMethods.Trigger] = new() { DropReply = true, Delay = TimeSpan.FromMilliseconds(100) },
        }, options.Faults);
    }

    [Fact]
    public void FromArgs_Defaults_SuitAPerson()
    {
        var options = LocalBackendOptions.FromArgs([]);

        Assert.Equal((5080, "local-backend-calls.jsonl", false, true), (options.Port, options.CallLogPath, options.UseTls, options.ConsoleLog));
        Assert.Null(LocalBackendOptions.FromArgs(["--no-call-log"]).CallLogPath);
    }

    public static TheoryData<string[]> BadArgs() => new()
    {
        new[] { "--port" },
        new[] { "--prot", "1" },
        new[] { "--fault", "Nope=unavailable" },
        new[] { "--fault", "Get=sometimes" },
        new[] { "--fault", "Get" },
        new[] { "--port", "70000" },
        new[] { "--port", "-1" },
    };

    /// <summary>The program itself, given what it cannot use: one line naming the problem, and exit 2.</summary>
    [Theory]
    [InlineData("--port", "65536", "--port wants a number from 0 to 65535, not '65536'.")]
    [InlineData("--answers", "{ \"country\": 5 }", "Section 'country': ")]
    [InlineData("--answers", "[1]", "The answers must be a JSON object.")]
    [InlineData("--answers", "{ \"config\": ", "is not usable")]
    [InlineData("--answers", null, "cannot be read")]
    public async Task Program_RefusesInOneLine(string option, string? value, string problem)
    {
        var folder = Directory.CreateTempSubdirectory("local-backend-").FullName;
        var answers = Path.Combine(folder, "answers.json");
        if (option == "--answers" && value != null) File.WriteAllText(answers, value);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velmora3D.LocalBackend.dll"), "--no-call-log", option, option == "--answers" ? answers : value! })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("local backend: ", line);
        Assert.Contains(problem, line);
        Assert.Equal(("", 2), (await stdout, p.ExitCode));
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(BadArgs))]
    public void FromArgs_RejectsWhatItCannotRead(string[] args)
    {
        var error = Record.Exception(() => LocalBackendOptions.FromArgs(args));

        Assert.True(error is FormatException or ArgumentException, error?.ToString());
    }

    [Theory]
    [InlineData("Get")]
    [InlineData("ConfigService/Get")]
    [InlineData("gameconfig.v6.config.services.ConfigService/Get")]
    [InlineData("/gameconfig.v6.config.services.ConfigService/Get")]
    public void Resolve_TakesEveryFormOfAMethodName(string name)
    {
        Assert.Equal(BackendMethods.ConfigGet, BackendMethods.Resolve(name));
    }
}
