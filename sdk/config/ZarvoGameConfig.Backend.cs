using System.Globalization;
using System.Text.Json;
using Google.Protobuf;
using Quarn.Io.GameConfig.Proto;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Quarn.Io.GameConfig.Proto.Config.V6.Services;
using Quarn.Io.GameConfig.Proto.Country.V1.Services;
using Quarn.Io.GameConfig.Proto.Exchange.V1.Services;
using Quarn.Io.GameConfig.Proto.GDPR.V1.Services;
using Quarn.Io.GameConfig.Proto.PostInit.V2.Services;
using Zarvo.Analytics;
using Zarvo.Core;
using Zarvo.Internal.Analytics;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;
using StepbackReply = Quarn.Io.GameConfig.Proto.Stepback.V2.Resources.Config;

namespace Zarvo.Config;

// The calls to the game-configuration backend and what is done with their replies.
public sealed partial class ZarvoGameConfig
{
    private const int SampledStepbackConfigId = 99;

    /// <summary>
    /// Fetches the configuration: builds the request, waits for the advertising id (the country lookup
    /// need not wait), then sends it. The reply or the failure ends in <see cref="GameConfigFetched"/>.
    /// </summary>
    public void Fetch()
    {
        bool overridden = HasStepbackRemoteConfigOverride();
        long stepbackConfigId = overridden
            ? GetIntValueWithOverride(GlobalConfigKeys.StepbackConfigId, FirebaseRemoteConfigGlobalConfigKeys.StepbackConfigId)
            : 0;
        bool wasSampled = PreferenceStorage.Instance.HasKey(Constants.WasStepbackSamplingUser);
        var user = AnalyticsUser.UserData;
        if (wasSampled && !overridden)
        {
            stepbackConfigId = SampledStepbackConfigId;
            Log.Instance.Debug(
                string.Format(CultureInfo.InvariantCulture,
                    "Setting stepback config (because user was stepback sampling user before and session num is {0})) ID from ZarvoGameConfig to ",
                    user?.AmountSession ?? 0) + SampledStepbackConfigId.ToString(CultureInfo.InvariantCulture),
                "Fetch");
        }

        var request = new GetConfigRequest
        {
            EligibleForStepbackSampling = AnalyticsUser.IsFirstSession && !wasSampled && !overridden,
            StepbackConfigId = stepbackConfigId,
        };
        WriteRequestFacts(request, user);

        AdvertisingIdFetcher.RequestOnMainThread(id =>
        {
            request.AdvertisingId = id;
            AnalyticsUser.SetAdvertisingIdentifier(id);
            _ = _grpcClient.RequestGameConfigAsync(request, OnGetGameConfigSuccess, OnGetGameConfigError);
        }, _time);
    }

    /// <summary>Looks up the user's country for the main object (<see cref="Core.Zarvo.UserCountryCode"/>); a failure gives none, silently.</summary>
    public async Task<string?> FindMe()
    {
        FindMeResponse reply;
        try
        {
            reply = await _grpcClient.FindMe();
        }
        catch (Exception)
        {
            return null;
        }
        Log.Instance.Debug("Set user country to " + reply.Country, "FindMe");
        return reply.Country;
    }

    /// <summary>
    /// Reports the finished start to the backend, retrying every 3 s until it is taken or the app quits;
    /// the attempts run on pool threads. Without a backend there is nothing to report to.
    /// </summary>
    public Task PostInit()
    {
        Log.Instance.Debug("<--", "PostInit");
        if (!_grpcClient.HasBackend)
        {
            Log.Instance.Debug("No game-configuration backend is set; nothing is reported", "PostInit");
            return Task.CompletedTask;
        }

        var user = AnalyticsUser.UserData;
        var advertisingId = user?.AdvertisingIdentifier;
        if (string.IsNullOrEmpty(advertisingId)) advertisingId = AdvertisingIdFetcher.AllZeroId;
        var request = new PostInitRequest
        {
            AdvertisingId = advertisingId,
            FirstEventTimestamp = user?.FirstTouchTimestamp ?? 0,
        };
        WriteRequestFacts(request, user);
        return _grpcClient.PostInitWithRetry(request);
    }

    /// <summary>Reports the user's consent answer; a failure is one debug line and is not retried.</summary>
    public void GDPRSetConsent(bool consent)
    {
        var advertisingId = AnalyticsUser.UserData?.AdvertisingIdentifier;
        var request = new GiveConsentRequest
        {
            AdsConsent = consent,
            AppBundleId = DeviceDataUtil.BundleId(),
            // A record without an id reports the limited-tracking id, as a missing record does.
            AdvertisingId = string.IsNullOrEmpty(advertisingId) ? AdvertisingIdFetcher.AllZeroId : advertisingId,
        };
        _ = _grpcClient.GiveConsent(request);
    }

    /// <summary>Converts revenue to US dollars; the response is called only with a reply that reads as a number.</summary>
    public async Task ConvertCurrency(string currency, double rev, Action<double>? response)
    {
        var revenue = rev.ToString(CultureInfo.InvariantCulture);
        Log.Instance.Debug("Converting currency from " + currency + " to USD rev: $" + revenue, "ConvertCurrency");
        try
        {
            var reply = await _grpcClient.ConvertCurrency(new ConvertRequest { Currency = currency, Revenue = revenue });
            if (!double.TryParse(reply.ConvertedRevenue, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) return;
            Log.Instance.Debug("Converted: " + reply.ConvertedRevenue, "ConvertCurrency");
            response?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "ConvertCurrency");
        }
    }

    /// <summary>Ends any post-init report still retrying.</summary>
    public async Task OnApplicationQuit()
    {
        await _grpcClient.Quit();
        await _grpcClient.CancelRetriesAsync();
    }

    /// <summary>Applies a reply in its own guard, so a fault in it is logged and the fetch still ends once.</summary>
    internal void OnGetGameConfigSuccess(ReplyConfig reply)
    {
        try
        {
            ApplyReply(reply);
        }
        catch (Exception e)
        {
            Log.Instance.Exception(e, "OnGetGameConfigSuccess");
        }
        EndFetch();
    }

    internal void OnGetGameConfigError()
    {
        Log.Instance.Warn("GameConfig fetch failed", "OnGetGameConfigError");
        _values.CachedOptinConfig = new Optin { Configs = { new OptinConfig() }, Texts = { new OptinText() } };
        EndFetch();
    }

    private void ApplyReply(ReplyConfig reply)
    {
        var log = Log.Instance;
        if (reply.Game != null) _values.Merge(reply.Game.Values);
        if (log.IsEnabled(LogLevel.Debug))
        {
            log.Debug(JsonSerializer.Serialize(_values.Remote), "OnGetGameConfigSuccess");
            log.Debug(JsonFormatter.Default.Format(reply), "OnGetGameConfigSuccess");
        }
        _values.CachedFenloThresholds = [.. reply.Thresholds];

        bool forced = GetBoolValue(GlobalConfigKeys.ForceLogLevel);
        if (forced)
        {
            int level = GetIntValue(GlobalConfigKeys.LogLevel);
            log.Level = (LogLevel)level;
            StoreLogLevel(level);
            log.Debug("You're an admin. How cool is that?", "OnGetGameConfigSuccess");
        }
        else
        {
            // From the next start on, the stored Error level wins over the settings asset.
            log.Level = LogLevel.Error;
            StoreLogLevel((int)LogLevel.Error);
        }

        if (forced && GetBoolValue(GlobalConfigKeys.EnableDebugConsole)) EnableDebugConsole();

        CacheStepbackConfig(reply.Stepback, forced);

        int check = GetIntValueWithOverride(GlobalConfigKeys.FirebaseRemoteConfigCheck, FirebaseRemoteConfigGlobalConfigKeys.FirebaseRemoteConfigCheck);
        if (check != 0) log.Warn("FirebaseRemoteConfigCheck: " + check.ToString(CultureInfo.InvariantCulture), "OnGetGameConfigSuccess");

        if (reply.Gdpr != null) _values.CachedGDPRConsentResponse = reply.Gdpr;
        // Kept so the opt-in prompt has its set after a good fetch too.
        if (reply.Optin != null) _values.CachedOptinConfig = reply.Optin;
    }

    /// <summary>The stepback settings of a reply; the defaults when it has none or anything in it fails.</summary>
    private void CacheStepbackConfig(StepbackReply? reply, bool forced)
    {
        if (reply == null)
        {
            _values.CachedStepbackConfig = GetDefaultStepbackConfig();
            return;
        }
        try
        {
            bool lat = AnalyticsUser.UserData?.AdvertisingIdentifier == AdvertisingIdFetcher.AllZeroId;
            _values.CachedStepbackConfig = _values.StepbackConfigOf(reply, forced, lat);
            if (reply.Sampled) PreferenceStorage.Instance.SetInt(Constants.WasStepbackSamplingUser, 1);
        }
        catch (Exception)
        {
            // A malformed list or number in the reply keeps the defaults, silently.
            _values.CachedStepbackConfig = GetDefaultStepbackConfig();
        }
    }

    /// <summary>Stores the level for the next start; storing the level already stored would only rewrite the file.</summary>
    private static void StoreLogLevel(int level)
    {
        var storage = PreferenceStorage.Instance;
        if (storage.HasKey(Constants.ConfigLogLevel) && storage.GetInt(Constants.ConfigLogLevel, level + 1) == level) return;
        storage.SetInt(Constants.ConfigLogLevel, level);
    }

    private void EnableDebugConsole()
    {
        Engine.Debug.Log("Zarvo: the configuration enables the debug console");
        try
        {
            DebugConsoleEnabler?.Invoke();
        }
        catch (Exception)
        {
            // The console is a convenience; it never stands in the way of the configuration.
        }
    }

    private void EndFetch()
    {
        _values.GameConfigInitialized = true;
        if (GameConfigFetched is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Instance.Exception(e, "GameConfigFetched");
            }
        }
    }

    /// <summary>Fills the device, app and user fields that every request to this backend carries.</summary>
    private void WriteRequestFacts(IRequestFacts request, UserData? user)
    {
        var device = Platform.DeviceFacts.Current;
        request.AttStatus = (long)DeviceUtils.GetAuthorizationTrackingStatus();
        request.AppBundleVersion = DeviceDataUtil.AppVersion();
        request.AppBundleId = DeviceDataUtil.BundleId();
        request.DeviceId = DeviceDataUtil.DeviceId();
        request.BuildNumber = DeviceDataUtil.BuildNumber();
        request.GameId = DeviceDataUtil.GameId();
        request.Os = DeviceDataUtil.Platform();
        request.SdkVersion = Zarvo.Core.Version.Number;
        request.UserId = user?.UserId ?? "";
        request.Language = device.LanguageName;
        request.IsTablet = DeviceUtils.IsTablet();
        request.Isp = DeviceUtils.GetCarrier();
        request.Locale = DeviceUtils.GetLocale();
        request.DeviceModel = device.DeviceModel;
        request.DeviceOsVersion = DeviceDataUtil.OsVersion();
        request.TimezoneOffset = _time.GetLocalNow().Offset.TotalSeconds.ToString(CultureInfo.InvariantCulture);
        request.FreeDiskpace = DeviceUtils.GetFreeDiskspace().ToString(CultureInfo.InvariantCulture);
        request.TotalDiskspace = DeviceUtils.GetTotalDiskspace().ToString(CultureInfo.InvariantCulture);
    }
}
