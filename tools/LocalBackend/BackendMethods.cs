using Quarn.Io.GameConfig.Proto.Config.V6.Services;
using Quarn.Io.GameConfig.Proto.Country.V1.Services;
using Quarn.Io.GameConfig.Proto.Exchange.V1.Services;
using Quarn.Io.GameConfig.Proto.GDPR.V1.Services;
using Quarn.Io.GameConfig.Proto.PostInit.V2.Services;
using Quarn.Io.Tebra.Client.Event;
using Zarvo.Proto;

namespace Velmora3D.LocalBackend;

/// <summary>The full paths of every rpc the local backend serves, as they travel on the wire.</summary>
public static class BackendMethods
{
    public const string ConfigGet = "/gameconfig.v6.config.services.ConfigService/Get";
    public const string PostInit = "/gameconfig.v2.postinit.services.PostInitService/PostInit";
    public const string GetConversionValue = "/gameconfig.v2.postinit.services.PostInitService/GetConversionValue";
    public const string FindMe = "/gameconfig.v1.country.services.CountryService/FindMe";
    public const string Convert = "/gameconfig.v1.exchange.services.ExchangeService/Convert";
    public const string GiveConsent = "/gameconfig.v1.gdpr.services.GDPRService/GiveConsent";
    public const string Track = "/analyticspb.Tracker/Track";
    public const string TrackAll = "/analyticspb.Tracker/TrackAll";
    public const string GetSegments = "/event.v1.ClientSegmentService/GetSegments";
    public const string DispatchEvent = "/event.v1.ClientSegmentService/DispatchEvent";
    public const string Trigger = "/event.v1.ClientSegmentService/Trigger";

    /// <summary>Every served path, taken from the service descriptors so it cannot drift from the schemas.</summary>
    public static IReadOnlyList<string> All { get; } =
        new Google.Protobuf.Reflection.ServiceDescriptor[]
        {
            ConfigService.Descriptor,
            PostInitService.Descriptor,
            CountryService.Descriptor,
            ExchangeService.Descriptor,
            GDPRService.Descriptor,
            Tracker.Descriptor,
            ClientSegmentService.Descriptor,
        }
        .SelectMany(s => s.Methods.Select(m => "/" + s.FullName + "/" + m.Name))
        .ToArray();

    /// <summary>
    /// Accepts a full path, "Service/Rpc" or a bare rpc name (all rpc names are unique here),
    /// so people can name methods briefly on the command line.
    /// </summary>
    public static string Resolve(string method)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        var name = method.TrimStart('/');
        var matches = All.Where(path =>
                path.AsSpan(1).SequenceEqual(name)
                || path.EndsWith("." + name, StringComparison.Ordinal)
                || path.EndsWith("/" + name, StringComparison.Ordinal))
            .ToArray();
        return matches.Length == 1
            ? matches[0]
            : throw new ArgumentException(
                $"Unknown or ambiguous method '{method}'. Known: {string.Join(", ", All)}", nameof(method));
    }
}
