namespace Zarvo.Config;

public sealed partial class ZarvoGameConfig
{
    /// <summary>The SDK's configuration keys, as the backend sends them.</summary>
    public static class GlobalConfigKeys
    {
        /// <summary>The switch that lets a forcing reply turn the debug console on.</summary>
        public static string EnableDebugConsole { get; } = "enable_debug_console";
        public static string FirstInterstitialDelaySeconds { get; } = "first_interstitial_delay_seconds";
        public static string InterstitialIntervalSeconds { get; } = "interstitial_interval_seconds";
        public static string RewardedGraceSeconds { get; } = "rewarded_grace_seconds";
        public static string StepbackConfigId { get; } = "stepback_config_id";
        public static string ForceLogLevel { get; } = "force_log_level";
        public static string LogLevel { get; } = "log_level";
        public static string UseCrossPromotion { get; } = "use_cross_promotion";
        public static string LTVConversionType { get; } = "ltv_conversion_type";
        public static string LTVTrigger { get; } = "ltv_trigger";
        public static string LTVTriggerDelay { get; } = "ltv_trigger_delay";
        public static string LTVPredictionFirstNSeconds { get; } = "ltv_prediction_first_n_seconds";
        public static string EnableLTVPrediction { get; } = "enable_ltv_prediction";
        public static string LineItemSamplingPercentage { get; } = "line_item_sampling_percentage";
        public static string StepbackSamplingResetInSessions { get; } = "stepback_sampling_reset_in_sessions";
        public static string AdIntervalConfigId { get; } = "ad_interval_config_id";
        public static string AdIntervalDaysConfig { get; } = "ad_interval_days_config";
        public static string AdIntervalSessionsConfig { get; } = "ad_interval_sessions_config";
        public static string AdIntervalAdsConfig { get; } = "ad_interval_ads_config";
        public static string AdIntervalSessionAdsConfig { get; } = "ad_interval_session_ads_config";
        public static string LoseInterConfig { get; } = "lose_inter_config";
        public static string RewardedInterConfig { get; } = "rewarded_inter_config";
        public static string RewardedLoseConfig { get; } = "rewarded_lose_config";
        public static string RateUsTitleText { get; } = "rate_us_title_text";
        public static string RateUsText { get; } = "rate_us_text";
        public static string RateUsType { get; } = "rate_us_type";
        public static string RateUsShowLevel { get; } = "rate_us_show_level";
        public static string RateUsShowSession { get; } = "rate_us_show_session";
        public static string OptinConfigWhere { get; } = "optin_where";
        public static string OptinConfigID { get; } = "optin_id";
        public static string OptinConfigIDExisting { get; } = "optin_id_existing";
        public static string FirebaseRemoteConfigCheck { get; } = "zarvo_remote_config_check";
        public static string LowFPSThreshold { get; } = "low_fps_threshold";
        public static string ShowATT { get; } = "show_att";
        public static string ATTiOSVersionCondition { get; } = "att_ios_version_condition";
        public static string EnableCVT { get; } = "enable_cvt";
        public static string DisableATTGDPRMechanism { get; } = "disable_att_gdpr_mechanism";
    }

    /// <summary>The Firebase Remote Config keys that override some of the SDK's keys, under the same names.</summary>
    public static class FirebaseRemoteConfigGlobalConfigKeys
    {
        public static string FirstInterstitialDelaySeconds { get; } = "zarvo_first_interstitial_delay_seconds";
        public static string InterstitialIntervalSeconds { get; } = "zarvo_interstitial_interval_seconds";
        public static string RewardedGraceSeconds { get; } = "zarvo_rewarded_grace";
        public static string StepbackConfigId { get; } = "sb";
        public static string AdIntervalConfigId { get; } = "ad_interval_config_id";
        public static string AdIntervalDaysConfig { get; } = "ad_interval_days_config";
        public static string AdIntervalSessionsConfig { get; } = "ad_interval_sessions_config";
        public static string AdIntervalAdsConfig { get; } = "ad_interval_ads_config";
        public static string AdIntervalSessionAdsConfig { get; } = "ad_interval_session_ads_config";
        public static string LoseInterConfig { get; } = "lose_inter_config";
        public static string RewardedInterConfig { get; } = "rewarded_inter_config";
        public static string RewardedLoseConfig { get; } = "rewarded_lose_config";
        public static string RateUsTitleText { get; } = "rate_us_title_text";
        public static string RateUsText { get; } = "rate_us_text";
        public static string RateUsType { get; } = "rate_us_type";
        public static string RateUsShowLevel { get; } = "rate_us_show_level";
        public static string RateUsShowSession { get; } = "rate_us_show_session";
        public static string OptinConfigWhere { get; } = "optin_where";
        public static string OptinConfigID { get; } = "optin_id";
        public static string OptinConfigIDExisting { get; } = "optin_id_e";
        public static string FirebaseRemoteConfigCheck { get; } = "zarvo_remote_config_check";
        public static string ShowATT { get; } = "show_att";
        public static string ATTiOSVersionCondition { get; } = "att_ios_version_condition";
        public static string EnableCVT { get; } = "enable_cvt";
        public static string DisableATTGDPRMechanism { get; } = "disable_att_gdpr_mechanism";
    }
}
