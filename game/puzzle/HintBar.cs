using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Helper.Variables;
using UI;

namespace Velmora3D;

/// <summary>
/// The hint bar: one step for each won normal level, shown at the next level start; the fifteenth step,
/// and a level that ends with a special level due or a special level lost, send three lamps to the hint
/// button, each worth one hint.
/// </summary>
public sealed class HintBar : MonoBehaviour
{
    public const float StepFill = 0.052f;
    public const int StepsForLamps = 15;

    public static SavedInt HintFillAmount = new("HintFillAmount", 0);

    public Text hintAmountText = null!;
    public Hint hint = null!;
    public Image hintBar = null!;
    public List<Image> bulbs = new();
    public Button useHint = null!;
    public Vector3 bulbStartingPosition;
    public Vector2 BulbTargetPosition;
    public bool isLevelCompleted;

    private bool _shouldGiveHint;

    protected override void Start()
    {
        GameManager.OnLevelFinished += OnLevelCompleted;
        GameManager.OnLevelStarted += OnLevelStarted;
        GameManager.OnLevelContinued += OnLevelContinued;
        isLevelCompleted = false;
        bulbStartingPosition = new Vector3(((RectTransform)bulbs[0].Transform).AnchoredPosition, 0f);
        hintBar.FillAmount = HintFillAmount.Value * StepFill;
    }

    protected override void OnDestroy()
    {
        GameManager.OnLevelFinished -= OnLevelCompleted;
        GameManager.OnLevelStarted -= OnLevelStarted;
        GameManager.OnLevelContinued -= OnLevelContinued;
    }

    private void OnLevelCompleted(bool isSuccessful)
    {
        if (GameManager.IsDuringSpecialLevel && !GameManager.IsSpecialLevelSkipped) _shouldGiveHint = true;
        else if (isSuccessful) isLevelCompleted = true;
    }

    private void OnLevelStarted()
    {
        if (_shouldGiveHint)
        {
            _shouldGiveHint = false;
            ActivateLamps();
        }
        if (!isLevelCompleted) return;
        isLevelCompleted = false;
        HintFillAmount += 1;
        hintBar.FillAmount = HintFillAmount.Value * StepFill;
        if (HintFillAmount.Value > StepsForLamps - 1)
        {
            ActivateLamps();
            ReturnZero();
        }
    }

    // A pending bar step is dropped on a continue; a pending lamp award stays.
    private void OnLevelContinued() => isLevelCompleted = false;

    public void ActivateLamps()
    {
        // The lamps fly to wherever the use button is now, which depends on the window's shape.
        BulbTargetPosition = PanelArt.CanvasToAnchored((RectTransform)bulbs[0].Transform, ((RectTransform)useHint.Transform).CanvasRect.Center);
        for (int i = 0; i < 3; i++)
        {
            var lamp = bulbs[i];
            var rt = (RectTransform)lamp.Transform;
            // A lamp still on its way arrives at once, so a second award never swallows the first.
            Tween.Kill(rt, complete: true);
            rt.AnchoredPosition = new Vector2(bulbStartingPosition.X, bulbStartingPosition.Y);
            rt.LocalScale = Vector3.One;
            lamp.GameObject.SetActive(true);
            float delay = 0.2f * i;
            Tween.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, BulbTargetPosition, 0.6f)
                .SetDelay(delay).SetTarget(rt).OnComplete(() => OnLampReached(lamp));
            rt.ScaleTo(2f, 0.3f).SetDelay(delay).SetLoops(2, LoopType.Yoyo);
        }
    }

    public void OnLampReached(Image lamp)
    {
        VibrationController.BulbVibrate();
        lamp.GameObject.SetActive(false);
        hint.Pulse();
        hint.OnHintAdded(1);
    }

    /// <summary>Empties the bar: stores 0 and runs the fill down in a second.</summary>
    public void ReturnZero()
    {
        HintFillAmount.Value = 0;
        Tween.To(() => hintBar.FillAmount, v => hintBar.FillAmount = v, 0f, 1f).SetTarget(hintBar);
    }

    /// <summary>
    /// The bar on a full-screen layer of the parent, to the left of the hint button at the lower right corner: the track,
    /// the yellow fill, the reward lamp with "+3" at its end, and three hidden flying lamps on top.
    /// </summary>
    public static HintBar Build(RectTransform parent, Hint hint)
    {
        var layer = PanelArt.Layer("HintBar", parent);
        var corner = new Vector2(1f, 0f);
        var track = PanelArt.Image(layer, "Track", "bar_track", new Vector2(640f, 58f), new Vector2(-680f, 190f), anchor: corner);
        var fill = PanelArt.Image(track.Transform, "Fill", "bar_fill_yellow", new Vector2(626f, 44f), Vector2.Zero);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;

        var lampPosition = new Vector2(-330f, 196f);
        PanelArt.Image(layer, "LampGlow", "glow_soft", new Vector2(190f), lampPosition, Color.FromHex("#FFE38A"), corner);
        PanelArt.Image(layer, "Lamp", "lamp_on", new Vector2(120f), lampPosition, anchor: corner);
        var amount = PanelArt.Label(layer, "Amount", "+3", new Vector2(120f, 60f), lampPosition + new Vector2(0f, -78f), 44f, Color.White,
            PanelArt.Ink, corner);

        var lamps = PanelArt.Layer("Lamps", layer);
        var bulbs = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            var bulb = PanelArt.Image(lamps, "Bulb" + i, "lamp_on", new Vector2(100f), lampPosition, anchor: corner);
            bulb.GameObject.SetActive(false);
            bulbs.Add(bulb);
        }

        var bar = layer.GameObject.AddComponent<HintBar>();
        bar.hint = hint;
        bar.useHint = hint.useHint;
        bar.hintBar = fill;
        bar.hintAmountText = amount;
        bar.bulbs = bulbs;
        return bar;
    }
}
