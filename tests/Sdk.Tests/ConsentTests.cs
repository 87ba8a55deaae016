using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.UI;
using Platform;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Config;
using Zarvo.Core;
using WindowDriverSupport;
using Zarvo.UI.GDPR;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Sdk.Tests;

/// <summary>The consent decision and the consent screens, driven by clicks through the pointer path.</summary>
public sealed class ConsentTests : IDisposable
{
    private readonly SdkWorld _world = new(new Settings { LogLevel = LogLevel.Debug, PrivacySiteAddress = "https://privacy.zarvo.example/", PrivacyLinkHosts = ["help.zarvo.example"] });
    private readonly RecordingBrowser _browser = new();
    private readonly GDPRUI _ui;
    private readonly List<SessionConsentResult> _completions = new();

    public ConsentTests()
    {
        WebBrowser.Default = _browser;
        AutoInitialize.RegisterTemplates();
        EngineObject.Instantiate(Resources.Load<Prefab>(AutoInitialize.TemplatesFolder + "/GDPRCanvas")!);
        _ui = GDPRUI.Instance!;
        ZarvoGameConfig.Instance.Init();
    }

    public void Dispose() => _world.Dispose();

    // consent data (none: the reply carried none), has, needs, ads -> screen, result, completion kept for a later answer.
    public static TheoryData<bool, bool, bool, bool, string, SessionConsentResult?, bool> Decisions => new()
    {
        { false, false, false, false, "none", new(false, true), true },
        { true, true, false, true, "none", new(false, true), false },
        { true, true, true, true, "none", new(true, true), false },
        { true, true, true, false, "banner", new(true, false), false },
        { true, false, false, true, "none", new(false, true), true },
        { true, false, true, false, "initial", null, false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Decision_FollowsTheTable(bool data, bool has, bool needs, bool ads, string screen, SessionConsentResult? result, bool kept)
    {
        Reply(data ? new ConsentResponse { HasConsent = has, NeedsConsent = needs, AdsConsent = ads, Localization = Texts() } : null);
        GDPR.Instance.Start("ignored", _completions.Add);
        _world.Engine.Step();

        Assert.Equal(screen, Showing());
        Assert.Equal(result == null ? [] : new[] { result }, _completions);
        Assert.Equal(screen == "initial", PlayerPrefs.HasKey(Constants.GDPRPrefKey));

        GDPR.Instance.GiveConsent(false);
        var expected = new List<SessionConsentResult>();
        if (result != null) expected.Add(result);
        if (kept || result == null) expected.Add(new SessionConsentResult(true, false));
        Assert.Equal(expected, _completions);
        Assert.Equal(new SessionConsentResult(true, false), GDPR.Instance.SessionConsentResult);
        // A completion that has had its answer is gone.
        GDPR.Instance.GiveConsent(true);
        Assert.Equal(expected.Count, _completions.Count);
    }

    [Fact]
    public void StoredTexts_AreKeyedByTheProtobufPropertyNames_InFieldOrder()
    {
        string[] names =
        [
            "Id", "AccessModifyData", "AmBackBtn", "AmDesc", "AmEmailLabel", "AmIdfaLabel", "AmMessageLabel", "AmNameLabel", "AmSaveBtn", "AmTitle",
            "BannerDesc", "DeleteDesc", "DeleteMyData", "DeleteTitle", "InitialTextAcceptButton", "InitialTextAdsConsent", "InitialTextAnalytics",
            "InitialTextDesc", "InitialTextInformation", "InitialTextPrivacyPolicy", "InitialTextTellMore", "InitialTextTitle", "Language",
            "LearnMoreAcceptButton", "LearnMoreDesc", "LearnMoreDesc2", "LearnMorePrivacySettings", "LearnMoreRow1", "LearnMoreRow2", "LearnMoreRow3",
            "LearnMoreTitle", "PartnersDesc", "PartnersTitle", "PrivacyButtonFirstPhase", "PrivacyButtonSecondPhase", "PrivacyDesc", "PrivacyDesc2",
            "PrivacyDescButton", "PrivacyDescOff", "PrivacyRow1", "PrivacyRow2", "PrivacyTitle", "WarningAcceptButton", "WarningConfirm", "WarningDesc",
            "WarningResultAcceptButton", "WarningResultConfirm", "WarningResultDesc", "WarningResultTitle", "WarningTitle",
        ];
        Reply(new ConsentResponse { NeedsConsent = true, Localization = Texts() });
        GDPR.Instance.Start("", null);
        using var stored = JsonDocument.Parse(PlayerPrefs.GetString(Constants.GDPRPrefKey, ""));
        Assert.Equal(names, stored.RootElement.EnumerateObject().Select(m => m.Name).ToArray());
        Assert.Equal("Second line", stored.RootElement.GetProperty("PrivacyDesc2").GetString());
        Assert.Equal("Your privacy in [REPLACE_GAME_NAME]", GDPRTexts.FromJson(stored.RootElement.GetRawText()).InitialTextTitle);
    }

    [Fact]
    public void Accepting_TakesOneTap_WhileRefusing_GoesThroughTwoMoreScreens()
    {
        ShowInitial();
        var initial = _ui.InitialScreen!;
        Assert.Equal("Your privacy in Velmora3D", initial.TitleText!.Value);
        Click(initial.AdsToggle!);
        Assert.False(initial.StartButton!.Interactable);
        Click(initial.StartButton);
        Assert.Equal("initial", Showing());
        Click(initial.QUARNPrivacyToggle!);
        Assert.False(initial.StartButton.Interactable);
        Click(initial.AgeToggle!);
        Assert.True(initial.StartButton.Interactable);
        Click(initial.StartButton);
        Assert.Equal([new SessionConsentResult(true, true)], _completions);
        Assert.Equal("none", Showing());

        // Refusing: the same screen with ads off leads through the warning and the did-not-share screens.
        ShowInitial();
        Click(initial.QUARNPrivacyToggle!);
        Click(initial.AgeToggle!);
        Click(initial.StartButton);
        Assert.Equal("warning", Showing());
        Assert.Equal((false, true, false), (_ui.WarningScreen!.AdConsentGiven, _ui.WarningScreen.AnalyticConsentGiven, _ui.WarningScreen.IsForFirstConsent));
        Assert.Equal("Are you sure?", _ui.WarningScreen.TitleText!.Value);
        Click(ButtonOf(_ui.WarningScreen.ConfirmText!));
        Assert.Equal("last", Showing());
        Assert.Single(_completions);
        Click(ButtonOf(_ui.LastScreen!.ConfirmText!));
        Assert.Equal(new SessionConsentResult(true, false), _completions[^1]);
        Assert.Equal("banner", Showing());
        Assert.Equal("Questions? Contact us.", _ui.SupportBanner!.Text!.Value);
    }

    [Fact]
    public void AScreenShownAgain_StartsWithItsTogglesAndItsAcceptStateReset()
    {
        ShowInitial();
        var initial = _ui.InitialScreen!;
        Click(initial.QUARNPrivacyToggle!);
        Click(initial.AgeToggle!);
        Assert.True(initial.StartButton!.Interactable);
        _ui.ActivateInitialScreen();
        _world.Engine.Step();
        Assert.Equal((false, false, false, false), (initial.QUARNPrivacyToggle!.State, initial.AdsToggle!.State, initial.AgeToggle!.State, initial.StartButton.Interactable));
        Assert.Equal(PromptLook.Sprite("toggle_off"), initial.AgeToggle.Base!.Sprite);
    }

    [Fact]
    public void Screens_KeepTheirTemplateTexts_WhenNothingIsStored_AndTurnEscapedBreaksIntoLines()
    {
        _ui.ActivateInitialScreen();
        _ui.ActivateSupportBanner();
        _world.Engine.Step();
        Assert.Equal("Welcome to Velmora3D", _ui.InitialScreen!.TitleText!.Value);
        Assert.Equal(UISupportBannerGDPR.DefaultText, _ui.SupportBanner!.Text!.Value);

        var texts = Texts();
        texts.WarningTitle = "";
        texts.WarningDesc = "One\\nTwo";
        PlayerPrefs.SetString(Constants.GDPRPrefKey, GDPRTexts.ToJson(texts));
        _ui.ActivateWarningScreen(false, true, false);
        _world.Engine.Step();
        Assert.Equal(("Are you sure?", "One\nTwo"), (_ui.WarningScreen!.TitleText!.Value, _ui.WarningScreen.DescText!.Value));
    }

    [Fact]
    public void UnreadableTexts_AreOneExceptionEntry_AndTheTemplateStays()
    {
        PlayerPrefs.SetString(Constants.GDPRPrefKey, "{not json");
        _ui.ActivateInitialScreen();
        _world.Engine.Step();
        Assert.Equal("Welcome to Velmora3D", _ui.InitialScreen!.TitleText!.Value);
        Assert.Single(_world.Engine.Log.Errors);
    }

    [Fact]
    public void Settings_ShowTheNotSharingPanelFirst_AndWithdrawingGoesThroughTheLinkStep()
    {
        PlayerPrefs.SetString(Constants.GDPRPrefKey, GDPRTexts.ToJson(Texts()));
        _ui.ActivateSupportBanner();
        _ui.ActivateSettingsPanel();
        _world.Engine.Step();
        Assert.Equal("settings-off", Showing());
        Assert.True(_ui.SupportBanner!.GameObject.ActiveSelf, "hiding the screens leaves the banner");
        var off = _ui.SettingsPanelOff!;
        Click(off.AdvertisingToggle!);
        Click(ButtonOf(off.ButtonText!));
        Assert.Equal(new SessionConsentResult(true, true), GDPR.Instance.SessionConsentResult);

        _ui.ActivateSettingsPanel();
        _world.Engine.Step();
        Assert.Equal("settings-on", Showing());
        var on = _ui.SettingsPanelOn!;
        on.OnHyperLinkClicked();
        Assert.Equal(("Choose.\n\n\nSecond line", "Confirm"), (on.DescText!.Value, on.ButtonText!.Value));
        Click(ButtonOf(on.ButtonText));
        Assert.Equal("warning", Showing());
        Assert.Equal((false, true, true), (_ui.WarningScreen!.AdConsentGiven, _ui.WarningScreen.AnalyticConsentGiven, _ui.WarningScreen.IsForFirstConsent));
    }

    public static TheoryData<string> ShippedAnswers()
    {
        var folder = Path.Combine(Probes.RepoRoot(), "tools", "LocalBackend");
        var files = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(folder, "answers"), "*.json").Prepend(Path.Combine(folder, "default-answers.json")).Order())
            files.Add(Path.GetRelativePath(folder, file));
        return files;
    }

    [Theory]
    [MemberData(nameof(ShippedAnswers))]
    public void TheShippedTexts_LetASharingPlayerWithdraw_AndAskForDeletion_ByTheirLinks(string answers)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Probes.RepoRoot(), "tools", "LocalBackend", answers)));
        var json = doc.RootElement.GetProperty("config").GetProperty("gdpr").GetProperty("localization").GetRawText();
        PlayerPrefs.SetString(Constants.GDPRPrefKey, GDPRTexts.ToJson(Google.Protobuf.JsonParser.Default.Parse<Localization>(json)));
        GDPR.Instance.GiveConsent(true);

        // Withdrawing: the link in the description, then the button, leads to the warning.
        _ui.ActivateSettingsPanel();
        _world.Engine.Step();
        Assert.Equal("settings-on", Showing());
        var on = _ui.SettingsPanelOn!;
        Tap(Probes.LinkPoint(on.DescText!) ?? throw new Xunit.Sdk.XunitException($"no link in the sharing settings of {answers}"));
        Assert.True(on._isHyperLinkClicked);
        Click(ButtonOf(on.ButtonText!));
        Assert.Equal("warning", Showing());

        // Deleting: the link in the description opens the privacy site's request page.
        _ui.ActivateDeleteScreen();
        _world.Engine.Step();
        Tap(Probes.LinkPoint(_ui.DeletePanel!.DescText!) ?? throw new Xunit.Sdk.XunitException($"no link on the delete screen of {answers}"));
        Assert.Equal(["https://privacy.zarvo.example/request"], _browser.Opened);
        _world.Engine.Log.AssertNoErrors();
    }

    private void Tap(Vector2 point)
    {
        PointerRouter.Press(point);
        PointerRouter.Release(point);
        _world.Engine.Step();
    }

    [Theory]
    [InlineData("https://privacy.zarvo.example/delete", true)]
    [InlineData("https://HELP.zarvo.example/form?x=1", true)]
    [InlineData("https://evil.example/phish", false)]
    [InlineData("https://privacy.zarvo.example.evil.example/", false)]
    [InlineData("https://user@privacy.zarvo.example/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("privacy.zarvo.example/delete", false)]
    public void AddressesFromBackendTexts_OpenOnlyOnThePrivacySiteOrTheAllowedHosts(string address, bool opened)
    {
        _ui.ActivateDeleteScreen();
        _world.Engine.Step();
        _ui.DeletePanel!.OnDescriptionLinkClicked(address);
        Assert.Equal(opened ? [new Uri(address).AbsoluteUri] : [], _browser.Opened);
        Assert.Equal(opened ? 0 : 1, _world.Lines.Count(l => l.StartsWith("[WARN]Zarvo/OpenFromText: Refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void FixedPages_OpenOnThePrivacySite()
    {
        ShowInitial();
        _ui.InitialScreen!.OnPrivacyPolicyButton();
        _ui.InitialScreen.OnAdLinkButton();
        _ui.InitialScreen.OnAnalyticsButton();
        _ui.SettingsPanelOff!.OnAccessModifyClicked();
        Assert.Equal(["https://privacy.zarvo.example/privacy", "https://privacy.zarvo.example/consent", "https://privacy.zarvo.example/terms", "https://privacy.zarvo.example/request"], _browser.Opened);
    }

    private void ShowInitial()
    {
        Reply(new ConsentResponse { NeedsConsent = true, Localization = Texts() });
        GDPR.Instance.Start("", _completions.Add);
        _world.Engine.Step();
    }

    private static void Reply(ConsentResponse? consent)
    {
        var reply = new ReplyConfig();
        if (consent != null) reply.Gdpr = consent;
        ZarvoGameConfig.Instance.OnGetGameConfigSuccess(reply);
    }

    private static Localization Texts() => new()
    {
        InitialTextTitle = "Your privacy in [REPLACE_GAME_NAME]",
        WarningTitle = "Are you sure?",
        BannerDesc = "Questions? Contact us.",
        PrivacyDesc = "Choose.",
        PrivacyDesc2 = "Second line",
        PrivacyButtonSecondPhase = "Confirm",
    };

    private string Showing()
    {
        var screens = new (MonoBehaviour? Screen, string Name)[]
        {
            (_ui.InitialScreen, "initial"), (_ui.WarningScreen, "warning"), (_ui.LastScreen, "last"),
            (_ui.SettingsPanelOff, "settings-off"), (_ui.SettingsPanelOn, "settings-on"), (_ui.DeletePanel, "delete"),
        };
        var shown = screens.Where(s => s.Screen!.GameObject.ActiveSelf).Select(s => s.Name).ToList();
        Assert.True(shown.Count <= 1, string.Join(", ", shown));
        return shown.Count == 1 ? shown[0] : _ui.SupportBanner!.GameObject.ActiveSelf ? "banner" : "none";
    }

    private static Button ButtonOf(Text label) => label.GetComponentInParent<Button>()!;

    /// <summary>A press and a release at the middle of the element, as a finger would.</summary>
    private void Click(Component element)
    {
        var rect = ((RectTransform)element.Transform).ScreenRect;
        Tap(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
    }

    private sealed class RecordingBrowser : IWebBrowser
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
