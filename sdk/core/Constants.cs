namespace Zarvo.Core;

/// <summary>The SDK's stored-preference keys. A boolean that is set is stored as the integer 1.</summary>
public static class Constants
{
    public static readonly string GDPRPrefKey = "Zarvo.GDPR";
    public static readonly string VIPUserKey = "QUARN.VIPUser";
    public static readonly string AnalyticsData = "Zarvo.AnalyticsUserData";
    public static readonly string EventData = "Zarvo.EventData";
    public static readonly string EventDatagRPC = "Zarvo.EventData.gRPC";
    public static readonly string ConfigLogLevel = "Zarvo.Config.LogLevel";
    public static readonly string ConfigDebugConsole = "Zarvo.Config.DebugConsole";
    public static readonly string CrossPromotionData = "Zarvo.CrossPromo";
    public static readonly string CrossPromotionCacheTime = "Zarvo.CrossPromoCacheTime";
    public static readonly string AppVersion = "Zarvo.AppVersion";
    public static readonly string RateUs = "Zarvo.RateUsShown";
    public static readonly string ConversionValueData = "Zarvo.ConversionValueData";
    public static readonly string WasStepbackSamplingUser = "Zarvo.StepbackSamplingUser";
    public static readonly string DebugConsoleState = "Zarvo.DebugConsoleState";
    public static readonly string FCMToken = "Zarvo.FCMToken";
}
