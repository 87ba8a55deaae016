using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Velmora3D;
using WindowDriverSupport;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.UI.RateUS;

namespace PromptWindowDriver;

/// <summary>The script of this run.</summary>
internal sealed class Driver : ScriptedDriver
{
    public bool Yes { get; set; }

    protected override IEnumerator Run()
    {
        yield return Until(() => ZarvoGameConfig.Instance.GameConfigInitialized && SceneManager.ActiveScene.Name == Scenes.Game
            && ZarvoAnalytics.Instance is { DidInit: true }, 40, "the configuration and the game scene");
        yield return new WaitForSecondsRealtime(1f);
        var review = ZarvoReview.Instance!;
        bool due = review.ShouldShowThisLevel();
        Report("review due", due.ToString());
        if (!due)
        {
            Failed = true;
            Application.Quit();
            yield break;
        }
        review.Show();
        var panel = RateUsPanelMiddle.Instance!;
        Report("panel open", panel.IsOpen.ToString());
        yield return new WaitForSecondsRealtime(0.6f);
        yield return Shot("rate-us.png");

        var button = Yes ? panel._yesButton! : panel._noButton!;
        var point = ((RectTransform)button.Transform).ScreenRect.Center;
        for (int i = 0; i < (Yes ? 3 : 1); i++)
        {
            PointerRouter.Press(point);
            yield return null;
            PointerRouter.Release(point);
            yield return null;
        }
        if (Yes)
        {
            yield return new WaitForSecondsRealtime(0.55f);
            yield return Shot("rate-us-thanks.png");
        }
        yield return Until(() => !panel.IsOpen, 5, "the panel to close");
        Report("panel closed after", Yes ? "the thank-you step" : "No");
        // Time for the uploader to hand the answer to the tracker.
        yield return new WaitForSecondsRealtime(3f);
        yield return Shot("after.png");
        Application.Quit();
    }
}
