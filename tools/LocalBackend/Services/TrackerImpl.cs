using Grpc.Core;
using Zarvo.Proto;

namespace Velmora3D.LocalBackend.Services;

internal sealed class TrackerImpl(BackendState state) : Tracker.TrackerBase
{
    public override Task<EventResponse> Track(Event request, ServerCallContext context)
    {
        state.RecordEvents(context.Method, [request]);
        return Task.FromResult(new EventResponse { Success = state.Answers.TrackSuccess });
    }

    public override Task<EventResponse> TrackAll(Events request, ServerCallContext context)
    {
        state.RecordEvents(context.Method, request.Events_);
        return Task.FromResult(new EventResponse { Success = state.Answers.TrackSuccess });
    }
}
