using System.Globalization;
using Quarn.Io.GameConfig.Proto.PostInit.V2.Services;
using Zarvo.Core;

namespace Zarvo.Config;

// The conversion-value request of the conversion-value tracker.
public sealed partial class ZarvoGameConfig
{
    /// <summary>
    /// Asks the backend for a conversion value built from the tracker's totals, when the configuration
    /// enables it. Fire and forget: a failure is one debug line and is not retried.
    /// </summary>
    public async void GetAndSetConversionValue()
    {
        if (GetIntValueWithOverride("enable_cvt", "enable_cvt") != 1) return;
        Log.Instance.Debug("<--", "GetAndSetConversionValue");
        var user = AnalyticsUser.UserData;
        var advertisingId = user?.AdvertisingIdentifier;
        var tracker = ConversionValueTracker.Instance;
        var request = new GetConversionValueRequest
        {
            AdvertisingId = string.IsNullOrEmpty(advertisingId) ? AdvertisingIdFetcher.AllZeroId : advertisingId,
            FirstEventTimestamp = user?.FirstTouchTimestamp ?? 0,
            SumRevenue = tracker.GetSumRevenue(),
            SumBannerRevenue = tracker.GetSumBannerRevenue(),
            SumInterstitialRevenue = tracker.GetSumInterstitialRevenue(),
            SumRewardedRevenue = tracker.GetSumRewardedRevenue(),
            SumBannerImpressions = tracker.GetBannerImpressions(),
            SumInterstitialImpressions = tracker.GetInterstitialImpressions(),
            SumRewardedImpressions = tracker.GetRewardedImpressions(),
            LevelEvents = tracker.GetSumLevelEvents(),
            SuccessfulLevelEvents = tracker.GetSumSuccessfulLevelEvents(),
            IapCurrency = tracker.GetIAPCurrency(),
            SumIapRevenue = (float)tracker.GetIAPRevenue(),
        };
        WriteRequestFacts(request, user);
        ConversionValue reply;
        try
        {
            reply = await _grpcClient.GetConversionValue(request);
        }
        catch (Exception e)
        {
            Log.Instance.Debug(e.Message, "GetAndSetConversionValue");
            return;
        }
        if (reply.Value >= 0)
        {
            Log.Instance.Debug("Updating Conversion Value to " + reply.Value.ToString(CultureInfo.InvariantCulture), "GetAndSetConversionValue");
            DeviceUtils.UpdateConversionValue((int)reply.Value);
        }
        else
        {
            Log.Instance.Debug("Conversion Value requested returned below 0 which means no-op", "GetAndSetConversionValue");
        }
    }
}
