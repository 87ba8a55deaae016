using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Platform.Ads;
using Velmora3D;
using WindowDriverSupport;
using Zarvo.Ads;

namespace AdWindowDriver;

/// <summary>The script of this run.</summary>
internal sealed class Driver : ScriptedDriver
{
    private static readonly Vector2 BoardPoint = new(270, 520);

    protected override IEnumerator Run()
    {
        var ads = ZarvoAds.Instance;
        yield return Until(() => SceneManager.ActiveScene.Name == Scenes.Game && ads.IsBannerShowing() && AdSimulator.IsBannerVisible("local-banner"), 40, "the banner over the game");
        yield return new WaitForSecondsRealtime(1.5f);
        yield return Shot("banner.png");

        // The policy lets the first interstitial through 30 s after start.
        yield return Until(() => ads.IsInterstitialAvailable() && Time.RealtimeSinceStartup > 31, 60, "the interstitial");
        bool? interstitial = null;
        ads.ShowInterstitial(shown => interstitial = shown);
        yield return Until(() => AdSimulator.ShowingAdUnit == "local-interstitial", 5, "the interstitial on screen");
        yield return new WaitForSecondsRealtime(1.5f);
        int moves = LevelManager.MoveCount;
        var hit = PointerRouter.Raycast(BoardPoint);
        Report("tap under the interstitial lands on", hit?.Name ?? "nothing");
        Press(BoardPoint);
        Report("moves after that tap", (LevelManager.MoveCount - moves).ToString());
        yield return Shot("interstitial.png");
        yield return Until(() => AdSimulator.CloseButtonPoint != null, 10, "the interstitial's close button");
        yield return Shot("interstitial-close.png");
        Click(AdSimulator.CloseButtonPoint!.Value);
        yield return Until(() => interstitial != null, 5, "the interstitial's completion");
        Report("interstitial completed, shown", interstitial.ToString()!);

        yield return Until(() => ads.IsRewardedLoaded(false), 10, "the rewarded video");
        bool? full = null;
        ads.ShowRewardedVideo(granted => full = granted, "driver");
        yield return Until(() => AdSimulator.ShowingAdUnit == "local-rewarded", 5, "the rewarded video on screen");
        yield return new WaitForSecondsRealtime(3f);
        yield return Shot("rewarded.png");
        yield return Until(() => AdSimulator.SecondsLeft <= 0, 15, "the end of the rewarded video");
        yield return new WaitForSecondsRealtime(0.5f);
        yield return Shot("rewarded-done.png");
        Click(AdSimulator.CloseButtonPoint!.Value);
        yield return Until(() => full != null, 5, "the rewarded video's completion");
        Report("rewarded watched to its end, reward", full.ToString()!);

        // Past the 5 s cool-down, then a second one closed early.
        yield return new WaitForSecondsRealtime(5.5f);
        yield return Until(() => ads.IsRewardedLoaded(false), 10, "the second rewarded video");
        bool? early = null;
        ads.ShowRewardedVideo(granted => early = granted, "driver");
        yield return Until(() => AdSimulator.ShowingAdUnit == "local-rewarded", 5, "the second rewarded video on screen");
        yield return new WaitForSecondsRealtime(2f);
        yield return Shot("rewarded-early.png");
        Click(AdSimulator.CloseButtonPoint!.Value);
        yield return Until(() => early != null, 5, "the early close's completion");
        Report("rewarded closed early, reward", early.ToString()!);

        yield return new WaitForSecondsRealtime(0.5f);
        yield return Shot("after.png");
        AdSimulator.ShowMediationDebugger();
        yield return new WaitForSecondsRealtime(0.5f);
        yield return Shot("debugger.png");
        Application.Quit();
    }

    /// <summary>A press as the game's scripted taps make one: to the press handlers of what is hit.</summary>
    private static void Press(Vector2 point)
    {
        for (var t = PointerRouter.Raycast(point)?.Transform; t != null; t = t.Parent)
        {
            var handlers = t.GameObject.GetComponents<IPointerDownHandler>();
            if (handlers.Count == 0) continue;
            foreach (var h in handlers) h.OnPointerDown(new PointerEventData());
            return;
        }
    }

    /// <summary>A click on the button under the point, as a finger's press and release there would make.</summary>
    private static void Click(Vector2 point)
    {
        for (var t = PointerRouter.Raycast(point)?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() is { } button)
            {
                button.OnPointerClick(new PointerEventData());
                return;
            }
        Report("nothing to click at", $"{point.X:0},{point.Y:0}");
    }
}
