using Grpc.Core;
using Quarn.Io.Tebra.Client.Event;
using Quarn.Io.Tebra.Core.Event;

namespace Velmora3D.LocalBackend.Services;

internal sealed class ClientSegmentServiceImpl(BackendState state) : ClientSegmentService.ClientSegmentServiceBase
{
    /// <summary>The segments of the asked app and platform; an empty bundle id or an unspecified platform on a segment matches any.</summary>
    public override Task<GetSegmentsResponse> GetSegments(GetSegmentsRequest request, ServerCallContext context)
    {
        var response = new GetSegmentsResponse();
        response.Segments.AddRange(state.Answers.Segments
            .Where(s => (s.AppBundleId.Length == 0 || s.AppBundleId == request.AppBundleId)
                        && (s.Platform == Platform.Unspecified || s.Platform == request.Platform))
            .Select(s => s.Clone()));
        return Task.FromResult(response);
    }

    public override Task<DispatchEventResponse> DispatchEvent(DispatchEventRequest request, ServerCallContext context) =>
        Task.FromResult(new DispatchEventResponse());

    public override Task<TriggerResponse> Trigger(TriggerRequest request, ServerCallContext context) =>
        Task.FromResult(new TriggerResponse());
}
