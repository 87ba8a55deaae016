using System.Collections;
using Engine;
using Engine.UI;
using Raylib_cs;

namespace WindowDriverSupport;

/// <summary>
/// A window run's script, one step after another on the frame loop: screenshots taken after every other
/// render pass, waits that give up with a report, and "DRIVER" lines for the test that reads the output.
/// </summary>
internal abstract class ScriptedDriver : MonoBehaviour
{
    private string? _shot;
    private IDisposable? _pass;

    public string Output { get; set; } = ".";

    public static bool Failed { get; protected set; }

    protected override void Start()
    {
        // After every other pass, so the picture holds what is drawn over the game.
        _pass = RenderPasses.Add(int.MaxValue, () =>
        {
            if (_shot == null) return;
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, _shot);
            Raylib.UnloadImage(img);
            Debug.LogNotice("DRIVER screenshot " + _shot);
            _shot = null;
        });
        StartRoutine(Run());
    }

    protected override void OnDestroy() => _pass?.Dispose();

    protected abstract IEnumerator Run();

    protected IEnumerator Shot(string name)
    {
        _shot = Path.Combine(Output, name);
        yield return new WaitUntil(() => _shot == null);
    }

    protected static IEnumerator Until(Func<bool> done, float seconds, string what)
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

    // The test reads these from the console, which shows no other info lines.
    protected static void Report(string what, string value) => Debug.LogNotice("DRIVER " + what + ": " + value);
}
