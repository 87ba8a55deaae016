using System.Globalization;
using Grpc.Core;
using Quarn.Io.GameConfig.Proto.Exchange.V1.Services;

namespace Velmora3D.LocalBackend.Services;

internal sealed class ExchangeServiceImpl(BackendState state) : ExchangeService.ExchangeServiceBase
{
    public override Task<ConvertResponse> Convert(ConvertRequest request, ServerCallContext context)
    {
        if (!double.TryParse(request.Revenue, NumberStyles.Float, CultureInfo.InvariantCulture, out var revenue))
            throw new RpcException(new Status(StatusCode.InvalidArgument, "revenue is not a decimal number: " + request.Revenue));
        var rate = state.Answers.ExchangeRates.GetValueOrDefault(request.Currency, 1.0);
        return Task.FromResult(new ConvertResponse
        {
            ConvertedRevenue = (revenue * rate).ToString("R", CultureInfo.InvariantCulture),
        });
    }
}
