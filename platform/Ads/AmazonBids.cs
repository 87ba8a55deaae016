using Engine;

namespace Platform.Ads;

/// <summary>
/// The local stand-in for the header-bidding SDK: a bid request answers after the simulator's load latency,
/// with a bid when the fill draw fills and an error otherwise. The answer is handed to the mediation
/// layer as a local extra parameter of the ad unit.
/// </summary>
public static class AmazonBids
{
    public static bool IsInitialized { get; private set; }
    public static string AppId { get; private set; } = "";
    public static string AdNetwork { get; private set; } = "";

    public static void Initialize(string appId)
    {
        AppId = appId ?? "";
        IsInitialized = AppId.Length > 0;
        AdSimulator.Log("bids_initialize", ("app_id", AppId));
    }

    public static void EnableLogging(bool on)
    {
    }

    public static void EnableTesting(bool on)
    {
    }

    public static void UseGeoLocation(bool on)
    {
    }

    public static void SetAdNetworkInfo(string network) => AdNetwork = network ?? "";

    /// <summary>Asks for a bid for the slot; exactly one of the two callbacks follows on the main thread.</summary>
    public static BidRequest LoadBid(string slotId, int width, int height, Action<BidResponse> onSuccess, Action<BidError> onFailure)
    {
        var request = new BidRequest(slotId, width, height);
        AdSimulator.Log("bid_request", ("slot", slotId), ("size", $"{width}x{height}"));
        AdSimulator.After(AdSimulator.Settings.LoadLatencySeconds, () =>
        {
            if (request.Cancelled) return;
            var error = IsInitialized ? AdSimulator.DrawFill() : new MaxSdkBase.ErrorInfo(-1, "Bids are not initialised");
            if (error == null)
            {
                AdSimulator.Log("bid", ("slot", slotId));
                onSuccess(new BidResponse(slotId, "amzn-" + slotId));
            }
            else
            {
                AdSimulator.Log("bid_failed", ("slot", slotId), ("code", error.Code));
                onFailure(new BidError(error.Code, error.Message));
            }
        });
        return request;
    }

    internal static void Reset()
    {
        IsInitialized = false;
        AppId = "";
        AdNetwork = "";
    }
}

/// <summary>A bid request under way; a dropped one never answers.</summary>
public sealed class BidRequest(string slotId, int width, int height)
{
    public string SlotId { get; } = slotId;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;
}

public sealed record BidResponse(string SlotId, string Payload);

public sealed record BidError(int Code, string Message);
