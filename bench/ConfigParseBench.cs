using System.Globalization;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Quarn.Io.GameConfig.Proto.Config.V6.Resources;
using Quarn.Io.GameConfig.Proto.Stepback.V2.Resources;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;
using StepbackConfig = Quarn.Io.GameConfig.Proto.Stepback.V2.Resources.Config;

namespace Bench;

/// <summary>
/// Parsing the configuration reply sits on the start-up path before the first ad and prompt;
/// target: at most 50 µs for 200 values and a full opt-in set.
/// </summary>
[MemoryDiagnoser]
public class ConfigParseBench
{
    private byte[] _reply = [];

    [GlobalSetup]
    public void Setup() => _reply = BuildReply().ToByteArray();

    [Benchmark]
    public ReplyConfig ParseReply() => ReplyConfig.Parser.ParseFrom(_reply);

    internal static ReplyConfig BuildReply()
    {
        var game = new GameConfig();
        for (var i = 0; i < 200; i++)
            game.Values.Add("config_key_" + i.ToString(CultureInfo.InvariantCulture), i % 3 == 0 ? "[30,60,90]" : (i * 7).ToString(CultureInfo.InvariantCulture));

        var stepback = new StepbackConfig { Sampled = true };
        for (var step = 1; step <= 5; step++)
        {
            var cpm = (10.0 / step).ToString(CultureInfo.InvariantCulture);
            stepback.BannerCpmThresholds.Add(new CPMThreshold { Stepback = step, Cpm = cpm });
            stepback.InterstitialCpmThresholds.Add(new CPMThreshold { Stepback = step, Cpm = cpm });
            stepback.RewardedCpmThresholds.Add(new CPMThreshold { Stepback = step, Cpm = cpm });
        }

        // A full set: every field filled, each occurrence rule once, every extras feature once.
        string[] occurrences = ["every_time", "once", "even_no", "every_level_until_5", "every_level_until_3"];
        string[] extras =
        [
            "full_subliminal_colors", "full_subliminal_colors_no_transparency", "background_subliminal",
            "background_subliminal_full", "arrows_left_right", "emoji", "small_subliminal_colors", "highlighted_yes",
            "x_button", "more_info_transition", "stylized", "hand_gif", "disabled_no", "play_icon_next_to_yes",
            "multiple", "question_multiple", "question_multiple_single_button", "confetti_particle",
            "happy_face_particle", "sad_face_particle", "happy_thumbsup_face", "reversed_options", "aggressive_optin",
            "diamond_icon", "progress_amount", "kill_progress", "youtube_icon", "tap_count", "endless_multiple",
            "multiple_switch",
        ];
        var perVariant = extras.Length / occurrences.Length;
        var optin = new Optin { Id = "optin-full" };
        for (var variant = 0; variant < occurrences.Length; variant++)
        {
            var data = new Data { TextId = variant };
            data.Buttons.Add(new DataButton { Option = 1, Text = "Allow" });
            data.Buttons.Add(new DataButton { Option = 0, Text = "Ask me later" });
            for (var e = 0; e < perVariant; e++)
            {
                data.Extras.Add(new DataExtra
                {
                    Type = extras[variant * perVariant + e],
                    Text = "Extra text " + e,
                    AfterSeconds = e + 1,
                    TextId = variant,
                    Order = (e + 1) * 25,
                });
            }
            optin.Configs.Add(new OptinConfig
            {
                Data = data,
                Identifier = "variant_" + variant,
                Occurence = occurrences[variant],
                PopupType = variant + 1,
            });
            optin.Texts.Add(new OptinText
            {
                Id = variant,
                Title = "Keep the game free",
                Desc = "Allow tracking so that the ads you see fit you better.",
                NativeDesc = "Your data is used to deliver personalised ads.",
            });
        }

        var localization = new Localization();
        foreach (var field in Localization.Descriptor.Fields.InFieldNumberOrder())
            field.Accessor.SetValue(localization, "Consent text for " + field.Name);

        var reply = new ReplyConfig
        {
            Game = game,
            Stepback = stepback,
            Optin = optin,
            Gdpr = new ConsentResponse { Localization = localization, NeedsConsent = true },
        };
        foreach (var percentile in new[] { 10, 25, 50, 75, 90, 95 })
            reply.Thresholds.Add(new Threshold { Percentile = percentile.ToString(CultureInfo.InvariantCulture), Value = (percentile / 100.0).ToString(CultureInfo.InvariantCulture) });
        return reply;
    }
}
