using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using Velmora3D;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.UI.RateUS;

namespace PromptWindowDriver;

/// <summary>The script of the run, one step after another on the frame loop.</summary>
internal sealed class Driver : MonoBehaviour
{
    private string? _shot;
    private IDisposable? _pass;

    public string Output { get; set; } = ".";

    public bool Yes { get; set; }

    public static bool Failed { get; private set; }

    protected override void Start()
    {
        _pass = RenderPasses.Add(int.MaxValue, () =>
        {
            if (_shot == null) return;
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, _shot);
            Raylib.UnloadImage(img);
            Debug.Log("DRIVER screenshot " + _shot);
            _shot = null;
        });
        StartRoutine(Run());
    }

    protected override void OnDestroy() => _pass?.Dispose();

    private IEnumerator Run()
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

    private IEnumerator Shot(string name)
    {
        _shot = Path.Combine(Output, name);
        yield return new WaitUntil(() => _shot == null);
    }

    private static IEnumerator Until(Func<bool> done, float seconds, string what)
    {
        float end = Time.RealtimeSinceStartup + seconds;
        while (!done())
        {
            if (Time.RealtimeSinceStartup > end)
            {
                Failed = true;
                Report("timed out waiting for", what);
                Application.Quit();
                yield break;
            }
            yield return null;
        }
    }

    private static void Report(string what, string value) => Debug.Log("DRIVER " + what + ": " + value);
}
