using System.Numerics;
using Engine;
using Engine.UI;
using Platform;
using Platform.Ads;
using Zarvo.UI.CrossPromotion;

namespace Zarvo.UI;

/// <summary>
/// The templates of the cross-promotion panel and of the banner backdrop. Neither is made by the SDK's
/// start: a scene places the backdrop, and the panel is built when something shows it.
/// </summary>
public static class CrossPromotionTemplates
{
    public const string PanelPath = "Zarvo/CrossPromotionPanel";
    public const string BackdropPath = "Zarvo/BannerBackground";

    /// <summary>Above the game's screens, below ads (which cover everything).</summary>
    public const int PanelSortOrder = 60;
    public const int BackdropSortOrder = 40;

    public static readonly Color BackdropColor = Color.FromHex("#1B2138");

    private static readonly Vector2 CardSize = new(900f, 1000f);
    private static readonly Color Card = Color.FromHex("#FFFFFF");
    private static readonly Color Ink = Color.FromHex("#3B4A6B");
    private static readonly Color Green = Color.FromHex("#3CB95A");
    private static readonly Color GreenDark = Color.FromHex("#2A7F3A");

    public static Prefab Panel { get; } = new(PanelPath, BuildPanel);

    public static Prefab Backdrop { get; } = new(BackdropPath, BuildBackdrop);

    /// <summary>Makes both known by their resource paths.</summary>
    public static void Register()
    {
        Resources.Register(PanelPath, Panel);
        Resources.Register(BackdropPath, Backdrop);
    }

    private static GameObject BuildPanel()
    {
        // Laid out on the window's height, like the SDK's other prompts; the card fits inside whatever is left.
        var canvas = PromptLook.CreateCanvas("CrossPromotionPanel", PanelSortOrder);
        var root = canvas.GameObject;
        var player = root.AddComponent<VideoPlayer>();
        player.IsLooping = true;

        var content = RectTransform.Create("CrossPromo", canvas.Transform);
        content.Stretch();
        content.GameObject.SetActive(false);

        // The dim takes every press, so nothing reaches the game while the panel is up.
        var dim = content.GameObject.AddComponent<Image>();
        dim.Color = Color.FromHex("#101528").WithAlpha(0.82f);

        // Above a banner, and scaled down where the window is too small for it, close button and all.
        var room = RectTransform.Create("Room", content);
        room.Stretch();
        BannerRoom.On(room, BannerBackground.PixelsOnScreen);
        var card = Picture(room, "Card", Sprite.RoundedRect(48), CardSize, Vector2.Zero, Card);
        card.RaycastTarget = true;
        FitInside.On(card.RectTransform, CardSize + new Vector2(40f));

        // Promo videos are landscape; a taller one is fitted inside with bars.
        var frame = Picture(card.RectTransform, "VideoFrame", Sprite.RoundedRect(32), new Vector2(820f, 480f), new Vector2(0f, 220f), Color.FromHex("#1B2138"));
        var video = RectTransform.Create("Video", frame.Transform, new Vector2(800f, 460f));
        var image = video.GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        // Between the video and the button; a long text wraps, then shrinks, then is cut, never leaving its box.
        var headline = Text.Create(card.Transform, "Headline", "", new Vector2(800f, 180f), new Vector2(0f, -125f), 58f, Ink, TextAnchor.MiddleCenter);
        headline.Wrap = true;
        headline.Fit = true;

        var buttonFace = Picture(card.RectTransform, "PlayButton", Sprite.RoundedRect(40), new Vector2(620f, 150f), new Vector2(0f, -350f), Green);
        buttonFace.RaycastTarget = true;
        var label = Text.Create(buttonFace.Transform, "Label", "", new Vector2(570f, 136f), new Vector2(0f, 2f), 64f, Color.White, TextAnchor.MiddleCenter);
        label.Wrap = true;
        label.Fit = true;
        label.OutlineWidth = 4f;
        label.OutlineColor = GreenDark;
        var play = buttonFace.GameObject.AddComponent<Button>();
        play.TargetGraphic = buttonFace;

        // Inside the card's corner, so no edge of the window can cut it off.
        var closeFace = Picture(card.RectTransform, "CloseButton", Sprite.Circle(), new Vector2(110f), new Vector2(385f, 435f), Color.FromHex("#E0475B"));
        closeFace.RaycastTarget = true;
        Text.Create(closeFace.Transform, "X", "X", new Vector2(110f), new Vector2(0f, 2f), 60f, Color.White, TextAnchor.MiddleCenter).Wrap = false;
        var close = closeFace.GameObject.AddComponent<Button>();
        close.TargetGraphic = closeFace;

        var panel = root.AddComponent<CrossPromotionPanel>();
        panel.Player = player;
        panel.HeadlineText = headline;
        panel.ButtonText = label;
        // The panel's own texts, kept when a reply's text is refused.
        headline.Value = "A new game from our studio";
        label.Value = "PLAY";
        panel.Image = image;
        panel.CrossPromoObject = content.GameObject;
        play.OnClick += panel.OnPlayClick;
        close.OnClick += panel.Hide;
        return root;
    }

    private static GameObject BuildBackdrop()
    {
        // Canvas units are pixels here: the banner's height is worked out in pixels.
        var canvas = Canvas.Create("BannerBackgroundCanvas", BackdropSortOrder);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var area = RectTransform.Create("BannerArea", canvas.Transform);
        area.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
        area.Pivot = new Vector2(0.5f, 0.5f);
        area.SizeDelta = Vector2.Zero;
        var strip = RectTransform.Create("BannerBackground", area);
        strip.Stretch();
        var image = strip.GameObject.AddComponent<Image>();
        image.Color = BackdropColor;
        image.RaycastTarget = false;
        strip.GameObject.AddComponent<BannerBackground>();
        return canvas.GameObject;
    }

    private static Image Picture(RectTransform parent, string name, Sprite sprite, Vector2 size, Vector2 position, Color color)
    {
        var rt = RectTransform.Create(name, parent, size);
        rt.AnchoredPosition = position;
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        if (sprite.HasBorder) image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }
}
