using System.Globalization;
using Engine;
using Quarn.Io.GameConfig.Proto.Stepback.V2.Resources;
using Zarvo.Config;
using Zarvo.Core;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;
using StepbackReply = Quarn.Io.GameConfig.Proto.Stepback.V2.Resources.Config;

namespace Sdk.Tests;

public class ConfigStoreTests
{
    private static ZarvoGameConfig Started(params (string Key, string Value)[] remote)
    {
        var config = new ZarvoGameConfig(TimeProvider.System);
        config.Init();
        if (remote.Length > 0)
        {
            var reply = new ReplyConfig { Game = new() };
            foreach (var (key, value) in remote) reply.Game.Values[key] = value;
            config.OnGetGameConfigSuccess(reply);
        }
        return config;
    }

    public static TheoryData<string, string> DefaultsInOrder => new()
    {
        { "enable_debug_console", "0" }, { "first_interstitial_delay_seconds", "30" }, { "interstitial_interval_seconds", "30" },
        { "rewarded_grace_seconds", "5" }, { "stepback_config_id", "0" }, { "force_log_level", "0" }, { "log_level", "0" },
        { "use_cross_promotion", "0" }, { "ltv_trigger", "0" }, { "ltv_conversion_type", "1" }, { "ltv_trigger_delay", "2" },
        { "ltv_prediction_first_n_seconds", "3600" }, { "enable_ltv_prediction", "0" }, { "line_item_sampling_percentage", "0" },
        { "stepback_sampling_reset_in_sessions", "3" }, { "ad_interval_config_id", "0" }, { "ad_interval_days_config", "[30]" },
        { "ad_interval_sessions_config", "[30]" }, { "ad_interval_ads_config", "[30]" }, { "ad_interval_session_ads_config", "[30]" },
        { "rate_us_title_text", "Like the game?" }, { "rate_us_text", "Please rate us" }, { "rate_us_type", "1" },
        { "rate_us_show_level", "-1" }, { "rate_us_show_session", "-1" }, { "lose_inter_config", "[]" },
        { "rewarded_inter_config", "[]" }, { "rewarded_lose_config", "0" }, { "zarvo_remote_config_check", "0" },
        { "stepback_ad_timeout", "30" }, { "stepback_exclude_networks", "[]" }, { "stepback_banner_lat_restricted_networks", "[]" },
        { "stepback_interstitial_lat_restricted_networks", "[]" }, { "stepback_rewarded_lat_restricted_networks", "[]" },
        { "low_fps_threshold", "0" }, { "optin_where", "0" }, { "optin_id", "" }, { "optin_id_existing", "" },
        { "show_att", "0" }, { "att_ios_version_condition", "0" }, { "enable_cvt", "0" }, { "disable_att_gdpr_mechanism", "0" },
    };

    [Fact]
    public void Init_EntersThe42DefaultsInOrder()
    {
        using var world = new SdkWorld();
        var config = Started();
        var expected = DefaultsInOrder.Select(row => ((string)row[0], (string)row[1])).ToArray();
        Assert.Equal(42, expected.Length);
        Assert.Equal(expected, config.Defaults!.Select(kv => (kv.Key, kv.Value)));
        Assert.All(expected, row => Assert.Equal(row.Item2, config.GetValue(row.Item1)));
        Assert.Empty(world.Lines);
    }

    // remote: "key=value" pairs of a reply; firebase likewise; the getter, its key and the result.
    [Theory]
    [InlineData("", "", "int", "no_such_key", "-1", "[WARN]Zarvo/GetValue: Requested key no_such_key was neither in Remote or defaults")]
    [InlineData("", "", "text", "rate_us_text", "Please rate us", null)]
    [InlineData("rate_us_text=Rate!", "", "text", "rate_us_text", "Rate!", null)]
    [InlineData("a=1", "", "bool", "a", "True", null)]
    [InlineData("a=2", "", "bool", "a", "False", null)]
    [InlineData("a=", "", "bool", "a", "False", null)]
    [InlineData("a=true", "", "bool", "a", "False", "FormatException")]
    [InlineData("a=12x", "", "int", "a", "-1", "FormatException")]
    [InlineData("a=1.5", "", "double", "a", "1.5", null)]
    [InlineData("rate_us_show_level=4", "rate_us_show_level=7", "int-o", "rate_us_show_level", "7", null)]
    [InlineData("rate_us_show_level=4", "", "int-o", "rate_us_show_level", "4", null)]
    [InlineData("", "", "int-o", "rate_us_show_level", "-1", null)]
    [InlineData("", "optin_id_e=v2", "text-o", "optin_id_existing:optin_id_e", "v2", null)]
    [InlineData("", "rate_us_show_level=soon", "int-o", "rate_us_show_level", "-1", "FormatException")]
    [InlineData("", "sb=3", "sb", "", "True", null)]
    [InlineData("", "sb=-1", "sb", "", "False", null)]
    [InlineData("", "sb=", "sb", "", "False", null)]
    [InlineData("", "sb=x", "sb", "", "False", null)]
    public void Getters_FallBackAsTheyShould(string remote, string firebase, string getter, string key, string expected, string? line)
    {
        using var world = new SdkWorld();
        // The device format must not matter: under a comma-decimal culture "1.5" is still one and a half.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            if (firebase.Length > 0) world.SetFirebase(Pairs(firebase));
            var config = Started(Pairs(remote));
            world.Engine.Log.Clear();
            var keys = key.Split(':');
            var (sdkKey, firebaseKey) = (keys[0], keys.Length > 1 ? keys[1] : keys[0]);
            object value = getter switch
            {
                "int" => config.GetIntValue(key),
                "text" => config.GetValue(key),
                "bool" => config.GetBoolValue(key),
                "double" => config.GetDoubleValue(key),
                "int-o" => config.GetIntValueWithOverride(sdkKey, firebaseKey),
                "text-o" => config.GetStringValueWithOverride(sdkKey, firebaseKey),
                _ => config.HasStepbackRemoteConfigOverride(),
            };
            Assert.Equal(expected, Convert.ToString(value, CultureInfo.InvariantCulture));
            if (line == null) Assert.Empty(world.Lines);
            else Assert.Contains(world.Lines, l => l.StartsWith(line, StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void BeforeInit_AGetterWarnsThatThereIsNoRemoteData()
    {
        using var world = new SdkWorld();
        var config = new ZarvoGameConfig(TimeProvider.System);
        Assert.Equal(-1, config.GetIntValue("rate_us_type"));
        Assert.Equal(["[WARN]Zarvo/GetValue: Remote Data was null and requested key rate_us_type was not found in defaults"], world.Lines);
    }

    [Fact]
    public void Stepback_FromTheReply_OrTheDefaultsWhenItIsMissingOrBroken()
    {
        using var world = new SdkWorld();
        var config = Started();
        var stepback = new StepbackReply { Sampled = true };
        stepback.BannerCpmThresholds.Add(new CPMThreshold { Cpm = "0.5", Stepback = 1 });
        stepback.BannerCpmThresholds.Add(new CPMThreshold { Cpm = "", Stepback = 2 });
        config.OnGetGameConfigSuccess(new ReplyConfig { Stepback = stepback, Game = new() { Values = { ["stepback_exclude_networks"] = "[\"net-a\"]" } } });

        var built = config.CachedStepbackConfig!;
        Assert.Equal([(0.5, 1L), (0.0, 2L)], built.BannerCPMThresholds!.Select(t => (t.Cpm, t.Stepback)));
        Assert.Empty(built.InterstitialCPMThresholds!);
        Assert.Empty(built.RewardedCPMThresholds!);
        Assert.Equal(["net-a"], built.ExcludeNetworks);
        Assert.Equal((30, false, false), (built.AdTimeout, built.EnableLogging, built.IsUserLat));
        Assert.Equal(1, PlayerPrefs.GetInt(Constants.WasStepbackSamplingUser));

        config.OnGetGameConfigSuccess(new ReplyConfig());
        AssertDefaults(config.CachedStepbackConfig!);

        config.OnGetGameConfigSuccess(new ReplyConfig { Stepback = new StepbackReply(), Game = new() { Values = { ["stepback_exclude_networks"] = "not a list" } } });
        AssertDefaults(config.CachedStepbackConfig!);

        static void AssertDefaults(StepbackConfig c) =>
            Assert.All(new[] { c.BannerCPMThresholds, c.InterstitialCPMThresholds, c.RewardedCPMThresholds },
                list => Assert.Equal([(0.0, 3000L)], list!.Select(t => (t.Cpm, t.Stepback))));
    }

    [Fact]
    public void AThrowingSubscriber_IsLogged_AndTheOthersStillHearTheEndOfTheFetchOnce()
    {
        using var world = new SdkWorld();
        var config = Started();
        int before = 0, after = 0;
        config.GameConfigFetched += () => before++;
        config.GameConfigFetched += () => throw new InvalidOperationException("subscriber fault");
        config.GameConfigFetched += () => after++;

        config.OnGetGameConfigSuccess(new ReplyConfig { Game = new() { Values = { ["optin_where"] = "2" } } });

        Assert.Equal((1, 1), (before, after));
        Assert.True(config.GameConfigInitialized);
        Assert.Equal(2, config.GetIntValue("optin_where"));
        Assert.Contains(world.Engine.Log.Lines, l => l is { Type: LogType.Exception, Message: "InvalidOperationException: subscriber fault" });
        Assert.DoesNotContain(new LogRecord(LogKind.Warn, "OnGetGameConfigError", "GameConfig fetch failed"), world.Sdk.Records);
    }

    private static (string, string)[] Pairs(string text) =>
        text.Length == 0 ? [] : text.Split(',').Select(p => p.Split('=', 2)).Select(p => (p[0], p[1])).ToArray();
}
