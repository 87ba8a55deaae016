using Grpc.Core;
using Quarn.Io.GameConfig.Proto.GDPR.V1.Services;

namespace Velmora3D.LocalBackend.Services;

internal sealed class GdprServiceImpl : GDPRService.GDPRServiceBase
{
    public override Task<Nothing> GiveConsent(GiveConsentRequest request, ServerCallContext context) =>
        Task.FromResult(new Nothing());
}
