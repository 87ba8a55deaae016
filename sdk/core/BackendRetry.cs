using System.Globalization;
using Grpc.Core;
using Polly;
using Polly.CircuitBreaker;
using Polly.Retry;

namespace Zarvo.Core;

/// <summary>
/// One set of settings for a backend call's whole retry chain. The chain, outermost first: the retry, which
/// after every failure writes one warning and waits <see cref="Delay"/>, without end, until an attempt
/// succeeds or the run's cancellation is raised; then the circuit breaker, which after
/// <see cref="FailureThreshold"/> failures in a row refuses attempts at once for <see cref="BreakDuration"/>
/// and then lets one trial through (its success closes it, its failure opens it again); then the attempt,
/// which sets its own deadline.
/// </summary>
internal sealed record BackendRetryOptions
{
    public TimeSpan Delay { get; init; } = TimeSpan.FromSeconds(3);

    public int FailureThreshold { get; init; } = 3;

    public TimeSpan BreakDuration { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The tag of the breaker's own lines, "RPC: Closing the circuit" and "RPC: Half-open: ...".</summary>
    public required string BreakerTag { get; init; }
}

/// <summary>
/// A retry behind a circuit breaker that every run through this object shares, so failures of all its calls
/// count together. Safe for concurrent runs; the attempts after the first run on pool threads.
/// </summary>
internal sealed class BackendRetry
{
    private static readonly ResiliencePropertyKey<string> TagKey = new("Tag");
    private static readonly ResiliencePropertyKey<CancellationTokenSource> CancellationSourceKey = new("CancellationTokenSource");

    private readonly CircuitBreakerStateProvider _state = new();
    private readonly CircuitBreakerManualControl _control = new();
    private readonly ResiliencePipeline _pipeline;

    public BackendRetry(BackendRetryOptions options, TimeProvider time) => _pipeline = Build(options, time);

    public CircuitState State => _state.CircuitState;

    /// <summary>
    /// Runs the attempt until it succeeds (true) or <paramref name="cancellation"/> is raised (false); never
    /// throws. Each failure before a wait is one warning with <paramref name="tag"/>. The attempt is handed
    /// the run's token, to pass on to its call or not.
    /// </summary>
    public async Task<bool> RunAsync<TState>(TState state, Func<TState, CancellationToken, Task> attempt, string tag, CancellationTokenSource cancellation)
    {
        var context = ResilienceContextPool.Shared.Get("RetryContext", cancellation.Token);
        context.Properties.Set(CancellationSourceKey, cancellation);
        context.Properties.Set(TagKey, tag);
        try
        {
            await _pipeline.ExecuteAsync(
                static async (ctx, s) => await s.attempt(s.state, ctx.CancellationToken).ConfigureAwait(false),
                context,
                (state, attempt)).ConfigureAwait(false);
            // Polly's breaker counts failures in a sampling window, not in a row: a success clears the window,
            // so only failures in a row open it.
            if (_state.CircuitState == CircuitState.Closed) await _control.CloseAsync().ConfigureAwait(false);
            return true;
        }
        catch (Exception)
        {
            // Only the cancellation ends the retry without an answer.
            return false;
        }
        finally
        {
            ResilienceContextPool.Shared.Return(context);
        }
    }

    private ResiliencePipeline Build(BackendRetryOptions options, TimeProvider time) => new ResiliencePipelineBuilder { TimeProvider = time }
        .AddRetry(new RetryStrategyOptions
        {
            ShouldHandle = args => ValueTask.FromResult(args.Outcome.Exception != null && !args.Context.CancellationToken.IsCancellationRequested),
            MaxRetryAttempts = int.MaxValue,
            Delay = options.Delay,
            BackoffType = DelayBackoffType.Constant,
            UseJitter = false,
            OnRetry = args =>
            {
                LogRetry(args.Context.Properties.GetValue(TagKey, ""), args.Outcome.Exception!, args.AttemptNumber + 1);
                return default;
            },
        })
        // Every failure counts, and the window is a day: with each success clearing it (RunAsync), the
        // threshold's failures in a row open the circuit.
        .AddCircuitBreaker(new CircuitBreakerStrategyOptions
        {
            ShouldHandle = args => ValueTask.FromResult(args.Outcome.Exception != null),
            FailureRatio = 1.0,
            MinimumThroughput = options.FailureThreshold,
            SamplingDuration = TimeSpan.FromDays(1),
            BreakDuration = options.BreakDuration,
            StateProvider = _state,
            ManualControl = _control,
            OnClosed = _ =>
            {
                Log.Instance.Warn("RPC: Closing the circuit", options.BreakerTag);
                return default;
            },
            OnHalfOpened = _ =>
            {
                Log.Instance.Warn("RPC: Half-open: Next call decides if we continue", options.BreakerTag);
                return default;
            },
        })
        .Build();

    private static void LogRetry(string tag, Exception failure, int retry)
    {
        int thread = Environment.CurrentManagedThreadId;
        var line = failure is RpcException rpc
            ? string.Format(CultureInfo.InvariantCulture, "[{0}] RPC: Exception: {1} - {2} - {3} - Retrying {4}", thread, rpc.StatusCode, rpc.Status.Detail, rpc.Message, retry)
            : string.Format(CultureInfo.InvariantCulture, "[{0}] RPC: Exception: {1}", thread, failure.Message);
        Log.Instance.Warn(line, tag);
    }
}
