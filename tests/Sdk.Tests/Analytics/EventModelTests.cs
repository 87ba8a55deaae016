using System.Globalization;
using Platform;
using Zarvo.Analytics;
using Zarvo.Analytics.Events;
using Zarvo.Core;

namespace Sdk.Tests.Analytics;

public sealed class EventModelTests
{
    public static TheoryData<string, Func<string?>, string> Renderings => new()
    {
        { "int", () => EventParameter.Render(-5), "-5" },
        { "int large", () => EventParameter.Render(1234567), "1234567" },
        { "float tenth", () => EventParameter.Render(0.1f), "0.1" },
        { "float ten million", () => EventParameter.Render(1e7f), "1E+07" },
        { "double ten million", () => EventParameter.Render(1e7), "10000000" },
        { "float 7 digits", () => EventParameter.Render(1234567890f), "1.234568E+09" },
        { "float small", () => EventParameter.Render(0.00001f), "1E-05" },
        { "double fraction", () => EventParameter.Render(-0.25), "-0.25" },
        { "double integral", () => EventParameter.Render(3.0), "3" },
        { "float NaN", () => EventParameter.Render(float.NaN), "NaN" },
        { "double infinity", () => EventParameter.Render(double.PositiveInfinity), "Infinity" },
        { "double minus infinity", () => EventParameter.Render(double.NegativeInfinity), "-Infinity" },
        { "long", () => EventParameter.Render(-9_000_000_000L), "-9000000000" },
        { "extra bool", () => EventParameter.RenderAny(true), "True" },
        { "extra short goes by its text", () => EventParameter.RenderAny((short)-3), "-3" },
        { "extra decimal", () => EventParameter.RenderAny(1.5m), "1.5" },
        { "extra text", () => EventParameter.RenderAny("x"), "x" },
        { "extra null stays missing", () => EventParameter.RenderAny(null), null! },
    };

    [Theory]
    [MemberData(nameof(Renderings))]
    public void ParameterTexts_AreTheSame_UnderGermanAndSwedishNumberFormats(string row, Func<string?> render, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "de-DE", "sv-SE" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.True(expected == render(), row + " under " + culture + " gave " + render());
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    private static readonly Dictionary<string, object> Extra = new() { ["MoveCount"] = 7, ["Ratio"] = 0.5f };

    /// <summary>Each of the 22 kinds: its name and its parameters in order.</summary>
    public static TheoryData<string, Func<EventBase>, string, string> Kinds => new()
    {
        { "FirstOpenEvent", () => new FirstOpenEvent(1700000000123), "first_open", "first_open_time=1700000000123" },
        { "AppUpdateEvent", () => new AppUpdateEvent("1.0.0", "1.1.0"), "app_update", "from=1.0.0;to=1.1.0" },
        { "SessionStartEvent", () => new SessionStartEvent(42L, 3), "session_start", "session_id=42;session_number=3" },
        { "SessionDisruptEvent", () => new SessionDisruptEvent(1799.5f), "session_disrupt", "time_spent=1799.5" },
        { "LevelEvent", () => new LevelEvent(4, 12, LevelStatus.Success, 61.25f, Extra), "level_event", "level=12;progress=4;duration=61.25;status=1;play_count=0;MoveCount=7;Ratio=0.5" },
        { "LevelEvent text", () => new LevelEvent(4, "L12", LevelStatus.Fail, 0f, null), "level_event", "level=L12;progress=4;duration=0;status=0;play_count=0" },
        { "GenericEvent", () => new GenericEvent("market_click"), "market_click", "" },
        { "GenericEventWithParams", () => new GenericEventWithParams("fcm_token_received", new Dictionary<string, object> { ["token"] = "t-1" }), "fcm_token_received", "token=t-1" },
        { "LowPerformanceEvent", () => new LowPerformanceEvent("12", 20f, 30), "low_performance", "level=12;fps=20;threshold=30" },
        { "ImpressionEvent", () => new ImpressionEvent(AdUnitType.Rewarded, null, "p-1", 0.002, "c-1", false), "rewarded_impression", "creative_id=c-1;network=;placement_id=p-1;revenue=0.002" },
        { "AdLoadEvent", () => new AdLoadEvent(AdUnitType.Banner, 1.5, new MaxSdkBase.AdInfo { NetworkName = "n", AdUnitIdentifier = "u" }), "ad_load", "type=banner;load_time=1.5;network=n;network_placement=;placement=;creative_id=;ad_unit=u;is_lat=0;impression_count=0" },
        { "AdRequestEvent", () => new AdRequestEvent(AdUnitType.Interstitial), "ad_request", "type=interstitial" },
        { "MissedOpportunityEvent", () => new MissedOpportunityEvent(AdUnitType.Rewarded), "missed_opportunity", "type=rewarded" },
        { "StepbackFill", () => new StepbackFill(AdUnitType.Interstitial, new StepbackFillEvent { IsLat = true, Network = "n", LineItemName = "li", Duration = 250, FillIndex = 2, PreviousFillIndex = 1, CurrentFloor = "1.5", PreviousFloor = "2" }, true), "line_item_request", "ad_type=interstitial;is_lat=1;network=n;line_item_name=li;duration=250;status=1;fill_index=2;previous_fill_index=1;current_floor=1.5;previous_floor=2" },
        { "AdExpiredEvent", () => new AdExpiredEvent("""{"line":"li","network":"n","stepback":3,"is_lat":false,"ad_type":"REWARDED_VIDEO"}"""), "ad_expired", "type=rewarded;line_item_name=li;network=n;stepback=3;is_lat=0" },
        { "AdExpiredEvent other type", () => new AdExpiredEvent("""{"ad_type":"NATIVE"}"""), "ad_expired", "type=banner;line_item_name=;network=;stepback=0;is_lat=0" },
        { "GDPRGaveConsentEvent", () => new GDPRGaveConsentEvent(true), "gdpr_gave_consent", "consent=1" },
        { "RateUsImpressionEvent", () => new RateUsImpressionEvent(), "rate_us_impression", "config_show_level=-1;config_show_session=-1;config_show_type=1" },
        { "RateUsChoiceEvent", () => new RateUsChoiceEvent(3, 9, false, 3, -1, 0), "rate_us_choice", "showed_session=3;showed_level=9;choice=0;config_show_level=-1;config_show_session=3;config_show_type=0" },
        { "CrossPromoImpressionEvent", () => new CrossPromoImpressionEvent("g", "Game", "v.mp4"), "cross_promo_impression", "game_id=g;game_name=Game;creative=v.mp4" },
        { "CrossPromoClickEvent", () => new CrossPromoClickEvent("g", "Game", "v.mp4"), "cross_promo_click", "game_id=g;game_name=Game;creative=v.mp4" },
        { "MarketEvent", () => new MarketEvent("coins", 5, 0.99), "market_purchase", "type=coins;id=5;cost=0.99" },
        { "InAppPurchaseEvent", () => new InAppPurchaseEvent("no_ads", "EUR", 2.99, 1), "iap", "product=no_ads;currency=EUR;price=2.99;valid=1" },
        { "UserEngagement", () => new UserEngagement(1500.0, "app"), "engagement", "engagement_time_msec=1500;origin=app" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKind_NamesItself_AddsItsParametersInOrder_AndRoundTripsThroughTheStoredForm(string kind, Func<EventBase> make, string type, string parameters)
    {
        using var world = new AnalyticsWorld(null);
        Zarvo.Config.ZarvoGameConfig.Instance.Init();
        var record = make();

        Assert.Equal(type, record.EventType);
        Assert.Equal(parameters, string.Join(";", record.EventData.Select(p => p.Key + "=" + p.Value)));
        var stored = EventJson.Serialize(record);
        Assert.StartsWith("{\"$type\":\"" + kind.Split(' ')[0] + "\",\"event_id\":\"" + record.Id + "\"", stored);
        var back = EventJson.Read(stored);
        Assert.IsType(record.GetType(), back);
        Assert.Equal(type, back.EventType);
        Assert.Equal(stored, EventJson.Serialize(back));
    }

    [Fact]
    public void TheUserProperties_AreThe17OfTheFacade_WithTheLatMarkAndTheZoneOffset()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus-0530", TimeSpan.FromMinutes(330), "plus-0530", "plus-0530");
        using var world = new AnalyticsWorld(null);
        var facade = world.Facade;
        var clock = Clocks.At(DateTimeOffset.UtcNow, zone);
        AnalyticsClock.Time = clock;
        facade.SetAdvertisingIdentifier(AdvertisingIdFetcher.AllZeroId);
        var record = new GenericEvent("props");

        Assert.Equal(
            ["session_id", "session_number", "advertising_id", "is_lat", "timezone_offset", "free_diskspace", "total_diskspace", "push_notifications_status",
                "connection_state", "wifi_state", "processor_frequency", "processor_count", "processor_type", "avg_fps", "att_status", "fcm_token", "firebase_instance_id"],
            record.UserProperties.Keys);
        Assert.Equal(("1", "19800", "-1", "0", "1", "1"), (record.UserProperties["is_lat"], record.UserProperties["timezone_offset"],
            record.UserProperties["free_diskspace"], record.UserProperties["att_status"], record.UserProperties["connection_state"], record.UserProperties["wifi_state"]));
        Assert.Equal(facade.GetSessionId().ToString(CultureInfo.InvariantCulture), record.UserProperties["session_id"]);
        facade.SetAdvertisingIdentifier("");
        Assert.Equal("0", new GenericEvent("props").UserProperties["is_lat"]);
    }

    [Fact]
    public void EachEvent_HasItsOwnDeviceRecord_AndItsOwnId()
    {
        using var world = new AnalyticsWorld(null);
        var first = new GenericEvent("a");
        DeviceFacts.Current = new PhoneFacts { Carrier = "Telia" };
        var second = new GenericEvent("b");

        Assert.Equal(("unknown", "Telia"), (first.Device.Carrier, second.Device.Carrier));
        Assert.NotEqual(first.Id, second.Id);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first.Id);
        Assert.Same(first.App, second.App);
    }

    [Fact]
    public void AnExtraParameterThatClashesWithABuiltInOne_IsDroppedWithAWarning_AndTheEventIsStillSent()
    {
        using var world = new AnalyticsWorld(null);
        world.Facade.LogLevelEvent(1, 7, LevelStatus.Fail, 0, new Dictionary<string, object> { ["level"] = 99, ["MoveCount"] = 3 });

        var level = EventsLog.Read().Single(e => e.GetProperty("event_type").GetString() == "level_event");
        Assert.Equal("7", EventsLog.Data(level)["level"]);
        Assert.Equal("3", EventsLog.Data(level)["MoveCount"]);
        Assert.Contains("[WARN]Zarvo/AppendExtras: Dropped the extra parameter level of level_event: the event has its own", world.Lines);
    }

    [Fact]
    public void AddingAParameterTwiceByHand_IsAnError()
    {
        using var world = new AnalyticsWorld(null);
        var record = new GenericEvent("x");
        record.AppendData(new EventParameter("k", 1));
        Assert.Throws<ArgumentException>(() => record.AppendData(new EventParameter("k", 2)));
    }
}
