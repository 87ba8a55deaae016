using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Core;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// What every warm-up view shares: the current variant, its text and its Yes and No buttons, the
/// answer lock, the X timer and the hand animation.
/// </summary>
public abstract class IDFAOptinPopupView : MonoBehaviour
{
    public CanvasGroup? CanvasGroup { get; set; }

    protected static IDFAOptinUI? Controller => IDFAOptinUI.Instance.IsAlive() ? IDFAOptinUI.Instance : null;

    protected static OptinConfig? Config => Controller?.GetConfig();

    protected static OptinText? MainText => Config?.Data is { } data ? Controller!.GetText(data.TextId) : null;

    protected static DataButton? YesData => Config?.Data?.Buttons.FirstOrDefault(b => b.Option == 1);

    protected static DataButton? NoData => Config?.Data?.Buttons.FirstOrDefault(b => b.Option == 0);

    protected static bool Has(Extras extra) => Controller?.HasExtra(extra) ?? false;

    protected static DataExtra? ExtraData(Extras extra) => Controller?.GetExtraData(extra);

    /// <summary>True once this show was answered or an answering animation runs: every button is dead then.</summary>
    protected bool Locked => Controller == null || Controller.IsAnswered || Answering;

    /// <summary>Set while an animation that ends in an answer plays.</summary>
    protected bool Answering { get; set; }

    public abstract void Refresh();

    /// <summary>Fills the view's texts from the text of that id (-1: the variant's own).</summary>
    public abstract void SetTexts(long textId = -1);

    /// <summary>The text of that id (-1: the variant's own), or none.</summary>
    protected static OptinText? TextOf(long textId)
    {
        var data = Config?.Data;
        return data == null ? null : Controller!.GetText(textId == -1 ? data.TextId : textId);
    }

    /// <summary>Title, description and the Yes and No labels from a text; false (nothing changed) without one.</summary>
    protected static bool Fill(long textId, Text? title, Text? desc, Text? yes = null, Text? no = null)
    {
        var text = TextOf(textId);
        if (text == null) return false;
        Put(title, text.Title, "The opt-in title");
        Put(desc, text.Desc, "The opt-in description");
        Put(yes, YesData);
        Put(no, NoData);
        return true;
    }

    protected static string T(string? text) => IDFAOptinUI.TranslateText(text);

    /// <summary>Writes the label of a button when the variant has it.</summary>
    protected static void Put(Text? label, DataButton? button)
    {
        if (button != null) Put(label, button.Text, "The opt-in button label");
    }

    /// <summary>Shows a configured text, translated; one too long for a screen leaves the label's template text.</summary>
    protected static void Put(Text? label, string? text, string what, bool translate = true) =>
        BackendText.Show(label, translate && BackendText.Fits(text) ? T(text) : text, what, "SetTexts");

    /// <summary>The text id of step <paramref name="index"/> of an extras sequence, or none (logged) when the variant has too few.</summary>
    protected static long? StepTextId(List<DataExtra> steps, int index, string view)
    {
        if (index >= 0 && index < steps.Count) return steps[index].TextId;
        Log.Instance.Warn($"{view}: the variant has {steps.Count} step extras, step {index + 1} is skipped", "Step");
        return null;
    }

    protected static void Yes(bool delayed = false) => Controller?.OnClickedYes(delayed);

    protected static void No() => Controller?.OnClickedNo();

    // ---- X timer ----

    public Button? XButton { get; set; }
    private bool _hasXButton;
    private float _xButtonTimer;
    private double _xButtonWaitSeconds = 3;
    private bool _xButtonTimerRunOut;

    protected void ResetX()
    {
        XButton?.GameObject.SetActive(false);
        _hasXButton = false;
        _xButtonTimer = 0f;
        _xButtonWaitSeconds = 3;
        _xButtonTimerRunOut = false;
    }

    protected void StartX()
    {
        _hasXButton = true;
        _xButtonWaitSeconds = ExtraData(Extras.XButton)?.AfterSeconds ?? 3;
    }

    protected override void Update()
    {
        if (!_hasXButton || _xButtonTimerRunOut) return;
        _xButtonTimer += Time.DeltaTime;
        if (_xButtonTimer < _xButtonWaitSeconds) return;
        XButton?.GameObject.SetActive(true);
        _xButtonTimer = 0f;
        _xButtonTimerRunOut = true;
    }

    protected void OnX()
    {
        if (!Locked) Controller?.OnClickedX();
    }

    // ---- hand ----

    private Sequence? _handSeq;

    protected void AnimateHand(Image? hand)
    {
        if (hand == null) return;
        StopHand();
        hand.GameObject.SetActive(true);
        hand.Transform.LocalScale = Vector3.One;
        _handSeq = Loop(hand.Transform);
    }

    protected void StopHand()
    {
        _handSeq?.Kill();
        _handSeq = null;
    }

    /// <summary>Scales to 0.95 and back in 0.8 s, endlessly, the loop eased out-quadratic.</summary>
    protected static Sequence Loop(Transform target)
    {
        var seq = Tween.Sequence();
        seq.Append(target.ScaleTo(0.95f, 0.4f)).Append(target.ScaleTo(1f, 0.4f));
        seq.SetLoops(-1).SetEase(Ease.OutQuad).SetTarget(target.GameObject);
        return seq;
    }

    /// <summary>The view fades out to 0 and grows to 1.15, then comes back in 0.25 s.</summary>
    protected void AnimateCanvasGroup()
    {
        var group = CanvasGroup;
        if (group == null) return;
        group.Alpha = 0f;
        Transform.LocalScale = new Vector3(1.15f);
        var seq = Tween.Sequence();
        seq.Append(Transform.ScaleTo(1f, 0.25f)).Join(Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.25f));
        seq.SetTarget(GameObject);
    }

    /// <summary>An emoji grows from nothing past its size and settles, then the answer is given; buttons are dead meanwhile.</summary>
    protected void Pop(Image? emoji, float grow, float settle, Action then)
    {
        Answering = true;
        if (emoji == null)
        {
            then();
            return;
        }
        emoji.Transform.LocalScale = Vector3.Zero;
        emoji.GameObject.SetActive(true);
        Tween.Sequence()
            .Append(emoji.Transform.ScaleTo(1.5f, grow).SetEase(Ease.InOutElastic))
            .Append(emoji.Transform.ScaleTo(1f, settle).SetEase(Ease.InOutElastic))
            .OnComplete(then)
            .SetTarget(GameObject);
    }

    protected static void Show(Component? c, bool on) => c?.GameObject.SetActive(on);

    /// <summary>Puts an emoji just outside its label's text: half the label's preferred width plus 60.</summary>
    protected static void PlaceEmoji(Image? emoji, Text? label, string text)
    {
        if (emoji == null || label == null) return;
        // A label too long for the screen is not shown, so it is not measured either.
        if (!BackendText.Fits(text)) text = label.Value;
        var saved = label.Value;
        label.Value = text;
        float half = label.PreferredWidth / 2f;
        label.Value = saved;
        var rt = emoji.RectTransform;
        rt.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        rt.AnchoredPosition = new Vector2(half + 60f, 0f);
        emoji.GameObject.SetActive(true);
    }
}

/// <summary>The card size of the scaled cards: 812 x 850 at the reference aspect, scaled with the window's.</summary>
internal static class OptinCard
{
    public static Vector2 Size()
    {
        // Never beyond the canvas: a very wide window would otherwise make a card taller than the screen.
        float r = Math.Clamp(Screen.Aspect / 0.46182266f, 0.9f, 1.25f);
        return new Vector2(812f * r, 850f * r);
    }
}
