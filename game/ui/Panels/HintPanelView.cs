using Engine;
using Engine.UI;
using Velmora3D;

namespace UI;

/// <summary>Shows the hint panel while a normal level is played and hides it when a level ends.</summary>
public sealed class HintPanelView : MonoBehaviour
{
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
        var view = panel.GameObject.AddComponent<HintPanelView>();
        var hint = Velmora3D.Hint.Build(panel);
        // The bar goes under the buttons so that the flying lamps are drawn over the bar but the button stays on top.
        view.HintBar = Velmora3D.HintBar.Build(panel, hint);
        hint.Transform.SetAsLastSibling();
        view.Hint = hint;
        return view;
    }
}
