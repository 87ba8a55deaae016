using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Velmora3D;

namespace UI;

/// <summary>
/// The game's own rate-us panel: a rolled backdrop unrolls, then the card with five stars pops up;
/// four or five stars, or Yes, open the store page.
/// </summary>
public sealed class RateUsScreen : MonoBehaviour
{
    public const float UnrollFrom = -10f, UnrollTo = 10f, UnrollDuration = 0.75f;

    // The backdrop unrolls from the top like a carpet: its fill follows the roll position.
    public Image _backgroundRoll = null!;
    public GameObject _contentContainer = null!;
    public Button[] _starButtons = [];
    public Button _yesButton = null!;
    public Button _noButton = null!;

    protected override void Awake()
    {
        for (int i = 0; i < _starButtons.Length; i++)
        {
            int starIndex = i;
            _starButtons[i].OnClick += () => OnStarButtonClicked(starIndex);
        }
        _yesButton.OnClick += OnYesButtonClicked;
        _noButton.OnClick += OnNoButtonClicked;
    }

    public void Open()
    {
        GameObject.SetActive(true);
        _contentContainer.SetActive(false);
        _backgroundRoll.GameObject.SetActive(true);
        Tween.Value(UnrollFrom, UnrollTo, UnrollDuration, SetRoll).SetTarget(this).OnComplete(() =>
        {
            _contentContainer.SetActive(true);
            var content = _contentContainer.Transform;
            content.LocalScale = Vector3.Zero;
            content.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);
        });
    }

    private void SetRoll(float position) => _backgroundRoll.FillAmount = (position - UnrollFrom) / (UnrollTo - UnrollFrom);

    public void OnStarButtonClicked(int starIndex)
    {
        if (starIndex > 2) WebPages.Open(WebPages.StorePage);
        Close(null);
    }

    public void OnYesButtonClicked() => Close(() => WebPages.Open(WebPages.StorePage));

    public void OnNoButtonClicked() => Close(null);

    public void Close(Action? onClosed)
    {
        Tween.Kill(this);
        GameObject.SetActive(false);
        _backgroundRoll.GameObject.SetActive(false);
        _contentContainer.SetActive(false);
        onClosed?.Invoke();
        // The whole UI fades back in and takes presses again.
        CanvasManager.Instance?.Show(null);
    }

    /// <summary>The panel over the whole parent, built closed: the unrolling backdrop and the card with stars, Yes and No.</summary>
    public static RateUsScreen Build(RectTransform parent)
    {
        var root = PanelArt.Layer("RateUsScreen", parent);
        PanelArt.Fill(root, "Dim", PanelArt.Dim).RaycastTarget = true;
        var roll = PanelArt.Fill(root, "BackgroundRoll", Color.FromHex("#F4D6A0"));
        roll.Type = ImageType.Filled;
        roll.FillMethod = FillMethod.Vertical;
        roll.FillOrigin = FillOrigin.Top;
        roll.RaycastTarget = false;

        var content = PanelArt.Rect("Content", root, new Vector2(900f, 900f), Vector2.Zero);
        var card = new ScreenLook().Card(content, new Vector2(900f, 840f), "Enjoying the game?");
        var message = PanelArt.Label(card, "Message", "Tap a star to rate us!", new Vector2(760f, 90f), new Vector2(0f, 200f), 52f, PanelArt.Ink);
        message.Wrap = true;

        var stars = new Button[5];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = PanelArt.Image(card, "Star" + i, "star_filled", new Vector2(130f), new Vector2((i - 2) * 150f, 40f));
            star.RaycastTarget = true;
            var button = star.GameObject.AddComponent<Button>();
            button.TargetGraphic = star;
            stars[i] = button;
        }
        var yes = PanelArt.TextButton(card, "YesButton", "button_green", "Yes!", new Vector2(320f, 140f), new Vector2(-180f, -200f));
        var no = PanelArt.TextButton(card, "NoButton", "button_red", "Later", new Vector2(320f, 140f), new Vector2(180f, -200f));

        root.GameObject.SetActive(false);
        var screen = root.GameObject.AddComponent<RateUsScreen>();
        screen._backgroundRoll = roll;
        screen._contentContainer = content.GameObject;
        screen._starButtons = stars;
        screen._yesButton = yes;
        screen._noButton = no;
        return screen;
    }
}
