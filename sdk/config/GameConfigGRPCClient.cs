using Grpc.Core;
using Grpc.Core.Interceptors;
using Grpc.Net.Client;
using Quarn.Io.GameConfig.Proto.Config.V6.Services;
using Quarn.Io.GameConfig.Proto.Country.V1.Services;
using Quarn.Io.GameConfig.Proto.Exchange.V1.Services;
using Quarn.Io.GameConfig.Proto.GDPR.V1.Services;
using Quarn.Io.GameConfig.Proto.PostInit.V2.Services;
using Zarvo.Core;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Zarvo.Config;

/// <summary>
/// The one client of the game-configuration backend: the channel and its service stubs, each call's
/// deadline, and the post-init report's retry behind a circuit breaker with the cancellation that ends it.
/// Without an address there is no channel, and every call fails at once.
/// </summary>
public sealed class GameConfigGRPCClient : IDisposable
{
    private static readonly TimeSpan GetDeadline = TimeSpan.FromSeconds(7);
    private static readonly TimeSpan FindMeDeadline = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ConvertDeadline = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan PostInitDeadline = TimeSpan.FromSeconds(10);
    private static readonly BackendRetryOptions PostInitRetry = new() { BreakerTag = "Init" };

    private readonly TimeProvider _time;
    private readonly Interceptor[] _interceptors;
    private BackendRetry? _retry;
    private CancellationTokenSource _cancellation = new();
    private GrpcChannel? _connection;
    private ConfigService.ConfigServiceClient? _client;
    private ExchangeService.ExchangeServiceClient? _exchangeClient;
    private CountryService.CountryServiceClient? _countryClient;
    private PostInitService.PostInitServiceClient? _postInitClient;
    private GDPRService.GDPRServiceClient? _gdprClient;

    internal GameConfigGRPCClient(TimeProvider time, Interceptor[] interceptors)
    {
        _time = time;
        _interceptors = interceptors;
    }

    /// <summary>Whether an address was set, so calls can reach a backend.</summary>
    public bool HasBackend => _connection != null;

    /// <summary>Opens the channel to the address (see <see cref="BackendAddress"/>); an empty or unusable one leaves the backend unused.</summary>
    public void Init(string? address)
    {
        // A breaker belongs to one start: a second start gets its own, and retries of its own to cancel.
        _cancellation = new CancellationTokenSource();
        _retry = new BackendRetry(PostInitRetry, _time);
        Uri? uri;
        try
        {
            uri = BackendAddress.Parse(address);
        }
        catch (FormatException e)
        {
            Log.Instance.Error("The game-configuration backend is not used: " + e.Message, "Init");
            return;
        }
        if (uri == null) return;

        _connection = GrpcChannel.ForAddress(uri);
        var invoker = _interceptors.Length == 0 ? _connection.CreateCallInvoker() : _connection.Intercept(_interceptors);
        _client = new ConfigService.ConfigServiceClient(invoker);
        _exchangeClient = new ExchangeService.ExchangeServiceClient(invoker);
        _countryClient = new CountryService.CountryServiceClient(invoker);
        _postInitClient = new PostInitService.PostInitServiceClient(invoker);
        _gdprClient = new GDPRService.GDPRServiceClient(invoker);
    }

    /// <summary>
    /// Sends the configuration request. Only the call itself is guarded: its failure writes a debug line
    /// and runs <paramref name="onError"/>; a reply goes to <paramref name="onResponse"/>. Completes on the caller's context.
    /// </summary>
    public async Task RequestGameConfigAsync(GetConfigRequest config, Action<ReplyConfig>? onResponse, Action? onError)
    {
        ReplyConfig reply;
        try
        {
            reply = await Stub(_client).GetAsync(config, deadline: Deadline(GetDeadline));
        }
        catch (Exception e)
        {
            Log.Instance.Debug("GameConfig request failed with " + e.Message, "RequestGameConfigAsync");
            onError?.Invoke();
            return;
        }
        onResponse?.Invoke(reply);
    }

    public async Task<Quarn.Io.GameConfig.Proto.PostInit.V2.Services.Nothing> PostInit(PostInitRequest config, Metadata? headers, DateTime deadline, CancellationToken cancellationToken = default) =>
        await Stub(_postInitClient).PostInitAsync(config, headers, deadline, cancellationToken);

    /// <summary>
    /// Sends the post-init report, each attempt with a fresh 10 s deadline, until the backend takes it (true)
    /// or <see cref="CancelRetriesAsync"/> ends it (false); the attempts and waits run on pool threads.
    /// </summary>
    internal Task<bool> PostInitWithRetry(PostInitRequest request)
    {
        var (retry, cancellation) = (_retry!, _cancellation);
        return Task.Run(() => retry.RunAsync(
            (client: this, request),
            static (s, token) => s.client.PostInit(s.request, null, s.client.Deadline(PostInitDeadline), token),
            "PostInitWithRetry",
            cancellation));
    }

    /// <summary>Ends the post-init reports still retrying; called at quit.</summary>
    public Task CancelRetriesAsync() => _cancellation.CancelAsync();

    public async Task<ConversionValue> GetConversionValue(GetConversionValueRequest request) =>
        await Stub(_postInitClient).GetConversionValueAsync(request);

    public async Task<ConvertResponse> ConvertCurrency(ConvertRequest request) =>
        await Stub(_exchangeClient).ConvertAsync(request, deadline: Deadline(ConvertDeadline));

    public async Task<FindMeResponse> FindMe() =>
        await Stub(_countryClient).FindMeAsync(new FindMeRequest(), deadline: Deadline(FindMeDeadline));

    /// <summary>Sends the consent report; a failure is one debug line.</summary>
    public async Task GiveConsent(GiveConsentRequest request)
    {
        try
        {
            await Stub(_gdprClient).GiveConsentAsync(request);
        }
        catch (Exception e)
        {
            Log.Instance.Debug(e, "GiveConsent");
        }
    }

    /// <summary>Nothing to do: the channel stays open until the process ends.</summary>
    public Task Quit() => Task.CompletedTask;

    /// <summary>Cancels the retries and closes the channel, ending the calls still on it.</summary>
    public void Dispose()
    {
        _cancellation.Cancel();
        _connection?.Dispose();
    }

    internal DateTime Deadline(TimeSpan span) => _time.GetUtcNow().UtcDateTime + span;

    private static T Stub<T>(T? stub) where T : class =>
        stub ?? throw new RpcException(new Status(StatusCode.Unavailable, "No game-configuration backend address is set"));
}
