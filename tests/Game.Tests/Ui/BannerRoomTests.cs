using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Flow;
using Platform.Ads;
using TestSupport;
using UI;
using Velmora3D;
using Xunit;
using Zarvo.Ads;
using Zarvo.UI;

namespace Game.Tests.Ui;

/// <summary>The HUD keeps its bottom controls above a banner ad while one shows, and takes the room back when it goes.</summary>
public class BannerRoomTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    public void TheHudsBottomControls_StayAboveTheBanner_AndComeBackDownWhenItGoes(int width, int height)
    {
        float banner = 0f;
        using var rig = new FlowRig(ui: true, screen: (width, height));
        ScreenServices.BannerPixels = () => banner;
        var panel = EngineObject.FindObjectOfType<HintPanelView>()!;
        var skip = EngineObject.FindObjectOfType<InGameScreen>()!.SkipButton!;
        rig.Engine.Step(2);
        var controls = BottomControls(panel, skip);
        var without = controls.Select(c => c.ScreenRect).ToList();
        // Without a banner the controls reach into the strip a banner takes.
        float bannerPixels = BannerMetrics.HeightPixels(tablet: false);
        Assert.Contains(without, r => r.YMax > height - bannerPixels);

        banner = bannerPixels;
        rig.Engine.Step(2);
        foreach (var c in controls)
            Assert.True(c.ScreenRect.YMax <= height - banner + 0.5f, $"{c.Name} reaches down to {c.ScreenRect.YMax:0.#} over a banner from {height - banner:0.#}");
        // The lamps fly to the hint button where it now is.
        var bar = panel.HintBar;
        bar.ActivateLamps();
        var button = ((RectTransform)bar.useHint.Transform).ScreenRect.Center;
        var lamp = (RectTransform)bar.bulbs[0].Transform;
        rig.Engine.RunFor(0.58f);
        Assert.True(Vector2.Distance(lamp.ScreenRect.Center, button) < 3f, $"the first lamp is at {lamp.ScreenRect.Center}, the button at {button}");

        // The banner goes while lamps still fly: they land on the button where it goes back to, and it comes back whole.
        banner = 0f;
        rig.Engine.Step(2);
        var down = ((RectTransform)bar.useHint.Transform).ScreenRect.Center;
        Assert.True(Vector2.Distance(down, button) > 10f);
        // The last lamp arrives a second after the award.
        rig.Engine.RunFor(0.98f - 0.58f - 2f / 60f);
        var last = (RectTransform)bar.bulbs[2].Transform;
        Assert.True(Vector2.Distance(last.ScreenRect.Center, down) < 3f, $"the last lamp is at {last.ScreenRect.Center}, the button at {down}");
        rig.Engine.RunFor(1.5f);
        Assert.Equal(6, Hint.HintCount.Value);
        Assert.Equal(without, controls.Select(c => c.ScreenRect));
        Assert.Equal(0f, panel.GetComponent<BannerRoom>()!.Lift);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    public void TheSupportBanner_KeepsClearOfTheHintButtonAndItsCounter_WithAndWithoutABanner(int width, int height)
    {
        float banner = 0f;
        using var rig = new FlowRig(ui: true, screen: (width, height));
        ScreenServices.BannerPixels = () => banner;
        Zarvo.UI.GDPR.GDPRCanvasTemplate.Build();
        rig.Engine.Step();
        var support = Zarvo.UI.GDPR.GDPRUI.Instance!.SupportBanner!;
        support.GameObject.SetActive(true);
        var hint = EngineObject.FindObjectOfType<HintPanelView>()!.Hint;
        var hintParts = new[] { (RectTransform)hint.useHint.Transform, (RectTransform)hint.remainingHintsText.Transform.Parent! };
        foreach (float pixels in new[] { 0f, BannerMetrics.HeightPixels(tablet: false) })
        {
            // The SDK's panels keep above a banner the ad layer says is on screen; here the game's own room says it.
            banner = pixels;
            rig.Engine.Step(2);
            var bar = ((RectTransform)support.Transform).ScreenRect;
            foreach (var part in hintParts)
                Assert.False(Overlap(bar, part.ScreenRect), $"the support banner {bar} over {part.Name} {part.ScreenRect} with a banner of {pixels}");
        }
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static List<RectTransform> BottomControls(HintPanelView panel, Button skip) =>
    [
        (RectTransform)panel.Hint.useHint.Transform,
        (RectTransform)panel.Hint.rewardedHint.Transform,
        (RectTransform)skip.Transform,
        .. panel.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.RectTransform),
    ];

    [Fact]
    public void TheBannersRoom_IsWhatTheBannerOnScreenTakes_AndNoneForAnAdFreePlayer()
    {
        using var engine = new TestEngine();
        Boot.Start(CommandLine.Parse([]));
        // The backdrop is in place before the first banner show, so it comes with it, not at the next refresh.
        Assert.True(engine.RunUntil(() => ZarvoAds.Instance.IsBannerOnScreen(), 20f), "no banner came");
        engine.Step();
        var backdrop = EngineObject.FindObjectOfType<BannerBackground>()!;
        Assert.True(backdrop.GameObject.ActiveInHierarchy, "the backdrop did not come with the first banner");
        Assert.Equal(BannerMetrics.HeightPixels(tablet: false), backdrop.GetBannerHeight(), 3);
        Assert.True(engine.RunUntil(() => EngineObject.FindObjectOfType<HintPanelView>() != null, 10f));
        Assert.Equal(BannerMetrics.HeightPixels(tablet: false), ScreenServices.BannerPixelsNow(), 3);

        AdsController.SetAdFreeUser();
        Assert.Equal(0f, ScreenServices.BannerPixelsNow());
        engine.Step();
        Assert.Equal(0f, EngineObject.FindObjectOfType<HintPanelView>()!.GetComponent<BannerRoom>()!.Lift);
        AdsController.IsAdFreeUser.Value = false;
        Assert.NotEqual(0f, ScreenServices.BannerPixelsNow());
        // No Ads bought: the banner unit goes with the VIP mark, and so does its room.
        Zarvo.Core.Zarvo.Instance!.SetVIPUser();
        Assert.False(ZarvoAds.Instance.IsBannerOnScreen());
        Assert.Equal(0f, ScreenServices.BannerPixelsNow());
    }
}
