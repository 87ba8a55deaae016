using Grpc.Core;
using Zarvo.Proto;

namespace Velmora3D.LocalBackend.Services;

internal sealed class TrackerImpl(BackendState state) : Tracker.TrackerBase
{
    public override Task<EventResponse> Track(Event request, ServerCallContext context) =>
        Task.FromResult(new EventResponse { Success = state.Answers.TrackSuccess });

    public override Task<EventResponse> TrackAll(Events request, ServerCallContext context) =>
        Task.FromResult(new EventResponse { Success = state.Answers.TrackSuccess });
}
