using System.Numerics;
using Engine;
using Engine.UI;
using Platform;
using Zarvo.Config;
using Zarvo.UI.GDPR;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// The opt-in canvas template "IDFAOptinCanvas": the controller and every warm-up view, all hidden,
/// drawn over the game (and under the consent screens) in the prompts' shared look.
/// </summary>
public static class IDFAOptinCanvasTemplate
{
    public const string Path = "ZarvoTemplates/IDFAOptinCanvas";
    public const int SortOrder = 1900;

    private static readonly Vector2 Wide = new(760f, 130f);

    public static void Register()
    {
        if (Resources.Load<Prefab>(Path) == null) Resources.RegisterTemplate(Path, Build);
    }

    public static GameObject Build()
    {
        var canvas = OptinLook.Canvas(IDFAOptinUI.CanvasName, SortOrder);
        // Built inactive so the controller wakes with its views in place.
        canvas.GameObject.SetActive(false);
        var ui = canvas.GameObject.AddComponent<IDFAOptinUI>();
        // The canvas runs the configured test.
        ui.CurrentTestIdentifier = ZarvoGameConfig.Instance.GetStringValueWithOverride(
            ZarvoGameConfig.GlobalConfigKeys.OptinConfigID, ZarvoGameConfig.FirebaseRemoteConfigGlobalConfigKeys.OptinConfigID);
        var root = canvas.Transform;
        ui.Type1 = Type1(root);
        ui.Type2 = Type2(root);
        ui.Type4 = Type4(root);
        ui.Type5 = Type5(root);
        ui.Type6 = Type6(root);
        ui.Type7 = Chain<IDFAOptinPopupType7>(root, "Type7", out _, out _);
        var t10 = Chain<IDFAOptinPopupType10>(root, "Type10", out var yes10, out var no10);
        t10.EmojiYes = OptinLook.Picture(yes10.Transform, "EmojiYes", "emoji_happy", new Vector2(80f), Vector2.Zero);
        t10.EmojiNo = OptinLook.Picture(no10.Transform, "EmojiNo", "emoji_pensive", new Vector2(70f), Vector2.Zero);
        ui.Type10 = t10;
        ui.Type8 = Type8(root);
        ui.Type9 = Type9(root);
        ui.Type11 = Bar<IDFAOptinPopupType11>(root, "Type11", full: true);
        ui.Type12 = Bar<IDFAOptinPopupType12>(root, "Type12", full: false);
        ui.Type13 = IconCard<IDFAOptinPopupType13>(root, "Type13", new Vector2(220f), ("emoji_cat", "emoji_warning", "emoji_games"));
        ui.Type14 = IconCard<IDFAOptinPopupType14>(root, "Type14", new Vector2(560f, 300f), ("logo_velmora", "emoji_warning", "emoji_games"));
        ui.Banner = Banner(root);
        canvas.GameObject.SetActive(true);
        return canvas.GameObject;
    }

    // ---- shared pieces ----

    private static T View<T>(Transform root, string name, out RectTransform rt) where T : IDFAOptinPopupView, new()
    {
        rt = OptinLook.Root(root, name, out var group);
        PromptLook.Dim(rt, 0.6f);
        var view = rt.GameObject.AddComponent<T>();
        view.CanvasGroup = group;
        rt.GameObject.SetActive(false);
        return view;
    }

    private static RectTransform WhiteCard(RectTransform root, Vector2 size, Vector2? position = null) => PromptLook.Card(root, size, position);

    private static Text Title(Transform card, float y, float width = 780f, float height = 120f) =>
        PromptLook.Label(card, "TitleText", "", new Vector2(width, height), new Vector2(0f, y), 58f);

    private static Text Desc(Transform card, float y, float height = 220f) =>
        PromptLook.Label(card, "DescText", "", new Vector2(760f, height), new Vector2(0f, y), 38f, PromptLook.Soft);

    private static Button XButton(Transform card, Vector2 cardSize, out Text label)
    {
        var face = OptinLook.Plain(card, "XButton", new Vector2(84f), new Vector2(cardSize.X / 2f - 60f, cardSize.Y / 2f - 60f), Color.Black.WithAlpha(0.08f));
        face.Sprite = PromptLook.Sprite("button_round_grey");
        face.Color = Color.White;
        face.RaycastTarget = true;
        label = PromptLook.Label(face.Transform, "Label", "X", new Vector2(84f), new Vector2(0f, 4f), 40f, Color.White);
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        face.GameObject.SetActive(false);
        return button;
    }

    private static Image Hand(Transform parent, Vector2 position)
    {
        var hand = OptinLook.Picture(parent, "Hand", "emoji_hand", new Vector2(150f), position);
        hand.RectTransform.ZRotation = 20f;
        hand.GameObject.SetActive(false);
        return hand;
    }

    // ---- type 1: the alert ----

    private static IDFAOptinPopupType1 Type1(Transform root)
    {
        var view = View<IDFAOptinPopupType1>(root, "Type1", out var rt);
        var size = new Vector2(860f, 720f);
        var cardImage = OptinLook.Card(rt, "PopupBackground", size, new Vector2(0f, 30f), Color.White);
        var card = cardImage.RectTransform;
        view.PopupBackgroundImage = cardImage;
        var full = OptinLook.Card(card, "BackgroundFull", size, Vector2.Zero, Color.White);
        full.RaycastTarget = false;
        full.GameObject.SetActive(false);
        view.BackgroundFull = full;

        view.TitleText = Text.Create(card, "TitleText", "", new Vector2(780f, 120f), new Vector2(0f, 260f), 54f, Color.White);
        var links = view.TitleText.GameObject.AddComponent<TextLinkHandler>();
        links.OnLinkClicked += view.OnTitleLink;
        view.DescText = Text.Create(card, "DescText", "", new Vector2(780f, 220f), new Vector2(0f, 100f), 38f, Color.White);
        var icon = OptinLook.Picture(card, "QuestionIcon", "emoji_question", new Vector2(200f), new Vector2(0f, 90f));
        icon.GameObject.SetActive(false);
        view.QuestionIcon = icon;
        foreach (var key in new[] { "emoji_sugar", "emoji_flag_usa", "emoji_rose", "emoji_earth", "emoji_violet", "emoji_apple_vs_android", "emoji_heart", "emoji_cow" })
            view.Icons[key] = PromptLook.Sprite(key);

        // Subliminal colours sit behind the two answers: green behind Yes, red behind No.
        view.BackgroundTop = OptinLook.Plain(card, "BackgroundTop", new Vector2(860f, 134f), new Vector2(0f, -118f), Color.FromHex("#34C759").WithAlpha(0f));
        view.BackgroundBottom = OptinLook.Plain(card, "BackgroundBottom", new Vector2(860f, 134f), new Vector2(0f, -252f), Color.FromHex("#FF3B30").WithAlpha(0f));
        view.Seperator1 = OptinLook.Plain(card, "Seperator1", new Vector2(860f, 3f), new Vector2(0f, -50f), Color.White);
        var overlay = OptinLook.Card(card, "YesButtonOverlay", new Vector2(800f, 110f), new Vector2(0f, -118f), Color.Clear);
        overlay.RaycastTarget = false;
        view.YesButtonOverlay = overlay;

        var buttons = RectTransform.Create("Buttons", card, new Vector2(860f, 268f));
        buttons.AnchoredPosition = new Vector2(0f, -252f);
        var (yes, yesLabel) = LabelAsButton(buttons, "YesButton", new Vector2(860f, 130f), new Vector2(0f, 134f));
        var (no, noLabel) = LabelAsButton(buttons, "NoButton", new Vector2(860f, 130f), Vector2.Zero);
        view.Seperator2 = OptinLook.Plain(buttons, "Seperator2", new Vector2(860f, 3f), new Vector2(0f, 67f), Color.White);
        view.YesButton = yesLabel;
        view.NoButton = noLabel;
        yes.OnClick += view.OnOptionYes;
        no.OnClick += view.OnPopupNo;

        view.EmojiYes = OptinLook.Picture(yes.Transform, "EmojiYes", "emoji_happy", new Vector2(80f), Vector2.Zero);
        view.EmojiNo = OptinLook.Picture(no.Transform, "EmojiNo", "emoji_pensive", new Vector2(80f), Vector2.Zero);
        view.EmojiYes.GameObject.SetActive(false);
        view.EmojiNo.GameObject.SetActive(false);
        view.ArrowsLeft = OptinLook.Picture(yes.Transform, "ArrowsLeft", "icon_arrows_right", new Vector2(70f), new Vector2(-330f, 0f), OptinLook.Blue);
        view.ArrowsRight = OptinLook.Picture(yes.Transform, "ArrowsRight", "icon_arrows_left", new Vector2(70f), new Vector2(330f, 0f), OptinLook.Blue);
        view.WinkEmoji = OptinLook.Picture(card, "WinkEmoji", "emoji_wink", new Vector2(200f), new Vector2(0f, 470f));
        view.Hand = Hand(card, new Vector2(300f, -190f));
        var x = XButton(card, size, out var xLabel);
        view.XButtonLabel = xLabel;
        view.XButton = x;
        x.OnClick += view.OnClickedX;

        view.ConfettiParticle = OptinLook.Particles(card, "ConfettiParticle", new Vector2(0f, -118f));
        view.HappyEmojiSprite = PromptLook.Sprite("emoji_happy");
        view.PensiveEmojiSprite = PromptLook.Sprite("emoji_pensive");
        view.YoutubeIconSprite = PromptLook.Sprite("icon_video");
        view.EmojiParticle = OptinLook.Particles(card, "EmojiParticle", new Vector2(0f, -118f), view.HappyEmojiSprite);
        return view;
    }

    /// <summary>A label that is itself the button, so moving the label moves what takes the press.</summary>
    private static (Button Button, Text Label) LabelAsButton(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var label = Text.Create(parent, name, "", size, position, 46f, OptinLook.Blue);
        label.Wrap = false;
        label.RaycastTarget = true;
        return (label.GameObject.AddComponent<Button>(), label);
    }

    // ---- type 2: the card ----

    private static IDFAOptinPopupType2 Type2(Transform root)
    {
        var view = View<IDFAOptinPopupType2>(root, "Type2", out var rt);
        var overlay = OptinLook.Plain(rt, "Overlay", Vector2.Zero, Vector2.Zero, Color.Clear);
        overlay.RectTransform.Stretch();
        view.Overlay = overlay;
        var size = new Vector2(812f, 850f);
        var card = WhiteCard(rt, size);
        view.Card = card;
        view.BackgroundImage = card.GameObject.GetComponent<Image>();
        view.NonStylizedBackgroundSprite = PromptLook.Sprite("panel_white");
        view.StylizedBackgroundSprite = PromptLook.Sprite("panel_inset");
        view.NonStylizedIconSprite = PromptLook.Sprite("app_icon");
        view.StylizedIconSprite = PromptLook.Sprite("emoji_games");
        view.NonStylizedButtonSprite = PromptLook.Sprite("button_blue");
        view.StylizedButtonSprite = PromptLook.Sprite("button_grey");
        view.TopIconImage = OptinLook.Picture(card, "TopIcon", "app_icon", new Vector2(190f), new Vector2(0f, 270f));
        view.TitleText = Title(card, 115f, 720f);
        view.DescText = Desc(card, -35f, 190f);
        view.DescText.RectTransform.SetSize(new Vector2(700f, 190f));
        var (yes, yesLabel) = OptinLook.FilledButton(card, "YesButton", "", "button_blue", new Vector2(620f, 140f), new Vector2(0f, -225f));
        view.ButtonImage = yes.GameObject.GetComponent<Image>();
        view.YesButton = yesLabel;
        yesLabel.OutlineWidth = 0f;
        yesLabel.Shadow = false;
        var (no, noLabel) = OptinLook.LabelButton(card, "NoButton", "", new Vector2(620f, 90f), new Vector2(0f, -350f), 40f, OptinLook.Blue);
        view.NoButton = noLabel;
        view.NoButtonButton = no;
        yes.OnClick += view.OnOptionYes;
        no.OnClick += view.OnOptionNo;
        view.XButton = XButton(card, size, out _);
        view.XButton.OnClick += view.OnXButtonClick;
        view.Hand = Hand(card, new Vector2(260f, -290f));
        view.ThumbsUpEmoji = Hidden(OptinLook.Picture(card, "ThumbsUpEmoji", "emoji_thumbs_up", new Vector2(220f), new Vector2(0f, 470f)));
        view.PensiveEmoji = Hidden(OptinLook.Picture(card, "PensiveEmoji", "emoji_pensive", new Vector2(220f), new Vector2(0f, 470f)));
        view.WinkEmoji = Hidden(OptinLook.Picture(card, "WinkEmoji", "emoji_wink", new Vector2(220f), new Vector2(0f, 470f)));
        view.HappyEmojiSprite = PromptLook.Sprite("emoji_happy");
        view.PensiveEmojiSprite = PromptLook.Sprite("emoji_pensive");
        view.ConfettiParticle = OptinLook.Particles(card, "ConfettiParticle", new Vector2(0f, -225f));
        view.EmojiParticle = OptinLook.Particles(card, "EmojiParticle", new Vector2(0f, -225f), view.HappyEmojiSprite);
        return view;
    }

    private static Image Hidden(Image image)
    {
        image.GameObject.SetActive(false);
        return image;
    }

    // ---- type 4 (popup type 6): the game-icon card ----

    private static IDFAOptinPopupType4 Type4(Transform root)
    {
        var view = View<IDFAOptinPopupType4>(root, "Type4", out var rt);
        var size = new Vector2(860f, 1060f);
        var card = WhiteCard(rt, size);
        var top = RectTransform.Create("Top", card, new Vector2(860f, 10f));
        top.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        view.GameIconImage = OptinLook.Picture(top, "GameIcon", "app_icon", new Vector2(210f), new Vector2(0f, -117f));
        view.GameIconImage.RectTransform.Pivot = new Vector2(0.5f, 1f);
        view.TitleText = Title(top, -422f, 780f, 160f);
        view.DescText = PromptLook.Label(top, "DescText", "", new Vector2(760f, 260f), new Vector2(0f, -600f), 36f, PromptLook.Soft);
        var (yes, yesLabel) = OptinLook.FilledButton(card, "OptionYes", "", "button_green", Wide, new Vector2(0f, -300f));
        var (no, noLabel) = OptinLook.LabelButton(card, "OptionNo", "", new Vector2(760f, 90f), new Vector2(0f, -440f), 40f, OptinLook.Blue);
        view.OptionYes = yesLabel;
        view.OptionNo = noLabel;
        yes.OnClick += view.OnOptionYes;
        no.OnClick += view.OnOptionNo;
        view.XButton = XButton(card, size, out _);
        view.XButton.OnClick += view.OnXButtonClick;
        return view;
    }

    // ---- type 5 (popup type 9): the privacy toggle ----

    private static IDFAOptinPopupType5 Type5(Transform root)
    {
        var view = View<IDFAOptinPopupType5>(root, "Type5", out var rt);
        var card = WhiteCard(rt, new Vector2(880f, 1040f));
        OptinLook.Picture(card, "Icon", "icon_privacy", new Vector2(150f), new Vector2(0f, 380f), PromptLook.Link);
        view.TitleText = Title(card, 240f);
        view.DescText = Desc(card, 70f, 240f);
        var row = PromptLook.Picture(card, "ToggleRow", "panel_inset", new Vector2(800f, 130f), new Vector2(0f, -130f));
        view.ToggleRow = row.GameObject;
        var toggleImage = PromptLook.Picture(row.Transform, "PrivacyToggle", "toggle_off", new Vector2(160f, 96f), new Vector2(-290f, 0f), takesPresses: true);
        var toggle = toggleImage.GameObject.AddComponent<UIToggleButton>();
        toggle.Base = toggleImage;
        toggle.TurnedOffSprite = PromptLook.Sprite("toggle_off");
        toggle.TurnedOnSprite = PromptLook.Sprite("toggle_on");
        toggle.SetAppearance();
        toggleImage.GameObject.AddComponent<Button>().OnClick += view.OnToggle;
        view.PrivacyToggle = toggle;
        var (link, linkLabel) = OptinLook.LabelButton(row.Transform, "PrivacyLink", "I accept the Privacy Policy", new Vector2(560f, 110f), new Vector2(90f, 0f), 36f, PromptLook.Link);
        linkLabel.Alignment = TextAnchor.MiddleLeft;
        link.OnClick += view.OnClickLink;
        view.Separator = OptinLook.Plain(card, "Separator", new Vector2(800f, 3f), new Vector2(0f, -220f), PromptLook.Soft.WithAlpha(0.3f));
        var (more, _) = OptinLook.LabelButton(card, "MoreInfoButton", "More info", new Vector2(400f, 80f), new Vector2(0f, -270f), 36f, OptinLook.Blue);
        more.OnClick += view.OnMoreInfoClicked;
        view.MoreInfoButton = more;
        var (option, optionLabel) = OptinLook.FilledButton(card, "OptionButton", "", "button_green", Wide, new Vector2(0f, -390f));
        view.OptionButton = option;
        view.OptionYes = optionLabel;
        option.OnClick += view.OnClickYes;
        return view;
    }

    // ---- type 6 (popup type 10): two buttons ----

    private static IDFAOptinPopupType6 Type6(Transform root)
    {
        var view = View<IDFAOptinPopupType6>(root, "Type6", out var rt);
        var card = WhiteCard(rt, new Vector2(812f, 850f));
        view.Card = card;
        OptinLook.Picture(card, "Icon", "icon_gift", new Vector2(170f), new Vector2(0f, 290f), Color.FromHex("#FF9F1C"));
        view.TitleText = Title(card, 150f, 720f);
        view.DescText = Desc(card, 0f, 190f);
        view.DescText.RectTransform.SetSize(new Vector2(700f, 190f));
        var (yes, yesLabel) = OptinLook.FilledButton(card, "YesButton", "", "button_green", new Vector2(620f, 130f), new Vector2(0f, -200f));
        var (no, noLabel) = OptinLook.FilledButton(card, "NoButton", "", "button_grey", new Vector2(620f, 110f), new Vector2(0f, -335f));
        view.YesButton = yesLabel;
        view.NoButtonText = noLabel;
        view.NoButton = no;
        view.EmojiYes = Hidden(OptinLook.Picture(yesLabel.Transform, "EmojiYes", "emoji_happy", new Vector2(80f), Vector2.Zero));
        view.EmojiNo = Hidden(OptinLook.Picture(noLabel.Transform, "EmojiNo", "emoji_pensive", new Vector2(70f), Vector2.Zero));
        yes.OnClick += view.OnOptionYes;
        no.OnClick += view.OnOptionNo;
        return view;
    }

    // ---- types 7 and 10 (popup types 11 and 14): the "are you sure" chain ----

    private static T Chain<T>(Transform root, string name, out Text yesLabel, out Text noLabel) where T : IDFAOptinPopupView, new()
    {
        var view = View<T>(root, name, out var rt);
        var card = WhiteCard(rt, new Vector2(880f, 1000f));
        var logo = OptinLook.Picture(card, "LogoImage", "badge_video", new Vector2(190f), new Vector2(0f, 330f));
        var title = Title(card, 180f);
        var desc = Desc(card, 10f, 220f);
        var (yes, yl) = OptinLook.FilledButton(card, "OptionYes", "", "button_green", Wide, new Vector2(0f, -230f));
        var (no, nl) = OptinLook.FilledButton(card, "OptionNo", "", "button_grey", new Vector2(760f, 110f), new Vector2(0f, -370f));
        yesLabel = yl;
        noLabel = nl;
        var video = PromptLook.Sprite("badge_video");
        var warning = PromptLook.Sprite("emoji_warning");
        switch (view)
        {
            case IDFAOptinPopupType7 t7:
                (t7.TitleText, t7.DescText, t7.OptionYesText, t7.OptionNoText, t7.LogoImage, t7.YoutubeIcon, t7.WarningIcon) = (title, desc, yl, nl, logo, video, warning);
                yes.OnClick += t7.OnOptionYes;
                no.OnClick += t7.OnOptionNo;
                break;
            case IDFAOptinPopupType10 t10:
                (t10.TitleText, t10.DescText, t10.OptionYesText, t10.OptionNoText, t10.LogoImage, t10.YoutubeIcon, t10.WarningIcon) = (title, desc, yl, nl, logo, video, warning);
                yes.OnClick += t10.OnOptionYes;
                no.OnClick += t10.OnOptionNo;
                break;
        }
        return view;
    }

    // ---- type 8 (popup type 12): title only ----

    private static IDFAOptinPopupType8 Type8(Transform root)
    {
        var view = View<IDFAOptinPopupType8>(root, "Type8", out var rt);
        var card = WhiteCard(rt, new Vector2(860f, 640f));
        OptinLook.Picture(card, "Icon", "icon_star", new Vector2(140f), new Vector2(0f, 220f), Color.FromHex("#FFC93C"));
        view.TitleText = PromptLook.Label(card, "TitleText", "", new Vector2(760f, 220f), new Vector2(0f, 40f), 56f);
        var (yes, yesLabel) = OptinLook.FilledButton(card, "OptionYes", "", "button_green", Wide, new Vector2(0f, -200f));
        view.OptionYesText = yesLabel;
        yes.OnClick += view.OnOptionYes;
        return view;
    }

    // ---- type 9 (popup type 13): one button ----

    private static IDFAOptinPopupType9 Type9(Transform root)
    {
        var view = View<IDFAOptinPopupType9>(root, "Type9", out var rt);
        var card = WhiteCard(rt, new Vector2(860f, 820f));
        OptinLook.Picture(card, "Icon", "icon_heart", new Vector2(150f), new Vector2(0f, 290f), Color.FromHex("#FF5A5F"));
        view.TitleText = Title(card, 160f);
        view.DescText = Desc(card, -10f, 220f);
        var (yes, yesLabel) = OptinLook.FilledButton(card, "OptionYes", "", "button_green", Wide, new Vector2(0f, -270f));
        view.OptionYes = yesLabel;
        yes.OnClick += view.OnOptionYes;
        return view;
    }

    // ---- types 11 and 12 (popup types 15 and 16): tap to fill ----

    private static T Bar<T>(Transform root, string name, bool full) where T : IDFAOptinPopupType11, new()
    {
        var view = View<T>(root, name, out var rt);
        // The simple bar has no percentage or diamond under it, so its card is shorter.
        float lift = full ? 0f : 110f;
        var card = WhiteCard(rt, new Vector2(920f, full ? 1040f : 820f));
        view.TitleText = Title(card, 370f - lift);
        view.DescText = Desc(card, 210f - lift, 200f);
        var track = PromptLook.Picture(card, "ProgressTrack", "bar_track", new Vector2(815f, 80f), new Vector2(0f, 20f - lift));
        var fill = PromptLook.Picture(track.Transform, "ProgressBar", "bar_fill_green", new Vector2(775f, 52f), new Vector2(0f, 2f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        view.ProgressBarImage = fill;
        if (full)
        {
            var stick = PromptLook.Picture(fill.Transform, "Stick", "bar_marker", new Vector2(40f, 100f), new Vector2(-10f, 0f)).RectTransform;
            stick.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            view.Stick = stick;
            view.ProgressBarText = PromptLook.Label(card, "ProgressBarText", "0%", new Vector2(300f, 80f), new Vector2(0f, -70f), 50f, PromptLook.Ink);
            view.DiamondIcon = Hidden(OptinLook.Picture(card, "DiamondIcon", "emoji_diamond", new Vector2(130f), new Vector2(0f, -170f)));
        }
        float buttonY = full ? -350f : -200f;
        var (button, label) = OptinLook.FilledButton(card, "Button", "", "button_orange", Wide, new Vector2(0f, buttonY));
        view.ButtonText = label;
        button.OnClick += view.OnButtonClick;
        view.Hand = Hand(card, new Vector2(280f, buttonY - 70f));
        return view;
    }

    // ---- types 13 and 14 (popup types 18 and 19): icon or picture card ----

    private static T IconCard<T>(Transform root, string name, Vector2 iconSize, (string Default, string Warning, string Games) icons) where T : IDFAOptinPopupType13, new()
    {
        var view = View<T>(root, name, out var rt);
        var card = WhiteCard(rt, new Vector2(880f, 1060f));
        var y = 300f + (iconSize.Y > 250f ? 20f : 0f);
        view.CatIcon = OptinLook.Picture(card, "DefaultIcon", icons.Default, iconSize, new Vector2(0f, y));
        view.WarningIcon = OptinLook.Picture(card, "WarningIcon", icons.Warning, new Vector2(Math.Min(iconSize.X, iconSize.Y)), new Vector2(0f, y));
        view.GamesIcon = OptinLook.Picture(card, "GamesIcon", icons.Games, new Vector2(Math.Min(iconSize.X, iconSize.Y)), new Vector2(0f, y));
        view.TitleText = Title(card, 110f);
        view.DescText = Desc(card, -50f, 200f);
        var (yes, yesLabel) = OptinLook.FilledButton(card, "OptionYes", "", "button_green", Wide, new Vector2(0f, -270f));
        var (no, noLabel) = OptinLook.LabelButton(card, "OptionNo", "", new Vector2(760f, 90f), new Vector2(0f, -410f), 40f, OptinLook.Blue);
        view.OptionYesButton = yes;
        view.OptionNoButton = no;
        view.OptionYesText = yesLabel;
        view.OptionNoText = noLabel;
        yes.OnClick += view.OnClickedYes;
        no.OnClick += view.OnClickedNo;
        return view;
    }

    private static IDFAOptinBanner Banner(Transform root)
    {
        var rt = RectTransform.Create("Banner", root, new Vector2(1000f, 170f));
        rt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rt.AnchoredPosition = new Vector2(0f, -130f);
        var banner = rt.GameObject.AddComponent<IDFAOptinBanner>();
        PromptLook.Picture(rt, "Back", "panel_white", new Vector2(1000f, 170f), Vector2.Zero, takesPresses: true);
        PromptLook.Label(rt, "Text", "Allow tracking in the settings for ads that fit you", new Vector2(640f, 140f), new Vector2(-120f, 0f), 34f);
        var (settings, _) = OptinLook.FilledButton(rt, "SettingsButton", "Settings", "button_blue", new Vector2(220f, 100f), new Vector2(370f, 0f));
        settings.OnClick += banner.OnClickSettings;
        rt.GameObject.SetActive(false);
        return banner;
    }
}
