using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace UI;

/// <summary>
/// Tells the player, once, that progress cannot be saved (a read-only data folder, something in the
/// way of the file): a small card drops in at the top, stays a few seconds and goes. Presses pass
/// through it and the game goes on; the error line in the log says what is wrong.
/// </summary>
public sealed class SaveFailedNotice : MonoBehaviour
{
    public const string Title = "Progress can't be saved";
    public const string Detail = "The game's data folder can't be written.";
    public const int SortOrder = 90;
    public const float ShowSeconds = 4f;
    // Below the HUD row and the target picture, clear of every button.
    private const float Top = -560f;

    public CanvasGroup Group = null!;
    public RectTransform Card = null!;

    /// <summary>How many times it has come up.</summary>
    public int TimesShown { get; private set; }

    protected override void Update()
    {
        if (PlayerPrefs.Store.ClaimFailureNotice()) Show();
    }

    private void Show()
    {
        TimesShown++;
        Tween.Kill(this);
        Group.GameObject.SetActive(true);
        Group.Alpha = 0f;
        var rest = Card.AnchoredPosition with { Y = Top };
        Card.AnchoredPosition = rest + new Vector2(0f, 60f);
        // Real time: a paused game still gets the message.
        Tween.To(() => Group.Alpha, a => Group.Alpha = a, 1f, 0.25f).SetUpdate(true).SetTarget(this);
        Tween.To(() => Card.AnchoredPosition, p => Card.AnchoredPosition = p, rest, 0.35f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(this);
        Tween.DelayedCall(ShowSeconds, () =>
            Tween.To(() => Group.Alpha, a => Group.Alpha = a, 0f, 0.4f).SetUpdate(true).SetTarget(this)
                .OnComplete(() => Group.GameObject.SetActive(false))).SetTarget(this);
    }

    /// <summary>Its own canvas over the game's screens, hidden until a save fails.</summary>
    public static SaveFailedNotice Build()
    {
        var canvas = Canvas.Create("SaveFailedNotice", SortOrder);
        canvas.ReferenceResolution = GameUi.Reference;
        canvas.GameObject.AddComponent<CanvasAspect>();
        var notice = canvas.GameObject.AddComponent<SaveFailedNotice>();

        var layer = RectTransform.Create("Notice", canvas.Transform);
        layer.Stretch();
        var group = layer.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var look = new ScreenLook();
        var card = look.Picture(layer, "Card", "panel_white", new Vector2(900f, 190f), Vector2.Zero);
        ScreenLook.Pin(card.RectTransform, new Vector2(0.5f, 1f), new Vector2(0f, Top));
        look.Picture(card.Transform, "Icon", "icon_warning", new Vector2(110f), new Vector2(-360f, 0f), Color.FromHex("#E76F51"));
        ScreenLook.Label(card.Transform, "Title", Title, new Vector2(640f, 70f), new Vector2(70f, 30f), 52f, ScreenLook.Ink, TextAnchor.MiddleLeft);
        ScreenLook.Label(card.Transform, "Detail", Detail, new Vector2(640f, 56f), new Vector2(70f, -36f), 36f, ScreenLook.Soft, TextAnchor.MiddleLeft);

        notice.Group = group;
        notice.Card = card.RectTransform;
        layer.GameObject.SetActive(false);
        return notice;
    }
}
