using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora3D.LocalBackend.Services;

namespace Velmora3D.LocalBackend;

/// <summary>
/// A gRPC server on 127.0.0.1 that serves every backend service the SDK calls, answering from
/// <see cref="Answers"/>, recording each call and applying the faults set per method.
/// </summary>
public sealed class LocalBackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly BackendState _state;
    private int _disposed;

    private LocalBackendServer(WebApplication app, BackendState state, int port, X509Certificate2? certificate)
    {
        _app = app;
        _state = state;
        Port = port;
        Certificate = certificate;
        Address = new Uri($"{(certificate is null ? "http" : "https")}://127.0.0.1:{port}");
    }

    /// <summary>The address a channel is made for, for example http://127.0.0.1:5080.</summary>
    public Uri Address { get; }

    public int Port { get; }

    /// <summary>The TLS certificate served, for clients that must trust it; none on plain HTTP/2.</summary>
    public X509Certificate2? Certificate { get; }

    /// <summary>Current answers; setting them takes effect from the next call.</summary>
    public BackendAnswers Answers
    {
        get => _state.Answers;
        set => _state.Answers = value;
    }

    /// <summary>Every event the tracker took so far, in arrival order, duplicates included.</summary>
    public IReadOnlyList<TrackedEvent> TrackedEvents => _state.TrackedEvents;

    /// <summary>Every call received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedCall> Calls => _state.Calls;

    /// <summary>Raised on a request thread as each call arrives, before any fault is applied.</summary>
    public event Action<RecordedCall>? CallReceived
    {
        add => _state.CallReceived += value;
        remove => _state.CallReceived -= value;
    }

    public static async Task<LocalBackendServer> StartAsync(LocalBackendOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new LocalBackendOptions();
        var answers = options.Answers
            ?? (options.AnswersPath is { } path ? BackendAnswers.Load(path) : BackendAnswers.CreateDefault());
        var state = new BackendState(answers, options.CallLogPath, options.EventLogPath);
        foreach (var (method, fault) in options.Faults) state.SetFault(method, fault);
        var certificate = options.UseTls ? LoadOrMakeCertificate(options) : null;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(c => c.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port, listen =>
        {
            listen.Protocols = HttpProtocols.Http2;
            if (certificate is not null) listen.UseHttps(certificate);
        }));
        builder.Services.AddSingleton(state);
        // gRPC's default receive limit (4 MiB) stays, as on a real tracker: a client that sends more learns it here.
        builder.Services.AddGrpc(grpc => grpc.Interceptors.Add<BackendInterceptor>());

        var app = builder.Build();
        app.MapGrpcService<ConfigServiceImpl>();
        app.MapGrpcService<PostInitServiceImpl>();
        app.MapGrpcService<CountryServiceImpl>();
        app.MapGrpcService<ExchangeServiceImpl>();
        app.MapGrpcService<GdprServiceImpl>();
        app.MapGrpcService<TrackerImpl>();
        app.MapGrpcService<ClientSegmentServiceImpl>();

        try
        {
            await app.StartAsync(cancellationToken);
            // With port 0 only the server knows which port it bound.
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            return new LocalBackendServer(app, state, new Uri(bound.Single()).Port, certificate);
        }
        catch
        {
            await app.DisposeAsync();
            state.Stopping.Dispose();
            throw;
        }
    }

    /// <summary>Sets the fault of one method (full path, "Service/Rpc" or bare rpc name); none clears it.</summary>
    public void SetFault(string method, BackendFault? fault) => _state.SetFault(method, fault);

    public void ClearFaults() => _state.ClearFaults();

    public void ClearCalls() => _state.ClearCalls();

    public IReadOnlyList<RecordedCall> CallsTo(string method)
    {
        var path = BackendMethods.Resolve(method);
        return Calls.Where(c => c.Method == path).ToArray();
    }

    /// <summary>Completes with the count-th call of a method once it has arrived, so tests wait on a signal rather than a sleep.</summary>
    public Task<RecordedCall> WaitForCallAsync(string method, int count = 1, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        return _state.WaitForCallAsync(method, count, cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _state.Stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _state.Stopping.Dispose();
    }

    private static X509Certificate2 LoadOrMakeCertificate(LocalBackendOptions options)
    {
        if (options.CertificatePath is { } path)
            return X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);

        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=Velmora3D local backend", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(30));
        // Round-trip through PKCS#12 so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}
