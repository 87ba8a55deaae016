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

        Assert.Equal((5080, false, true), (options.Port, options.UseTls, options.ConsoleLog));
        Assert.Null(LocalBackendOptions.FromArgs(["--no-call-log"]).CallLogPath);
    }

    /// <summary>
    /// The files the command line leaves to their defaults go into a temporary folder of the run's own, never
    /// into the folder it is run from (the source tree, say); the files it names or refuses stay as it says.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, true)]
    [InlineData(new[] { "--calls", "c.jsonl" }, false, true)]
    [InlineData(new[] { "--no-event-log" }, true, false)]
    [InlineData(new[] { "--calls", "c.jsonl", "--events", "e.jsonl" }, false, false)]
    [InlineData(new[] { "--no-call-log", "--no-event-log" }, false, false)]
    public void PlaceDefaultFiles_PutsWhatTheCommandLineLeftInANewTemporaryFolder(string[] args, bool calls, bool events)
    {
        var options = LocalBackendOptions.FromArgs(args);
        var (named, refused) = (options.CallLogPath, options.EventLogPath);
        var folder = options.PlaceDefaultFiles();
        var other = LocalBackendOptions.FromArgs([]).PlaceDefaultFiles();
        try
        {
            Assert.Equal(calls || events, folder != null);
            if (folder != null)
            {
                Assert.True(InTemp(folder) && Directory.Exists(folder), folder);
                Assert.NotEqual(folder, other);
            }
            Assert.Equal(calls ? Path.Combine(folder!, LocalBackendOptions.CallLogName) : named, options.CallLogPath);
            Assert.Equal(events ? Path.Combine(folder!, LocalBackendOptions.EventLogName) : refused, options.EventLogPath);
        }
        finally
        {
            RemoveRunFolder(folder);
            RemoveRunFolder(other);
        }
    }

    /// <summary>
    /// Run as the README says, from the repository with dotnet run: a relative answers path is read from the
    /// caller's folder, and the first line says where the run's files went, which is not the source tree.
    /// </summary>
    [Fact]
    public async Task DotnetRun_ReadsRelativePathsFromTheCallersFolder_AndWritesOutsideTheSourceTree()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Velmora3D.slnx"))) root = root.Parent!;
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root.FullName };
        foreach (var a in new[] { "run", "--no-build", "-c", configuration, "--project", "tools/LocalBackend", "--",
                     "--port", "0", "--answers", "tools/LocalBackend/answers/rate-us-panel.json" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        string? folder = null;
        try
        {
            var first = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            var second = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
            var said = System.Text.RegularExpressions.Regex.Match(first ?? "", "^Local backend listening on http://127.0.0.1:[0-9]+ \\(plain HTTP/2\\), writing its files to (.+)$");
            Assert.True(said.Success, first);
            folder = said.Groups[1].Value;
            Assert.True(InTemp(folder) && Directory.Exists(folder), folder);
            Assert.Equal($"Answers: tools/LocalBackend/answers/rate-us-panel.json; call log: {folder}/{LocalBackendOptions.CallLogName}; event log: {folder}/{LocalBackendOptions.EventLogName}", second);
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            RemoveRunFolder(folder);
        }
    }

    /// <summary>Whether the folder is one a run makes: "local-backend-" and a random part, right in the temporary folder.</summary>
    private static bool InTemp(string folder) =>
        Path.GetDirectoryName(folder) == Path.TrimEndingDirectorySeparator(Path.GetTempPath())
        && Path.GetFileName(folder).StartsWith("local-backend-", StringComparison.Ordinal);

    /// <summary>Removes a run's folder, and only that: its two files and the folder itself, never what else a wrong path names.</summary>
    private static void RemoveRunFolder(string? folder)
    {
        if (folder == null || !InTemp(folder)) return;
        File.Delete(Path.Combine(folder, LocalBackendOptions.CallLogName));
        File.Delete(Path.Combine(folder, LocalBackendOptions.EventLogName));
        Directory.Delete(folder);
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
