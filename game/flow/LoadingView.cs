using System.Numerics;
using Engine;
using Engine.UI;
using UI;

namespace Velmora3D;

/// <summary>
/// What the loading scene shows: the game's splash cover with a line of dots that says the game is getting ready.
/// </summary>
public sealed class LoadingView : MonoBehaviour
{
    public const string Caption = "Loading";

    private Text? _caption;
    private float _time;

    protected override void Update()
    {
        if (_caption == null) return;
        _time += Time.UnscaledDeltaTime;
        _caption.Value = Caption + new string('.', 1 + (int)(_time * 2.5f) % 3);
    }

    public static LoadingView Build()
    {
        var canvas = Canvas.Create("LoadingCanvas", GameUi.SortOrder);
        canvas.ReferenceResolution = GameUi.Reference;
        canvas.GameObject.AddComponent<CanvasAspect>();
        // The same cover the game scene opens with, so the change of scene does not show.
        var cover = SplashScreenView.Build(canvas.RectTransform).Transform;
        var view = canvas.GameObject.AddComponent<LoadingView>();
        view._caption = PanelArt.Label(cover, "Caption", Caption + ".", new Vector2(600f, 80f), new Vector2(0f, -700f), 50f, Color.White, Color.FromHex("#C0566A"));
        return view;
    }
}
