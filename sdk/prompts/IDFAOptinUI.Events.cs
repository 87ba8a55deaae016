/*
 * Builds and sends the prompt's analytics events. Common supplies the test ids and place, the
 * caller's fill adds the event's own values, and SendEvent hands the finished dictionary to
 * EventSink when one is set, otherwise to the analytics facade if it exists.
 */
using System.Globalization;
using Zarvo.Config;
using Zarvo.Core;

namespace Zarvo.UI.IDFAOptin;

// The parameters every prompt event carries, and how an event is sent.
public sealed partial class IDFAOptinUI
{
    private Dictionary<string, object> Common()
    {
        var config = ZarvoGameConfig.Instance;
        return new Dictionary<string, object>
        {
            ["test_id"] = CurrentTestIdentifier,
            ["existing_test_id"] = config.GetStringValueWithOverride(ZarvoGameConfig.GlobalConfigKeys.OptinConfigIDExisting, ZarvoGameConfig.FirebaseRemoteConfigGlobalConfigKeys.OptinConfigIDExisting),
            ["original_test_id"] = config.GetStringValueWithOverride(ZarvoGameConfig.GlobalConfigKeys.OptinConfigID, ZarvoGameConfig.FirebaseRemoteConfigGlobalConfigKeys.OptinConfigID),
            ["shown_at"] = PlaceName(CurrentTestPlace),
        };
    }

    private static void SendEvent(string name, Dictionary<string, object> parameters, Action<Dictionary<string, object>> fill)
    {
        // Filled before sending and on top of the common values, so a key set in both keeps the
        // caller's value.
        fill(parameters);
        if (EventSink != null) EventSink(name, parameters);
        else ZarvoAnalytics.Instance?.LogGenericEventWithParams(name, parameters);
    }

    private static int IsLat() => ZarvoGameConfig.Instance.AnalyticsUser.UserData?.AdvertisingIdentifier == AllZeroId ? 1 : 0;

    private static int Progress() => ZarvoGameConfig.Instance.AnalyticsUser.UserData?.SuccessfulLevels ?? 0;

    /// <summary>
    /// A configured number outside the enum is sent as digits: 42 gives "42".
    /// </summary>
    private static string PlaceName(OptinPlace place) =>
        Enum.IsDefined(place) ? place.ToString() : ((int)place).ToString(CultureInfo.InvariantCulture);
}
