using Google.Protobuf;
using Grpc.Core;
using Grpc.Core.Interceptors;

namespace Velmora3D.LocalBackend;

/// <summary>Records every call and applies its method's fault before the service answers.</summary>
internal sealed class BackendInterceptor(BackendState state) : Interceptor
{
    public override async Task<TResponse> UnaryServerHandler<TRequest, TResponse>(
        TRequest request, ServerCallContext context, UnaryServerMethod<TRequest, TResponse> continuation)
    {
        var call = state.Record(context.Method, (IMessage)request);
        if (call.Fault is { } fault)
        {
            using var giveUp = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken, state.Stopping.Token);
            try
            {
                var delay = fault.DrawDelay();
                if (delay > TimeSpan.Zero) await Task.Delay(delay, giveUp.Token);
                if (fault.DropReply) await Task.Delay(Timeout.Infinite, giveUp.Token);
            }
            catch (OperationCanceledException) when (state.Stopping.IsCancellationRequested)
            {
                throw new RpcException(new Status(StatusCode.Unavailable, "The local backend stopped."));
            }
            if (fault.Status is { } status) throw new RpcException(new Status(status, fault.Detail));
        }
        return await continuation(request, context);
    }
}
