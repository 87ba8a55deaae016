using System.Globalization;
using static Platform.MaxSdkBase;

namespace Platform.Ads;

/// <summary>
/// What a request comes to: draws against the fill and failure rates, the network that fills, and the ad's
/// description with its revenue. All draws come from one random sequence in the order the simulator asks.
/// </summary>
internal sealed class AdFillModel
{
    private Random _random = new(0);
    private int _creatives;

    /// <summary>The seed of the random draws.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the draws afresh from this seed; the creatives keep counting.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public void Reset()
    {
        Reseed(0);
        _creatives = 0;
    }

    /// <summary>A load or bid: none when it fills, else why it did not.</summary>
    public ErrorInfo? DrawFill(AdSimulatorSettings settings)
    {
        if (_random.NextDouble() < settings.LoadFailureRate) return new ErrorInfo(ErrorInfo.NoNetwork, "Network error");
        if (_random.NextDouble() >= settings.FillRate) return new ErrorInfo(ErrorInfo.NoFill, "No Fill");
        return null;
    }

    /// <summary>Whether a ready ad fails as it is shown.</summary>
    public bool DrawDisplayFailure(AdSimulatorSettings settings) => _random.NextDouble() < settings.DisplayFailureRate;

    /// <summary>The ad that fills the unit: a network drawn from the settings' list, at the format's revenue.</summary>
    public AdInfo Filled(AdSimulator.SimUnit unit, AdSimulatorSettings settings)
    {
        var network = settings.Networks[_random.Next(settings.Networks.Count)];
        var revenue = unit.Format switch
        {
            AdFormat.Banner => settings.BannerRevenue,
            AdFormat.Interstitial => settings.InterstitialRevenue,
            _ => settings.RewardedRevenue,
        };
        return Describe(unit, network, "", revenue);
    }

    /// <summary>An ad of the unit; with no network it is the description of an ad that is not there.</summary>
    public AdInfo Describe(AdSimulator.SimUnit unit, string network, string placement, double revenue) => new()
    {
        AdUnitIdentifier = unit.Id,
        AdFormat = unit.Format switch { AdFormat.Banner => "BANNER", AdFormat.Interstitial => "INTER", _ => "REWARDED" },
        NetworkName = network,
        NetworkPlacement = network.Length == 0 ? "" : network.ToLowerInvariant().Replace(' ', '_') + "_" + unit.Format.ToString().ToLowerInvariant(),
        Placement = placement,
        CreativeIdentifier = network.Length == 0 ? "" : "sim-" + (++_creatives).ToString(CultureInfo.InvariantCulture),
        Revenue = revenue,
    };
}
