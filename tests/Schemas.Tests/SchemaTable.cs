using Google.Protobuf.Reflection;

namespace Velmora3D.Schemas.Tests;

/// <summary>The backend's schemas as the backend documents them: files, messages, fields, enums and services.</summary>
internal static class SchemaTable
{
    public sealed record FileRow(
        string Path, string Package, string CodeNamespace, Type Holder, string[] Imports, MessageRow[] Messages);

    /// <summary>Fields as "number name kind", in declaration order; a oneof member ends with "oneof GROUP".</summary>
    public sealed record MessageRow(string Name, params string[] Fields);

    public sealed record EnumRow(string FullName, params string[] Values);

    public sealed record RpcRow(string Name, string Request, string Response);

    public sealed record ServiceRow(string FullName, ServiceDescriptor Descriptor, Action<Grpc.Core.ServiceBinderBase> Bind, params RpcRow[] Rpcs);

    private const string V6 = "gameconfig.v6.config.resources.";
    private const string V3 = "gameconfig.v3.config.resources.";
    private const string Sb = "gameconfig.v2.stepback.resources.";

    private static readonly string[] DeviceFacts =
    [
        "1 advertising_id string", "2 app_bundle_id string", "3 os string", "4 build_number string",
        "5 app_bundle_version string", "6 sdk_version string", "7 device_id string", "8 game_id string",
        "9 user_id string", "10 language string", "11 is_tablet bool", "12 isp string", "13 locale string",
        "14 device_model string", "15 device_os_version string", "16 timezone_offset string",
        "17 free_diskpace string", "18 total_diskspace string", "19 att_status int64",
        "20 first_event_timestamp int64", "21 session_number int64",
    ];

    public static readonly FileRow[] Files =
    [
        new("gameconfig/config/v6/resources/config.proto", "gameconfig.v6.config.resources",
            "Quarn.Io.GameConfig.Proto.Config.V6.Resources", typeof(Quarn.Io.GameConfig.Proto.Config.V6.Resources.ConfigReflection),
            ["gameconfig/stepback/v2/resources/config.proto", "gameconfig/config/v3/resources/optin.proto",
             "gameconfig/config/v3/resources/gdpr.proto", "gameconfig/config/v6/resources/fenlo.proto"],
            [
                new("GameConfig", "1 values map<string,string>"),
                new("Config",
                    "1 game message " + V6 + "GameConfig", "2 stepback message " + Sb + "Config",
                    "3 optin message " + V3 + "Optin", "4 gdpr message " + V3 + "ConsentResponse",
                    "5 thresholds repeated " + V6 + "Threshold"),
            ]),
        new("gameconfig/config/v6/resources/fenlo.proto", "gameconfig.v6.config.resources",
            "Quarn.Io.GameConfig.Proto.Config.V6.Resources", typeof(Quarn.Io.GameConfig.Proto.Config.V6.Resources.FenloReflection), [],
            [new("Threshold", "1 percentile string", "2 value string")]),
        new("gameconfig/stepback/v2/resources/config.proto", "gameconfig.v2.stepback.resources",
            "Quarn.Io.GameConfig.Proto.Stepback.V2.Resources", typeof(Quarn.Io.GameConfig.Proto.Stepback.V2.Resources.ConfigReflection), [],
            [
                new("Config",
                    "1 banner_cpm_thresholds repeated " + Sb + "CPMThreshold",
                    "2 interstitial_cpm_thresholds repeated " + Sb + "CPMThreshold",
                    "3 rewarded_cpm_thresholds repeated " + Sb + "CPMThreshold", "4 sampled bool"),
                new("CPMThreshold", "1 stepback int64", "2 cpm string"),
            ]),
        new("gameconfig/config/v3/resources/optin.proto", "gameconfig.v3.config.resources",
            "Quarn.Io.GameConfig.Proto.Config.V3.Resources", typeof(Quarn.Io.GameConfig.Proto.Config.V3.Resources.OptinReflection), [],
            [
                new("DataButton", "1 option int64", "2 text string"),
                new("DataExtra", "1 type string", "2 text string", "3 after_seconds int64", "4 text_id int64", "5 order int64"),
                new("Data", "1 buttons repeated " + V3 + "DataButton", "2 extras repeated " + V3 + "DataExtra", "3 text_id int64"),
                new("OptinConfig", "1 data message " + V3 + "Data", "2 identifier string", "3 occurence string", "4 popup_type int64"),
                new("OptinText", "1 id int64", "2 title string", "3 desc string", "4 native_desc string"),
                new("Optin", "1 id string", "2 configs repeated " + V3 + "OptinConfig", "3 texts repeated " + V3 + "OptinText"),
            ]),
        new("gameconfig/config/v3/resources/gdpr.proto", "gameconfig.v3.config.resources",
            "Quarn.Io.GameConfig.Proto.Config.V3.Resources", typeof(Quarn.Io.GameConfig.Proto.Config.V3.Resources.GdprReflection), [],
            [
                new("Localization",
                "1 id string", "2 access_modify_data string", "3 am_back_btn string", "4 am_desc string", 
                "5 am_email_label string", "6 am_idfa_label string", "7 am_message_label string", "8 am_name_label string", 
                "9 am_save_btn string", "10 am_title string", "11 banner_desc string", "12 delete_desc string", 
                "13 delete_my_data string", "14 delete_title string", "15 initial_text_accept_button string", "16 initial_text_ads_consent string", 
                "17 initial_text_analytics string", "18 initial_text_desc string", "19 initial_text_information string", "20 initial_text_privacy_policy string", 
                "21 initial_text_tell_more string", "22 initial_text_title string", "23 language string", "24 learn_more_accept_button string", 
                "25 learn_more_desc string", "26 learn_more_desc_2 string", "27 learn_more_privacy_settings string", "28 learn_more_row_1 string", 
                "29 learn_more_row_2 string", "30 learn_more_row_3 string", "31 learn_more_title string", "32 partners_desc string", 
                "33 partners_title string", "34 privacy_button_first_phase string", "35 privacy_button_second_phase string", "36 privacy_desc string", 
                "37 privacy_desc_2 string", "38 privacy_desc_button string", "40 privacy_desc_off string", "41 privacy_row_1 string", 
                "42 privacy_row_2 string", "43 privacy_title string", "44 warning_accept_button string", "45 warning_confirm string", 
                "46 warning_desc string", "47 warning_result_accept_button string", "48 warning_result_confirm string", "49 warning_result_desc string", 
                "50 warning_result_title string", "51 warning_title string"),
                new("Consent", "1 id string", "2 ac bool", "3 adc bool"),
                new("History", "1 id string", "2 hash string", "3 from int64", "4 to int64"),
                new("ConsentResponse",
                    "1 localization message " + V3 + "Localization", "2 needs_consent bool", "3 has_consent bool", "4 ads_consent bool"),
            ]),
        new("gameconfig/config/v6/services/config.proto", "gameconfig.v6.config.services",
            "Quarn.Io.GameConfig.Proto.Config.V6.Services", typeof(Quarn.Io.GameConfig.Proto.Config.V6.Services.ConfigReflection),
            ["gameconfig/config/v6/resources/config.proto"],
            [
                new("GetConfigRequest",
                    "1 app_bundle_id string", "2 os string", "3 build_number string", "4 app_bundle_version string",
                    "5 sdk_version string", "6 device_id string", "7 game_id string", "8 user_id string",
                    "9 stepback_config_id int64", "10 eligible_for_stepback_sampling bool", "11 language string",
                    "12 is_tablet bool", "13 isp string", "14 locale string", "15 device_model string",
                    "16 device_os_version string", "17 timezone_offset string", "18 free_diskpace string",
                    "19 total_diskspace string", "20 att_status int64", "21 advertising_id string"),
            ]),
        new("gameconfig/postinit/v2/services/postinit.proto", "gameconfig.v2.postinit.services",
            "Quarn.Io.GameConfig.Proto.PostInit.V2.Services", typeof(Quarn.Io.GameConfig.Proto.PostInit.V2.Services.PostinitReflection), [],
            [
                new("PostInitRequest", DeviceFacts),
                new("Nothing"),
                new("GetConversionValueRequest",
                [
                    .. DeviceFacts,
                    "22 sum_revenue float", "23 sum_banner_revenue float", "24 sum_interstitial_revenue float",
                    "25 sum_rewarded_revenue float", "26 sum_banner_impressions int64", "27 sum_interstitial_impressions int64",
                    "28 sum_rewarded_impressions int64", "29 level_events int64", "30 successful_level_events int64",
                    "31 sum_iap_revenue float", "32 iap_currency string",
                ]),
                new("ConversionValue", "1 value int64"),
            ]),
        new("gameconfig/country/v1/country.proto", "gameconfig.v1.country.services",
            "Quarn.Io.GameConfig.Proto.Country.V1.Services", typeof(Quarn.Io.GameConfig.Proto.Country.V1.Services.CountryReflection), [],
            [new("FindMeRequest"), new("FindMeResponse", "1 country string")]),
        new("gameconfig/exchange/v1/exchange.proto", "gameconfig.v1.exchange.services",
            "Quarn.Io.GameConfig.Proto.Exchange.V1.Services", typeof(Quarn.Io.GameConfig.Proto.Exchange.V1.Services.ExchangeReflection), [],
            [new("ConvertRequest", "1 currency string", "2 revenue string"), new("ConvertResponse", "1 converted_revenue string")]),
        new("gameconfig/gdpr/v1/services/gdpr.proto", "gameconfig.v1.gdpr.services",
            "Quarn.Io.GameConfig.Proto.GDPR.V1.Services", typeof(Quarn.Io.GameConfig.Proto.GDPR.V1.Services.GdprReflection), [],
            [new("GiveConsentRequest", "1 advertising_id string", "2 ads_consent bool", "3 app_bundle_id string"), new("Nothing")]),
        new("event/v1/event.proto", "event.v1", "Quarn.Io.Tebra.Core.Event", typeof(Quarn.Io.Tebra.Core.Event.EventReflection), [],
            [
                new("ReceiverNetwork",
                    "1 network_type enum event.v1.ReceiverNetworkType", "2 prefix string",
                    "3 interval enum event.v1.ReceiverInterval", "4 metadata message event.v1.ReceiverMetadata"),
                new("ReceiverMetadata", "1 app_id string", "2 event_id string"),
                new("ParameterValue",
                    "1 string_value string oneof value", "2 double_value string oneof value", "3 int_value int64 oneof value"),
                new("TargetParameterValue", "1 key string", "2 value message event.v1.ParameterValue"),
                new("EventConfig",
                    "1 id string", "2 name string", "3 aggregator enum event.v1.CalculationAggregator",
                    "4 time_restriction int64", "5 parameter_value message event.v1.TargetParameterValue",
                    "6 occurrence enum event.v1.OccurrenceType", "7 type enum event.v1.EventType", "8 yield bool",
                    "9 condition message event.v1.Condition"),
                new("EventConfigSet", "1 events repeated event.v1.EventConfig", "2 operator enum event.v1.ChainOperator"),
                new("Segment",
                    "1 id string", "2 name string", "3 platform enum event.v1.Platform", "4 app_bundle_id string",
                    "5 receivers repeated event.v1.ReceiverNetwork", "6 event_config_set message event.v1.EventConfigSet",
                    "7 enabled bool"),
                new("CustomerData", "1 id message event.v1.Identifier", "2 user_mail string", "3 user_ip_address string"),
                new("EventMetadata", "1 created_at int64", "2 secret_key string"),
                new("Identifier", "1 idfa string", "2 gaid string", "3 adid string"),
                new("Condition", "1 value string", "2 operator enum event.v1.LevelConditionOperator"),
            ]),
        new("event/v1/info.proto", "event.v1", "Quarn.Io.Tebra.Core.Event", typeof(Quarn.Io.Tebra.Core.Event.InfoReflection), [],
            [
                new("LevelEventInfo", "1 level_progress int32", "2 level int32", "3 level_status bool"),
                new("RevenueEventInfo", "1 level_progress int32", "2 revenue string", "3 level_status bool"),
                new("EventInfo",
                    "1 level_event_info message event.v1.LevelEventInfo oneof info",
                    "2 revenue_event_info message event.v1.RevenueEventInfo oneof info"),
            ]),
        new("event/v1/client.proto", "event.v1", "Quarn.Io.Tebra.Client.Event", typeof(Quarn.Io.Tebra.Client.Event.ClientReflection),
            ["event/v1/event.proto"],
            [
                new("GetSegmentsRequest", "1 app_bundle_id string", "2 platform enum event.v1.Platform"),
                new("GetSegmentsResponse", "1 segments repeated event.v1.Segment"),
                new("DispatchEventRequest", "1 events repeated event.v1.ClientEvent"),
                new("ClientEvent", "1 event_config_id string", "2 value message event.v1.ParameterValue"),
                new("DispatchEventResponse"),
                new("TriggerRequest",
                    "1 app_bundle_id string", "2 platform enum event.v1.Platform", "3 segment_id string",
                    "4 events repeated event.v1.ClientEvent", "5 CustomerData message event.v1.CustomerData",
                    "6 event_metadata message event.v1.EventMetadata"),
                new("TriggerResponse"),
            ]),
        new("analytics/analytics.proto", "analyticspb", "Zarvo.Proto", typeof(Zarvo.Proto.AnalyticsReflection), [],
            [
                new("Device",
                    "1 DeviceID string", "2 Model string", "3 OperatingSystem string", "4 OperatingSystemVersion string",
                    "5 Language string", "6 WifiState string", "7 Carrier string", "8 Locale string", "9 IsTablet string",
                    "10 IPAddress string"),
                new("AppInfo", "1 ID string", "2 AppVersion string", "3 EngineVersion string", "4 SdkVersion string", "5 GameID string"),
                new("AdjustAttribution",
                    "1 AdID string", "2 Network string", "3 AdGroup string", "4 Campaign string", "5 Creative string",
                    "6 ClickLabel string", "7 TrackerName string", "8 TrackerToken string"),
                new("Location", "1 Country string"),
                new("Event",
                    "1 ID string", "2 Type string", "3 Timestamp int64", "4 UserID string", "5 FirstEventTimestamp uint64",
                    "6 Platform string", "7 EventData map<string,string>", "8 UserProperties map<string,string>",
                    "9 Device message analyticspb.Device", "10 AppInfo message analyticspb.AppInfo",
                    "11 Attribution message analyticspb.AdjustAttribution", "12 Location message analyticspb.Location"),
                new("Events", "1 Events repeated analyticspb.Event"),
                new("EventResponse", "1 Success bool"),
            ]),
    ];

    /// <summary>Values as "number SCHEMA_NAME CodeName".</summary>
    public static readonly EnumRow[] Enums =
    [
        new("event.v1.ChainOperator", "0 CHAIN_OPERATOR_UNSPECIFIED Unspecified", "1 CHAIN_OPERATOR_AND And", "2 CHAIN_OPERATOR_OR Or"),
        new("event.v1.Platform", "0 PLATFORM_UNSPECIFIED Unspecified", "1 PLATFORM_ANDROID Android", "2 PLATFORM_IOS Ios"),
        new("event.v1.OccurrenceType", "0 OCCURRENCE_TYPE_UNSPECIFIED Unspecified", "1 OCCURRENCE_TYPE_FIRST First"),
        new("event.v1.CalculationAggregator",
            "0 CALCULATION_AGGREGATOR_UNSPECIFIED Unspecified", "1 CALCULATION_AGGREGATOR_COUNT Count", "2 CALCULATION_AGGREGATOR_SUM Sum"),
        new("event.v1.ReceiverNetworkType",
            "0 RECEIVER_NETWORK_TYPE_UNSPECIFIED Unspecified", "1 RECEIVER_NETWORK_TYPE_FACEBOOK Facebook",
            "2 RECEIVER_NETWORK_TYPE_FIREBASE Firebase", "3 RECEIVER_NETWORK_TYPE_ADJUST Adjust"),
        new("event.v1.ReceiverInterval",
            "0 RECEIVER_INTERVAL_UNSPECIFIED Unspecified", "1 RECEIVER_INTERVAL_REALTIME Realtime", "2 RECEIVER_INTERVAL_SCHEDULE Schedule"),
        new("event.v1.EventType",
            "0 EVENT_TYPE_UNSPECIFIED Unspecified", "1 EVENT_TYPE_LEVEL Level", "2 EVENT_TYPE_INAPP Inapp",
            "3 EVENT_TYPE_CUSTOM Custom", "4 EVENT_TYPE_REVENUE Revenue"),
        new("event.v1.LevelConditionOperator",
            "0 CONDITION_OPERATOR_UNSPECIFIED ConditionOperatorUnspecified",
            "1 CONDITION_OPERATOR_GREATER_THAN ConditionOperatorGreaterThan",
            "2 CONDITION_OPERATOR_LESS_THAN ConditionOperatorLessThan",
            "3 CONDITION_OPERATOR_EQUAL_TO ConditionOperatorEqualTo",
            "4 CONDITION_OPERATOR_NOT_EQUAL_TO ConditionOperatorNotEqualTo",
            "5 CONDITION_OPERATOR_GREATER_THAN_OR_EQUAL_TO ConditionOperatorGreaterThanOrEqualTo",
            "6 CONDITION_OPERATOR_LESS_THAN_OR_EQUAL_TO ConditionOperatorLessThanOrEqualTo"),
    ];

    public static readonly ServiceRow[] Services =
    [
        new("gameconfig.v6.config.services.ConfigService",
            Quarn.Io.GameConfig.Proto.Config.V6.Services.ConfigService.Descriptor,
            b => Quarn.Io.GameConfig.Proto.Config.V6.Services.ConfigService.BindService(b, null),
            new RpcRow("Get", "gameconfig.v6.config.services.GetConfigRequest", V6 + "Config")),
        new("gameconfig.v2.postinit.services.PostInitService",
            Quarn.Io.GameConfig.Proto.PostInit.V2.Services.PostInitService.Descriptor,
            b => Quarn.Io.GameConfig.Proto.PostInit.V2.Services.PostInitService.BindService(b, null),
            new RpcRow("PostInit", "gameconfig.v2.postinit.services.PostInitRequest", "gameconfig.v2.postinit.services.Nothing"),
            new RpcRow("GetConversionValue", "gameconfig.v2.postinit.services.GetConversionValueRequest", "gameconfig.v2.postinit.services.ConversionValue")),
        new("gameconfig.v1.country.services.CountryService",
            Quarn.Io.GameConfig.Proto.Country.V1.Services.CountryService.Descriptor,
            b => Quarn.Io.GameConfig.Proto.Country.V1.Services.CountryService.BindService(b, null),
            new RpcRow("FindMe", "gameconfig.v1.country.services.FindMeRequest", "gameconfig.v1.country.services.FindMeResponse")),
        new("gameconfig.v1.exchange.services.ExchangeService",
            Quarn.Io.GameConfig.Proto.Exchange.V1.Services.ExchangeService.Descriptor,
            b => Quarn.Io.GameConfig.Proto.Exchange.V1.Services.ExchangeService.BindService(b, null),
            new RpcRow("Convert", "gameconfig.v1.exchange.services.ConvertRequest", "gameconfig.v1.exchange.services.ConvertResponse")),
        new("gameconfig.v1.gdpr.services.GDPRService",
            Quarn.Io.GameConfig.Proto.GDPR.V1.Services.GDPRService.Descriptor,
            b => Quarn.Io.GameConfig.Proto.GDPR.V1.Services.GDPRService.BindService(b, null),
            new RpcRow("GiveConsent", "gameconfig.v1.gdpr.services.GiveConsentRequest", "gameconfig.v1.gdpr.services.Nothing")),
        new("event.v1.ClientSegmentService",
            Quarn.Io.Tebra.Client.Event.ClientSegmentService.Descriptor,
            b => Quarn.Io.Tebra.Client.Event.ClientSegmentService.BindService(b, null),
            new RpcRow("GetSegments", "event.v1.GetSegmentsRequest", "event.v1.GetSegmentsResponse"),
            new RpcRow("DispatchEvent", "event.v1.DispatchEventRequest", "event.v1.DispatchEventResponse"),
            new RpcRow("Trigger", "event.v1.TriggerRequest", "event.v1.TriggerResponse")),
        new("analyticspb.Tracker",
            Zarvo.Proto.Tracker.Descriptor,
            b => Zarvo.Proto.Tracker.BindService(b, null),
            new RpcRow("Track", "analyticspb.Event", "analyticspb.EventResponse"),
            new RpcRow("TrackAll", "analyticspb.Events", "analyticspb.EventResponse")),
    ];

    public static FileDescriptor DescriptorOf(FileRow file) =>
        (FileDescriptor)file.Holder.GetProperty("Descriptor")!.GetValue(null)!;

    public static IEnumerable<MessageDescriptor> AllMessages() =>
        Files.SelectMany(f => DescriptorOf(f).MessageTypes);
}
