// The device, app and user fields that every request to the game-configuration backend carries.
// The generated properties implement the interface, so renaming a field in a .proto breaks the build
// instead of a request at run time.

namespace Quarn.Io.GameConfig.Proto
{
    public interface IRequestFacts
    {
        long AttStatus { get; set; }
        string AppBundleVersion { get; set; }
        string AppBundleId { get; set; }
        string DeviceId { get; set; }
        string BuildNumber { get; set; }
        string GameId { get; set; }
        string Os { get; set; }
        string SdkVersion { get; set; }
        string UserId { get; set; }
        string Language { get; set; }
        bool IsTablet { get; set; }
        string Isp { get; set; }
        string Locale { get; set; }
        string DeviceModel { get; set; }
        string DeviceOsVersion { get; set; }
        string TimezoneOffset { get; set; }
        string FreeDiskpace { get; set; }
        string TotalDiskspace { get; set; }
    }
}

namespace Quarn.Io.GameConfig.Proto.Config.V6.Services
{
    public sealed partial class GetConfigRequest : IRequestFacts { }
}

namespace Quarn.Io.GameConfig.Proto.PostInit.V2.Services
{
    public sealed partial class PostInitRequest : IRequestFacts { }

    public sealed partial class GetConversionValueRequest : IRequestFacts { }
}
