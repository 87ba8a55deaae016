using Engine;
using Engine.UI;
using Platform.Ads;
using Velmora3D;

namespace UI;

/// <summary>Shows the hint panel while a normal level is played and hides it when a level ends.</summary>
public sealed class HintPanelView : MonoBehaviour
{
    /// <summary>Canvas units the hint panel keeps below its lowest control; a banner may cover them.</summary>
    public const float BottomMargin = 60f;

    public Hint Hint { get; private set; } = null!;
    public HintBar HintBar { get; private set; } = null!;

    protected override void Start()
    {
        GameManager.OnLevelStarted += ShowUnlessSpecial;
        GameManager.OnLevelContinued += ShowUnlessSpecial;
        GameManager.OnLevelFinished += OnLevelFinished;
    }

    protected override void OnDestroy()
    {
        GameManager.OnLevelStarted -= ShowUnlessSpecial;
        GameManager.OnLevelContinued -= ShowUnlessSpecial;
        GameManager.OnLevelFinished -= OnLevelFinished;
    }

    private void ShowUnlessSpecial() => GameObject.SetActive(!GameManager.IsDuringSpecialLevel);

    private void OnLevelFinished(bool isSuccessful) => GameObject.SetActive(false);

    /// <summary>The whole hint panel over the parent: the hint bar and the hint buttons.</summary>
    public static HintPanelView Build(RectTransform parent)
    {
        var panel = PanelArt.Layer("HintPanel", parent);
        // Above a banner: the bar, the button and the lamps' flight all move up together.
        BannerRoom.On(panel, ScreenServices.BannerPixelsNow, BottomMargin);
        var view = panel.GameObject.AddComponent<HintPanelView>();
        var hint = Velmora3D.Hint.Build(panel);
        // The bar goes under the buttons so that the flying lamps are drawn over the bar but the button stays on top.
        view.HintBar = Velmora3D.HintBar.Build(panel, hint);
        hint.Transform.SetAsLastSibling();
        view.Hint = hint;
        return view;
    }
}
