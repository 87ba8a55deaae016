using System.Text.Json;
using Platform;
using Zarvo.Config;
using Zarvo.Core;

namespace Zarvo.Analytics.Events;

// The event kinds: each names itself and appends its parameters in order.

/// <summary>A kind whose name is given when it is built.</summary>
public interface INamedEvent
{
    internal void RestoreName(string name);
}

public sealed class FirstOpenEvent : EventBase
{
    public FirstOpenEvent(long firstOpenTime) => AppendData(new EventParameter("first_open_time", firstOpenTime));
    internal FirstOpenEvent(StoredForm s) : base(s) { }
    public override string EventType => "first_open";
}

public sealed class AppUpdateEvent : EventBase
{
    public AppUpdateEvent(string? from, string? to)
    {
        AppendData(new EventParameter("from", from));
        AppendData(new EventParameter("to", to));
    }
    internal AppUpdateEvent(StoredForm s) : base(s) { }
    public override string EventType => "app_update";
}

public sealed class SessionStartEvent : EventBase
{
    public SessionStartEvent(long sessionId, int sessionNumber)
    {
        AppendData(new EventParameter("session_id", sessionId));
        AppendData(new EventParameter("session_number", sessionNumber));
    }
    internal SessionStartEvent(StoredForm s) : base(s) { }
    public override string EventType => "session_start";
}

public sealed class SessionDisruptEvent : EventBase
{
    public SessionDisruptEvent(float timeSpent) => AppendData(new EventParameter("time_spent", timeSpent));
    internal SessionDisruptEvent(StoredForm s) : base(s) { }
    public override string EventType => "session_disrupt";
}

public sealed class LevelEvent : EventBase
{
    public LevelEvent(int progress, int level, LevelStatus status, float duration, IEnumerable<KeyValuePair<string, object>>? extra)
        : this(progress, new EventParameter("level", level), status, duration, extra) { }

    public LevelEvent(int progress, string? level, LevelStatus status, float duration, IEnumerable<KeyValuePair<string, object>>? extra)
        : this(progress, new EventParameter("level", level), status, duration, extra) { }

    private LevelEvent(int progress, EventParameter level, LevelStatus status, float duration, IEnumerable<KeyValuePair<string, object>>? extra)
    {
        AppendData(level);
        AppendData(new EventParameter("progress", progress));
        AppendData(new EventParameter("duration", duration));
        AppendData(new EventParameter("status", (int)status));
        AppendData(new EventParameter("play_count", ZarvoAnalytics.Instance?.UserData?.PlayCount ?? 0));
        AppendExtras(extra);
    }

    internal LevelEvent(StoredForm s) : base(s) { }
    public override string EventType => "level_event";
}

public sealed class GenericEvent : EventBase, INamedEvent
{
    private string _name;
    public GenericEvent(string eventName) => _name = eventName;
    internal GenericEvent(StoredForm s) : base(s) => _name = "";
    public override string EventType => _name;
    void INamedEvent.RestoreName(string name) => _name = name;
}

public sealed class GenericEventWithParams : EventBase, INamedEvent
{
    private string _name;

    public GenericEventWithParams(string type, IEnumerable<KeyValuePair<string, object>>? extra)
    {
        _name = type;
        AppendExtras(extra);
    }

    internal GenericEventWithParams(StoredForm s) : base(s) => _name = "";
    public override string EventType => _name;
    void INamedEvent.RestoreName(string name) => _name = name;
}

public sealed class LowPerformanceEvent : EventBase
{
    public LowPerformanceEvent(int level, float fps, int threshold) : this(new EventParameter("level", level), fps, threshold) { }

    public LowPerformanceEvent(string? level, float fps, int threshold) : this(new EventParameter("level", level), fps, threshold) { }

    private LowPerformanceEvent(EventParameter level, float fps, int threshold)
    {
        AppendData(level);
        AppendData(new EventParameter("fps", fps));
        AppendData(new EventParameter("threshold", threshold));
    }

    internal LowPerformanceEvent(StoredForm s) : base(s) { }
    public override string EventType => "low_performance";
}

public sealed class ImpressionEvent : EventBase, INamedEvent
{
    private string _name;

    public ImpressionEvent(AdUnitType type, string? network, string? placement, double revenue, string? creativeId, bool appendEngagement)
    {
        _name = StringUtils.GetAdType(type) + "_impression";
        AppendData(new EventParameter("creative_id", creativeId));
        AppendData(new EventParameter("network", string.IsNullOrEmpty(network) ? "" : network));
        AppendData(new EventParameter("placement_id", string.IsNullOrEmpty(placement) ? "" : placement));
        AppendData(new EventParameter("revenue", revenue));
    }

    internal ImpressionEvent(StoredForm s) : base(s) => _name = "";
    public override string EventType => _name;
    void INamedEvent.RestoreName(string name) => _name = name;
}

public sealed class AdLoadEvent : EventBase
{
    public AdLoadEvent(AdUnitType type, double time, MaxSdkBase.AdInfo? adInfo)
    {
        var facade = ZarvoAnalytics.Instance;
        AppendData(new EventParameter("type", StringUtils.GetAdType(type)));
        AppendData(new EventParameter("load_time", time));
        AppendData(new EventParameter("network", adInfo?.NetworkName));
        AppendData(new EventParameter("network_placement", adInfo?.NetworkPlacement));
        AppendData(new EventParameter("placement", adInfo?.Placement));
        AppendData(new EventParameter("creative_id", adInfo?.CreativeIdentifier));
        AppendData(new EventParameter("ad_unit", adInfo?.AdUnitIdentifier));
        AppendData(new EventParameter("is_lat", facade is { IsLAT: true } ? "1" : "0"));
        if (facade == null) return;
        switch (type)
        {
            case AdUnitType.Banner:
                AppendData(new EventParameter("impression_count", facade.SessionBannerCount));
                break;
            case AdUnitType.Interstitial:
                AppendData(new EventParameter("impression_count", facade.SessionInterCount));
                AppendData(new EventParameter("missed_count", facade.SessionMissedInterCount));
                break;
            case AdUnitType.Rewarded:
                AppendData(new EventParameter("impression_count", facade.SessionRewardedCount));
                AppendData(new EventParameter("missed_count", facade.SessionMissedRewardedCount));
                break;
        }
    }

    internal AdLoadEvent(StoredForm s) : base(s) { }
    public override string EventType => "ad_load";
}

public sealed class AdRequestEvent : EventBase
{
    public AdRequestEvent(AdUnitType type) => AppendData(new EventParameter("type", StringUtils.GetAdType(type)));
    internal AdRequestEvent(StoredForm s) : base(s) { }
    public override string EventType => "ad_request";
}

public sealed class MissedOpportunityEvent : EventBase
{
    public MissedOpportunityEvent(AdUnitType type) => AppendData(new EventParameter("type", StringUtils.GetAdType(type)));
    internal MissedOpportunityEvent(StoredForm s) : base(s) { }
    public override string EventType => "missed_opportunity";
}

public sealed class StepbackFill : EventBase
{
    public StepbackFill(AdUnitType type, StepbackFillEvent fill, bool success)
    {
        AppendData(new EventParameter("ad_type", StringUtils.GetAdType(type)));
        AppendData(new EventParameter("is_lat", fill.IsLat ? "1" : "0"));
        AppendData(new EventParameter("network", fill.Network));
        AppendData(new EventParameter("line_item_name", fill.LineItemName));
        AppendData(new EventParameter("duration", fill.Duration));
        AppendData(new EventParameter("status", success ? "1" : "0"));
        AppendData(new EventParameter("fill_index", fill.FillIndex));
        AppendData(new EventParameter("previous_fill_index", fill.PreviousFillIndex));
        AppendData(new EventParameter("current_floor", fill.CurrentFloor));
        AppendData(new EventParameter("previous_floor", fill.PreviousFloor));
    }

    internal StepbackFill(StoredForm s) : base(s) { }
    public override string EventType => "line_item_request";

    /// <summary>The ad format an ad-server notice names: "INTERSTITIAL", "REWARDED_VIDEO", else banner.</summary>
    public static AdUnitType AdUnitTypeOf(string? adType) => adType switch
    {
        "INTERSTITIAL" => AdUnitType.Interstitial,
        "REWARDED_VIDEO" => AdUnitType.Rewarded,
        _ => AdUnitType.Banner,
    };
}

public sealed class AdExpiredEvent : EventBase
{
    /// <exception cref="JsonException">The notice is not an expired-line-item record.</exception>
    public AdExpiredEvent(string json)
    {
        var record = JsonSerializer.Deserialize<AdExpired>(json) ?? throw new JsonException("The expired notice is empty");
        AppendData(new EventParameter("type", StringUtils.GetAdType(StepbackFill.AdUnitTypeOf(record.AdType))));
        AppendData(new EventParameter("line_item_name", record.Line));
        AppendData(new EventParameter("network", record.Network));
        AppendData(new EventParameter("stepback", record.Stepback));
        AppendData(new EventParameter("is_lat", record.IsLat ? "1" : "0"));
    }

    internal AdExpiredEvent(StoredForm s) : base(s) { }
    public override string EventType => "ad_expired";
}

public sealed class GDPRGaveConsentEvent : EventBase
{
    public GDPRGaveConsentEvent(bool consent) => AppendData(new EventParameter("consent", consent ? 1 : 0));
    internal GDPRGaveConsentEvent(StoredForm s) : base(s) { }
    public override string EventType => "gdpr_gave_consent";
}

public sealed class RateUsImpressionEvent : EventBase
{
    public RateUsImpressionEvent()
    {
        var config = ZarvoGameConfig.Instance;
        AppendData(new EventParameter("config_show_level", config.GetIntValueWithOverride("rate_us_show_level", "rate_us_show_level")));
        AppendData(new EventParameter("config_show_session", config.GetIntValueWithOverride("rate_us_show_session", "rate_us_show_session")));
        AppendData(new EventParameter("config_show_type", config.GetIntValueWithOverride("rate_us_type", "rate_us_type")));
    }

    internal RateUsImpressionEvent(StoredForm s) : base(s) { }
    public override string EventType => "rate_us_impression";
}

public sealed class RateUsChoiceEvent : EventBase
{
    public RateUsChoiceEvent(int showedSession, int showedLevel, bool choice, int configShowSession, int configShowLevel, int showType)
    {
        AppendData(new EventParameter("showed_session", showedSession));
        AppendData(new EventParameter("showed_level", showedLevel));
        AppendData(new EventParameter("choice", choice ? "1" : "0"));
        AppendData(new EventParameter("config_show_level", configShowLevel));
        AppendData(new EventParameter("config_show_session", configShowSession));
        AppendData(new EventParameter("config_show_type", showType));
    }

    internal RateUsChoiceEvent(StoredForm s) : base(s) { }
    public override string EventType => "rate_us_choice";
}

public sealed class CrossPromoImpressionEvent : EventBase
{
    public CrossPromoImpressionEvent(string? gameId, string? gameName, string? creative)
    {
        AppendData(new EventParameter("game_id", gameId));
        AppendData(new EventParameter("game_name", gameName));
        AppendData(new EventParameter("creative", creative));
    }

    internal CrossPromoImpressionEvent(StoredForm s) : base(s) { }
    public override string EventType => "cross_promo_impression";
}

public sealed class CrossPromoClickEvent : EventBase
{
    public CrossPromoClickEvent(string? gameId, string? gameName, string? creative)
    {
        AppendData(new EventParameter("game_id", gameId));
        AppendData(new EventParameter("game_name", gameName));
        AppendData(new EventParameter("creative", creative));
    }

    internal CrossPromoClickEvent(StoredForm s) : base(s) { }
    public override string EventType => "cross_promo_click";
}

public sealed class MarketEvent : EventBase
{
    public MarketEvent(string? type, int id, double cost) : this(type, new EventParameter("id", id), cost) { }

    public MarketEvent(string? type, string? id, double cost) : this(type, new EventParameter("id", id), cost) { }

    private MarketEvent(string? type, EventParameter id, double cost)
    {
        AppendData(new EventParameter("type", type));
        AppendData(id);
        AppendData(new EventParameter("cost", cost));
    }

    internal MarketEvent(StoredForm s) : base(s) { }
    public override string EventType => "market_purchase";
}

public sealed class InAppPurchaseEvent : EventBase
{
    public InAppPurchaseEvent(string? productName, string? currency, double price, int validated)
    {
        AppendData(new EventParameter("product", productName));
        AppendData(new EventParameter("currency", currency));
        AppendData(new EventParameter("price", price));
        AppendData(new EventParameter("valid", validated));
    }

    internal InAppPurchaseEvent(StoredForm s) : base(s) { }
    public override string EventType => "iap";
}

public sealed class UserEngagement : EventBase
{
    public UserEngagement(double engagementTime, string? origin)
    {
        AppendData(new EventParameter("engagement_time_msec", engagementTime));
        AppendData(new EventParameter("origin", origin));
    }

    internal UserEngagement(StoredForm s) : base(s) { }
    public override string EventType => "engagement";
}
