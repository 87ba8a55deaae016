using System.Numerics;
using Engine;
using Engine.UI;
using Platform;
using Platform.Ads;

namespace Zarvo.UI.GDPR;

/// <summary>
/// The consent canvas template "GDPRCanvas": the switcher with its screens, all hidden, drawn over the
/// game in the game's look. The texts here are the fallbacks for texts the backend leaves empty.
/// </summary>
public static class GDPRCanvasTemplate
{
    public const int SortOrder = 2000;

    public static GameObject Build()
    {
        var canvas = PromptLook.CreateCanvas("GDPRCanvas", SortOrder);
        var root = canvas.Transform;
        var ui = canvas.GameObject.AddComponent<GDPRUI>();
        ui.InitialScreen = Initial(root);
        ui.WarningScreen = Warning<UIWarningGDPR>(root, "WarningScreen", "emoji_warning", "Are you sure?",
            "Without your consent the ads you see will be less relevant to you.", "Back", "Continue without");
        ui.LastScreen = Warning<UIDidNotSharePanelGDPR>(root, "DidNotShareScreen", "emoji_pensive", "You did not share",
            "You can change your choice at any time in the privacy settings.", "Settings", "OK");
        ui.SettingsPanelOff = SettingsOff(root);
        ui.SettingsPanelOn = SettingsOn(root);
        ui.DeletePanel = Delete(root);
        LearnMore(root);
        FirstConsent(root);
        ui.SupportBanner = Banner(root);
        return canvas.GameObject;
    }

    private static RectTransform Screen(Transform root, string name, Vector2 cardSize, out GameObject screen)
    {
        var rt = RectTransform.Create(name, root);
        rt.Stretch();
        screen = rt.GameObject;
        PromptLook.Dim(rt);
        // The card above a banner, scaled down where the window is too small for it.
        var room = RectTransform.Create("Room", rt);
        room.Stretch();
        BannerRoom.On(room, BannerBackground.PixelsOnScreen);
        var card = PromptLook.Card(room, cardSize);
        FitInside.On(card, cardSize);
        screen.SetActive(false);
        return card;
    }

    private static Text Heading(Transform card, string value, float y) =>
        PromptLook.Label(card, "TitleText", value, new Vector2(820f, 110f), new Vector2(0f, y), 62f);

    private static Text Body(Transform card, string value, float y, float height = 220f) =>
        PromptLook.Label(card, "DescText", value, new Vector2(800f, height), new Vector2(0f, y), 38f, PromptLook.Soft);

    private static (Button Button, Text Label) Action(Transform card, string name, string label, string sprite, Vector2 size, Vector2 position)
    {
        var button = PromptLook.TextButton(card, name, label, sprite, size, position);
        return (button, button.GetComponentsInChildren<Text>(true)[0]);
    }

    /// <summary>A row: a label that opens a page, and a switch on the right.</summary>
    private static (Text Label, Button Link, UIToggleButton Toggle, Button Switch) Row(Transform card, string name, string label, float y)
    {
        var back = PromptLook.Picture(card, name, "panel_inset", new Vector2(820f, 140f), new Vector2(0f, y));
        var linkFace = PromptLook.Picture(back.Transform, "Link", "panel_inset", new Vector2(560f, 120f), new Vector2(-110f, 0f), Color.White.WithAlpha(0f), takesPresses: true);
        var text = PromptLook.Label(linkFace.Transform, "Text", label, new Vector2(500f, 110f), new Vector2(-10f, 0f), 40f, PromptLook.Ink, TextAnchor.MiddleLeft);
        PromptLook.Picture(linkFace.Transform, "Open", "icon_external_link", new Vector2(40f), new Vector2(255f, 0f), PromptLook.Link);
        var link = linkFace.GameObject.AddComponent<Button>();
        link.TargetGraphic = linkFace;
        var (toggle, flip) = Switch(back.Transform, new Vector2(290f, 0f));
        return (text, link, toggle, flip);
    }

    private static (UIToggleButton Toggle, Button Button) Switch(Transform parent, Vector2 position)
    {
        var image = PromptLook.Picture(parent, "Toggle", "toggle_off", new Vector2(170f, 102f), position, takesPresses: true);
        var toggle = image.GameObject.AddComponent<UIToggleButton>();
        toggle.Base = image;
        toggle.TurnedOffSprite = PromptLook.Sprite("toggle_off");
        toggle.TurnedOnSprite = PromptLook.Sprite("toggle_on");
        toggle.SetAppearance();
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return (toggle, button);
    }

    private static UIInitialGDPR Initial(Transform root)
    {
        var card = Screen(root, "InitialScreen", new Vector2(920f, 1400f), out var go);
        var screen = go.AddComponent<UIInitialGDPR>();
        PromptLook.Picture(card, "Icon", "icon_privacy", new Vector2(150f), new Vector2(0f, 570f), PromptLook.Link);
        screen.TitleText = Heading(card, "Welcome to " + ConsentScreen.GameNamePlaceholder, 440f);
        screen.DescText = Body(card, "We and our partners use data to keep the game free, to show ads that fit you and to learn how the game is played.", 270f);
        var privacy = Row(card, "PrivacyRow", "I accept the privacy policy", 70f);
        var ads = Row(card, "AdsRow", "Personalised ads", -100f);
        var age = Row(card, "AgeRow", "I am 16 or older", -270f);
        screen.RowPrivacyText = privacy.Label;
        screen.RowAdvertisingText = ads.Label;
        screen.RowAnalyticsText = age.Label;
        screen.QUARNPrivacyToggle = privacy.Toggle;
        screen.AdsToggle = ads.Toggle;
        screen.AgeToggle = age.Toggle;
        privacy.Switch.OnClick += screen.OnTogglePrivacy;
        ads.Switch.OnClick += screen.OnToggleAds;
        age.Switch.OnClick += screen.OnToggleAnalytics;
        privacy.Link.OnClick += screen.OnPrivacyPolicyButton;
        ads.Link.OnClick += screen.OnAdLinkButton;
        age.Link.OnClick += screen.OnAnalyticsButton;
        var (start, label) = Action(card, "StartButton", "Accept", "button_green", new Vector2(600f, 160f), new Vector2(0f, -520f));
        screen.StartButton = start;
        screen.AcceptButtonText = label;
        start.OnClick += screen.OnAcceptButton;
        return screen;
    }

    private static T Warning<T>(Transform root, string name, string icon, string title, string desc, string back, string confirm) where T : UIWarningGDPR, new()
    {
        var card = Screen(root, name, new Vector2(900f, 980f), out var go);
        var screen = go.AddComponent<T>();
        PromptLook.Picture(card, "Icon", icon, new Vector2(170f), new Vector2(0f, 340f));
        screen.TitleText = Heading(card, title, 190f);
        screen.DescText = Body(card, desc, 20f);
        var (backButton, backLabel) = Action(card, "BackButton", back, "button_green", new Vector2(640f, 150f), new Vector2(0f, -200f));
        var (confirmButton, confirmLabel) = Action(card, "ConfirmButton", confirm, "button_grey", new Vector2(640f, 130f), new Vector2(0f, -370f));
        screen.BackButtonText = backLabel;
        screen.ConfirmText = confirmLabel;
        backButton.OnClick += screen.OnCancelButtonClicked;
        confirmButton.OnClick += screen.OnAcceptButtonClicked;
        return screen;
    }

    private static (Text Label, Button Button) TextLink(Transform card, string name, string label, float y)
    {
        var face = PromptLook.Picture(card, name, "panel_inset", new Vector2(820f, 110f), new Vector2(0f, y), takesPresses: true);
        var text = PromptLook.Label(face.Transform, "Text", label, new Vector2(700f, 100f), new Vector2(-30f, 0f), 38f, PromptLook.LinkText, TextAnchor.MiddleLeft);
        PromptLook.Picture(face.Transform, "Open", "icon_chevron_right", new Vector2(44f), new Vector2(370f, 0f), PromptLook.Link);
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return (text, button);
    }

    private static UISettingsPanelGDPR SettingsOff(Transform root)
    {
        var card = Screen(root, "SettingsScreen", new Vector2(920f, 1300f), out var go);
        var screen = go.AddComponent<UISettingsPanelGDPR>();
        PromptLook.Picture(card, "Icon", "icon_privacy", new Vector2(140f), new Vector2(0f, 530f), PromptLook.Link);
        screen.TitleText = Heading(card, "Privacy settings", 400f);
        screen.DescText = Body(card, "You do not share data for personalised ads. Switch it on to support the game.", 250f, 180f);
        var row = Row(card, "AdsRow", "Personalised ads", 60f);
        screen.AdvertisingToggleText = row.Label;
        screen.AdvertisingToggle = row.Toggle;
        row.Switch.OnClick += screen.OnToggleAdvertising;
        row.Link.OnClick += screen.OnLinkClicked;
        var access = TextLink(card, "AccessRow", "Access or modify my data", -110f);
        screen.AccessOrModifyText = access.Label;
        access.Button.OnClick += screen.OnAccessModifyClicked;
        var delete = TextLink(card, "DeleteRow", "Delete my data", -240f);
        screen.DeleteMyDataText = delete.Label;
        delete.Button.OnClick += screen.OnDeleteMyDataClicked;
        var (save, label) = Action(card, "SaveButton", "Save my choice", "button_green", new Vector2(600f, 150f), new Vector2(0f, -470f));
        screen.ButtonText = label;
        save.OnClick += screen.OnSaveButtonClicked;
        return screen;
    }

    private static UISettingsPanelGDPROn SettingsOn(Transform root)
    {
        var card = Screen(root, "SettingsOnScreen", new Vector2(920f, 1000f), out var go);
        var screen = go.AddComponent<UISettingsPanelGDPROn>();
        PromptLook.Picture(card, "Icon", "icon_privacy", new Vector2(140f), new Vector2(0f, 380f), PromptLook.Link);
        screen.TitleText = Heading(card, "Privacy settings", 250f);
        screen.DescText = Body(card, "You share data for personalised ads. Thank you! <link=\"withdraw\"><color=#1E63D0>Stop sharing</color></link>", 40f, 300f);
        screen.DescText.GameObject.AddComponent<TextLinkHandler>().OnLinkClicked += _ => screen.OnHyperLinkClicked();
        var (save, label) = Action(card, "SaveButton", "Save", "button_green", new Vector2(600f, 150f), new Vector2(0f, -340f));
        screen.ButtonText = label;
        save.OnClick += screen.OnSaveButtonClicked;
        return screen;
    }

    private static UIDeleteGDPR Delete(Transform root)
    {
        var card = Screen(root, "DeleteScreen", new Vector2(900f, 900f), out var go);
        var screen = go.AddComponent<UIDeleteGDPR>();
        PromptLook.Picture(card, "Icon", "icon_trash", new Vector2(140f), new Vector2(0f, 320f), PromptLook.Link);
        screen.TitleText = Heading(card, "Delete my data", 190f);
        screen.DescText = Body(card, "To have the data we hold about you deleted, send us a request from the privacy site.", 0f, 260f);
        screen.DescText.GameObject.AddComponent<TextLinkHandler>().OnLinkClicked += screen.OnDescriptionLinkClicked;
        var (back, label) = Action(card, "BackButton", "Back", "button_blue", new Vector2(560f, 140f), new Vector2(0f, -310f));
        screen.BackButtonText = label;
        back.OnClick += screen.OnClose;
        return screen;
    }

    private static void LearnMore(Transform root)
    {
        var card = Screen(root, "LearnMoreScreen", new Vector2(900f, 1200f), out var go);
        var screen = go.AddComponent<UILearnMoreGDPR>();
        screen.GameTitle = Heading(card, ConsentScreen.GameNamePlaceholder, 480f);
        screen.DescText = Body(card, "Here is how we use your data.", 330f, 160f);
        screen.Row1Text = PromptLook.Label(card, "Row1Text", "Ads that fit your interests", new Vector2(800f, 90f), new Vector2(0f, 180f), 40f);
        screen.Row2Text = PromptLook.Label(card, "Row2Text", "Measuring how the game is played", new Vector2(800f, 90f), new Vector2(0f, 80f), 40f);
        screen.Row3Text = PromptLook.Label(card, "Row3Text", "Fixing problems", new Vector2(800f, 90f), new Vector2(0f, -20f), 40f);
        screen.Desc2Text = Body(card, "", -170f, 160f);
        var (accept, label) = Action(card, "AcceptButton", "Privacy settings", "button_green", new Vector2(600f, 150f), new Vector2(0f, -440f));
        screen.AcceptButtonText = label;
        accept.OnClick += screen.OnPrivacySettingsButtonClicked;
    }

    private static void FirstConsent(Transform root)
    {
        var card = Screen(root, "FirstConsentScreen", new Vector2(900f, 900f), out var go);
        var screen = go.AddComponent<UIFirstConsentGDPR>();
        Heading(card, "Your choices", 320f);
        var ads = Row(card, "AdsRow", "Personalised ads", 120f);
        var analytics = Row(card, "AnalyticsRow", "Analytics", -50f);
        screen.AdvertisingToggle = ads.Toggle;
        screen.AnalyticsToggle = analytics.Toggle;
        ads.Switch.OnClick += screen.OnToggleAdvertising;
        analytics.Switch.OnClick += screen.OnToggleAnalytics;
        var (save, _) = Action(card, "SaveButton", "Save", "button_green", new Vector2(400f, 140f), new Vector2(-210f, -300f));
        var (back, _) = Action(card, "BackButton", "Back", "button_grey", new Vector2(340f, 140f), new Vector2(200f, -300f));
        save.OnClick += screen.OnSaveButtonClicked;
        back.OnClick += screen.OnBackButtonClicked;
    }

    private static UISupportBannerGDPR Banner(Transform root)
    {
        // At the lower left, left of the game's hint button (the button and its counter stay free) and above a
        // banner ad; it covers the hint bar while it is up, never a carpet, and closes with its own button.
        var room = RectTransform.Create("SupportBannerRoom", root);
        room.Stretch();
        BannerRoom.On(room, BannerBackground.PixelsOnScreen);
        var size = new Vector2(SupportBannerWidth, 140f);
        var bar = PromptLook.Picture(room, "SupportBanner", "panel_white", size, Vector2.Zero, takesPresses: true);
        var rt = bar.RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(30f, 60f);
        var banner = bar.GameObject.AddComponent<UISupportBannerGDPR>();
        float half = size.X / 2f;
        var privacy = PromptLook.Picture(rt, "PrivacyButton", "button_round_blue", new Vector2(104f), new Vector2(-half + 67f, 0f), takesPresses: true);
        PromptLook.Picture(privacy.Transform, "Icon", "icon_privacy", new Vector2(62f), Vector2.Zero);
        var privacyButton = privacy.GameObject.AddComponent<Button>();
        privacyButton.TargetGraphic = privacy;
        privacyButton.OnClick += banner.OnPrivacyButtonClicked;
        banner.Text = PromptLook.Label(rt, "Text", UISupportBannerGDPR.DefaultText, new Vector2(size.X - 250f, 124f), new Vector2(-5f, 0f), 34f);
        var close = PromptLook.Picture(rt, "CloseButton", "button_round_grey", new Vector2(90f), new Vector2(half - 60f, 0f), takesPresses: true);
        PromptLook.Picture(close.Transform, "Icon", "icon_close", new Vector2(46f), Vector2.Zero);
        var closeButton = close.GameObject.AddComponent<Button>();
        closeButton.TargetGraphic = close;
        closeButton.OnClick += banner.OnCloseButtonClicked;
        bar.GameObject.SetActive(false);
        return banner;
    }

    /// <summary>Wide enough for its text, narrow enough to end left of a hint button at the lower right of a 9:16 window.</summary>
    public const float SupportBannerWidth = 740f;
}
