using Grpc.Core;
using Quarn.Io.GameConfig.Proto.Country.V1.Services;

namespace Velmora3D.LocalBackend.Services;

internal sealed class CountryServiceImpl(BackendState state) : CountryService.CountryServiceBase
{
    public override Task<FindMeResponse> FindMe(FindMeRequest request, ServerCallContext context) =>
        Task.FromResult(new FindMeResponse { Country = state.Answers.Country });
}
