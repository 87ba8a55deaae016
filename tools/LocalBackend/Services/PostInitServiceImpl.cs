using Grpc.Core;
using Quarn.Io.GameConfig.Proto.PostInit.V2.Services;

namespace Velmora3D.LocalBackend.Services;

internal sealed class PostInitServiceImpl(BackendState state) : PostInitService.PostInitServiceBase
{
    public override Task<Nothing> PostInit(PostInitRequest request, ServerCallContext context) =>
        Task.FromResult(new Nothing());

    public override Task<ConversionValue> GetConversionValue(GetConversionValueRequest request, ServerCallContext context) =>
        Task.FromResult(new ConversionValue { Value = state.Answers.ConversionValue });
}
