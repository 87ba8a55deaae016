// The generated service holders keep their wire name private; these expose it, so callers and
// tests can name a service without spelling it again.

namespace Quarn.Io.GameConfig.Proto.Config.V6.Services
{
    public static partial class ConfigService
    {
        public static string ServiceName => __ServiceName;
    }
}

namespace Quarn.Io.GameConfig.Proto.PostInit.V2.Services
{
    public static partial class PostInitService
    {
        public static string ServiceName => __ServiceName;
    }
}

namespace Quarn.Io.GameConfig.Proto.Country.V1.Services
{
    public static partial class CountryService
    {
        public static string ServiceName => __ServiceName;
    }
}

namespace Quarn.Io.GameConfig.Proto.Exchange.V1.Services
{
    public static partial class ExchangeService
    {
        public static string ServiceName => __ServiceName;
    }
}

namespace Quarn.Io.GameConfig.Proto.GDPR.V1.Services
{
    public static partial class GDPRService
    {
        public static string ServiceName => __ServiceName;
    }
}

namespace Quarn.Io.Tebra.Client.Event
{
    public static partial class ClientSegmentService
    {
        public static string ServiceName => __ServiceName;
    }
}

namespace Zarvo.Proto
{
    public static partial class Tracker
    {
        public static string ServiceName => __ServiceName;
    }
}
