/*
 * Passes ad-loaded notices from code inside the assembly to handlers subscribed on one shared
 * banner object.
 */
namespace Platform.Ads;

// Stand-in until the ad simulator lands.
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement, string Placement,
    string CreativeIdentifier, double Revenue, string RevenuePrecision = "exact");

public sealed class AdCallbacks
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;

    /// <summary>
    /// Handlers run synchronously in the caller; one that throws stops those after it, and with
    /// none subscribed nothing happens.
    /// </summary>
    internal void Loaded(string id, AdInfo info) => OnAdLoadedEvent?.Invoke(id, info);
}

public static class AdSimulator
{
    /// <summary>
    /// Built once and never replaced, so handlers stay attached until they unsubscribe.
    /// </summary>
    public static AdCallbacks Banner { get; } = new();
}
