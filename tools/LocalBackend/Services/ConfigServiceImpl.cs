using Grpc.Core;
using Quarn.Io.GameConfig.Proto.Config.V6.Services;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Velmora3D.LocalBackend.Services;

internal sealed class ConfigServiceImpl(BackendState state) : ConfigService.ConfigServiceBase
{
    public override Task<ReplyConfig> Get(GetConfigRequest request, ServerCallContext context) =>
        Task.FromResult(state.Answers.Config.Clone());
}
