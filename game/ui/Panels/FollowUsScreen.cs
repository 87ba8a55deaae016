using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Data;
using Velmora3D;

namespace UI;

/// <summary>
/// The panel that asks the player to follow the game's social page. While it is open, taps on the
/// carpets wait; the cancel button shows only after a short delay.
/// </summary>
public sealed class FollowUsScreen : MonoBehaviour
{
    public static bool isFollowUsScreenOpen;

    public GameObject _contentContainer = null!;
    public Button _cancelButton = null!;
    public Button _followButton = null!;

    private Tween? _cancelDelay;

    static FollowUsScreen() => Runtime.Resetting += () => isFollowUsScreenOpen = false;

    protected override void Awake()
    {
        Carpet.IsTapBlocked = static () => isFollowUsScreenOpen;
        _followButton.OnClick += OnFollowButtonClicked;
        _cancelButton.OnClick += OnCancelButtonClicked;
    }

    public void Open()
    {
        isFollowUsScreenOpen = true;
        GameObject.SetActive(true);
        _cancelButton.GameObject.SetActive(false);
        _cancelDelay?.Kill();
        _cancelDelay = Tween.DelayedCall(GameSettings.FollowUsCancelDelay, () => _cancelButton.GameObject.SetActive(true)).SetTarget(this);
        _contentContainer.SetActive(true);
        var content = _contentContainer.Transform;
        content.LocalScale = Vector3.Zero;
        content.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);
    }

    public void OnFollowButtonClicked()
    {
        Zarvo.Core.ZarvoAnalytics.Instance?.LogGenericEvent("instagram_follow_accepted_event");
        WebPages.Open(WebPages.SocialPage);
        Close(null);
    }

    public void OnCancelButtonClicked()
    {
        Zarvo.Core.ZarvoAnalytics.Instance?.LogGenericEvent("instagram_follow_rejected_event");
        Close(null);
    }

    public void Close(Action? onClosed)
    {
        isFollowUsScreenOpen = false;
        _cancelDelay?.Kill();
        _cancelDelay = null;
        GameObject.SetActive(false);
        _contentContainer.SetActive(false);
        onClosed?.Invoke();
        // The whole UI fades back in and takes presses again.
        CanvasManager.Instance?.Show(null);
    }

    /// <summary>
    /// The panel over the whole parent, built closed: a dimmer and a card with the social badge,
    /// a Follow button and, after the delay, a "No thanks" button.
    /// </summary>
    public static FollowUsScreen Build(RectTransform parent)
    {
        var root = PanelArt.Layer("FollowUsScreen", parent);
        var dim = PanelArt.Fill(root, "Dim", PanelArt.Dim);
        dim.RaycastTarget = true;

        var content = PanelArt.Rect("Content", root, new Vector2(860f, 1100f), new Vector2(0f, 40f));
        var card = new ScreenLook().Card(content, new Vector2(860f, 1100f), "Follow us!");
        PanelArt.Image(card, "Glow", "glow_soft", new Vector2(420f), new Vector2(0f, 220f), Color.FromHex("#FFD27A"));
        PanelArt.Image(card, "Badge", "badge_social", new Vector2(260f), new Vector2(0f, 220f));
        var message = PanelArt.Label(card, "Message", "New levels, sneak peeks\nand cosy carpet tips!", new Vector2(720f, 160f), new Vector2(0f, -30f), 50f, PanelArt.Ink);
        message.Wrap = true;

        var follow = PanelArt.TextButton(card, "FollowButton", "button_blue", "Follow", new Vector2(520f, 150f), new Vector2(0f, -210f), "icon_camera");
        var cancel = PanelArt.TextButton(card, "CancelButton", "button_red", "No thanks", new Vector2(420f, 120f), new Vector2(0f, -380f));

        root.GameObject.SetActive(false);
        var screen = root.GameObject.AddComponent<FollowUsScreen>();
        screen._contentContainer = content.GameObject;
        screen._followButton = follow;
        screen._cancelButton = cancel;
        return screen;
    }
}
