/*
 * Gives each screen a text that is too long and checks that the screen falls back to its own
 * wording, warns once and still works. The texts come in as a fetched reply, as remote values, or
 * straight from the preference store, as if an earlier run had left them. The tests then open the
 * screen, often twice, and read its labels, the stored JSON and the refusal lines picked out by
 * Warnings. The world must exist before a canvas or panel is created in it.
 */
using Engine;
using Engine.UI;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Config;
using Zarvo.Core;
using Zarvo.Models;
using Zarvo.UI;
using Zarvo.UI.CrossPromotion;
using Zarvo.UI.GDPR;
using Zarvo.UI.IDFAOptin;
using Zarvo.UI.RateUS;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;

namespace Sdk.Tests.Prompts;

/// <summary>
/// Backend texts longer than a screen holds, on every screen that shows one: refused whole with one
/// warning, the screen's own text shown instead, nothing oversized stored, the texts that fit shown as sent.
/// </summary>
public class BackendTextTests
{
    /// <summary>
    /// The words shared by the refusal lines of the different screens. They serve both to find
    /// those lines and to build the expected ones, so a change of wording in the SDK has to be
    /// matched here.
    /// </summary>
    private const string Warning = "from the backend is";

    /// <summary>A megabyte of consent text that carries a link, as a withdraw text would.</summary>
    private static readonly string Megabyte = "Withdraw <link=\"https://privacy.zarvo.example/consent\">here</link>. " + new string('x', 1 << 20);

    private static string Long(int length) => new('y', length);

    /// <summary>
    /// Asks for the level prefix and the shared words together, so unrelated warnings do not upset
    /// the counts.
    /// </summary>
    private static List<string> Warnings(SdkWorld world) =>
        world.Lines.Where(l => l.StartsWith("[WARN]", StringComparison.Ordinal) && l.Contains(Warning, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Needs a live SdkWorld. The templates are registered before the prefab is loaded from their
    /// folder, and GDPRUI.Instance is read only after the canvas has been instantiated.
    /// </summary>
    private static GDPRUI ConsentCanvas()
    {
        AutoInitialize.RegisterTemplates();
        EngineObject.Instantiate(Resources.Load<Prefab>(AutoInitialize.TemplatesFolder + "/GDPRCanvas")!);
        ZarvoGameConfig.Instance.Init();
        return GDPRUI.Instance!;
    }

    /// <summary>
    /// The limit is inclusive: 4000 characters are shown and 4001 are refused.
    /// </summary>
    [Theory]
    [InlineData(BackendText.MaxLength, true)]
    [InlineData(BackendText.MaxLength + 1, false)]
    [InlineData(1 << 20, false)]
    public void ConsentTexts_TooLongForAScreen_AreNotStored_AndTheScreenKeepsItsOwnText(int length, bool fits)
    {
        using var world = new SdkWorld();
        var ui = ConsentCanvas();
        // The megabyte row uses the text with a link in it, which is somewhat longer than 1 << 20
        // because of its opening sentence. That is why the expected warning is built from
        // desc.Length and not from length.
        string desc = length == 1 << 20 ? Megabyte : Long(length);
        var reply = new ReplyConfig { Gdpr = new ConsentResponse { NeedsConsent = true, Localization = new() { InitialTextTitle = "Hello [REPLACE_GAME_NAME]", InitialTextDesc = desc } } };
        ZarvoGameConfig.Instance.OnGetGameConfigSuccess(reply);
        // A fetch that forces no level leaves Error; these lines are warnings.
        Log.Instance.Level = LogLevel.Debug;

        GDPR.Instance.Start("", null);
        world.Engine.Step();

        var initial = ui.InitialScreen!;
        Assert.True(initial.GameObject.ActiveSelf);
        // The title came in the same reply and is still used, with the game's name filled in: each
        // text is judged by itself.
        Assert.Equal("Hello Velmora3D", initial.TitleText!.Value);
        string stored = PlayerPrefs.GetString(Constants.GDPRPrefKey, "");
        if (fits)
        {
            Assert.Equal(desc, initial.DescText!.Value);
            Assert.Equal(desc, GDPRTexts.FromJson(stored).InitialTextDesc);
            Assert.Empty(Warnings(world));
            return;
        }
        Assert.StartsWith("We and our partners use data", initial.DescText!.Value, StringComparison.Ordinal);
        // Neither the text nor a cut copy of it is kept: the member is stored empty.
        Assert.Equal("", GDPRTexts.FromJson(stored).InitialTextDesc);
        // A run of x would betray a shortened copy of the megabyte text.
        Assert.DoesNotContain("xxxx", stored, StringComparison.Ordinal);
        Assert.Equal(["[WARN]Zarvo/Start: The consent text InitialTextDesc " + Warning + " " + desc.Length +
            " characters, more than a screen holds (4000); it is refused and the screen's own text is used"], Warnings(world));
        // Saves first so that the file on disk reflects the store as it is now; its size then
        // shows that the long text is not hiding under some other key either.
        PlayerPrefs.Save();
        Assert.True(new FileInfo(Path.Combine(world.Engine.DataPath, "prefs.json")).Length < 20_000);
    }

    [Fact]
    public void ConsentTexts_StoredTooLongByAnEarlierRun_LeaveTheStore_AndTheWithdrawLinkStays()
    {
        using var world = new SdkWorld();
        var ui = ConsentCanvas();
        // Writes the store directly, past the check a fetched reply goes through, so the text can
        // only be caught when the screen reads it.
        PlayerPrefs.SetString(Constants.GDPRPrefKey, GDPRTexts.ToJson(new Localization { PrivacyDesc = Megabyte, PrivacyTitle = "Privacy", PrivacyDesc2 = "Second" }));
        GDPR.Instance.GiveConsent(true);

        ui.ActivateSettingsPanel();
        world.Engine.Step();
        var on = ui.SettingsPanelOn!;
        // Closes and reopens the panel to show that the second opening finds the store already
        // cleaned and has nothing more to warn about.
        ui.DeactivateAllScreens();
        ui.ActivateSettingsPanel();
        world.Engine.Step();

        Assert.Equal("Privacy", on.TitleText!.Value);
        // The screen's own description, with its own link to stop sharing.
        Assert.Contains("<link=\"withdraw\">", on.DescText!.Value, StringComparison.Ordinal);
        Assert.Single(Warnings(world));
        Assert.Equal("", GDPRTexts.FromJson(PlayerPrefs.GetString(Constants.GDPRPrefKey, "")).PrivacyDesc);
        on.OnHyperLinkClicked();
        // The refused first part is now empty, so only the separator and the stored second part
        // remain after the click.
        Assert.Equal("\n\n\nSecond", on.DescText.Value);
    }

    [Fact]
    public void ConsentTexts_ThatFitAloneButNotTogether_TakeTheScreensOwnWithdrawStep()
    {
        using var world = new SdkWorld();
        var ui = ConsentCanvas();
        // Each part passes alone at 3000 characters, but joined by three line breaks they make
        // 6003, over the limit of 4000.
        PlayerPrefs.SetString(Constants.GDPRPrefKey, GDPRTexts.ToJson(new Localization { PrivacyDesc = Long(3000), PrivacyDesc2 = Long(3000), PrivacyButtonSecondPhase = "Confirm" }));
        GDPR.Instance.GiveConsent(true);
        ui.ActivateSettingsPanel();
        world.Engine.Step();
        var on = ui.SettingsPanelOn!;

        on.OnHyperLinkClicked();

        Assert.Equal(Long(3000) + "\n\n\n" + UISettingsPanelGDPROn.WithdrawText, on.DescText!.Value);
        // The button falls back together with the text: the stored "Confirm" belongs to the
        // refused step and is not shown beside the screen's own wording.
        Assert.Equal("Save my choice", on.ButtonText!.Value);
        Assert.Single(Warnings(world));
    }

    [Fact]
    public void CrossPromotionTexts_TooLong_LeaveThePanelsOwnText()
    {
        using var world = new SdkWorld();
        var promo = ZarvoCrossPromo.Instance!;
        // Only the headline is too long. The button's text fits and must still appear as sent.
        promo.OnGetCrossPromotionResponse([new GetCrossPromotionResponse { GameId = "g", GameName = "G", Text = Long(200_000), ButtonText = "PLAY FREE", Url = "a.mp4" }]);
        PreferenceStorage.Instance.SetString(Constants.CrossPromotionData, "{}");
        var panel = EngineObject.Instantiate<CrossPromotionPanel>(CrossPromotionTemplates.Panel);
        world.Engine.Step();
        // Read before the first Show, while the label still holds what the template gave it.
        string own = panel.HeadlineText!.Value;

        panel.Show();
        // The second showing reads the same long text again but must not add a second warning.
        panel.Show();

        Assert.Equal("A new game from our studio", own);
        Assert.Equal(own, panel.HeadlineText.Value);
        Assert.Equal("PLAY FREE", panel.ButtonText!.Value);
        Assert.Equal(["[WARN]Zarvo/Show: The cross-promotion Text " + Warning + " 200000 characters, more than a screen holds (4000); it is refused and the screen's own text is used"],
            Warnings(world));
    }

    [Fact]
    public void RateUsText_TooLong_LeavesThePanelsOwnText_OpenAfterOpen()
    {
        using var world = new OptinWorld(null, ("rate_us_text", Long(5000)));
        var panel = EngineObject.Instantiate(new Prefab("RateUS", RateUsTemplate.Build)).GetComponent<RateUsPanelMiddle>()!;
        world.Step();

        // Reopening must neither bring the long text in nor repeat the warning.
        panel.Open(null);
        panel.Close(null);
        panel.Open(null);

        Assert.Equal("Please rate us", panel._reviewText!.Value);
        Assert.Single(Warnings(world.World));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(18)]
    public void OptinTexts_TooLong_AreRefusedOnce_ThoughEveryViewIsRefreshed(long popupType)
    {
        var set = OptinWorld.Set("t1", popupType);
        // Two texts of one variant are too long, the description and the first button's label, so
        // two warnings are expected, one for each.
        set.Texts[0].Desc = Megabyte;
        set.Configs[0].Data.Buttons[0].Text = Long(BackendText.MaxLength + 1);
        using var world = new OptinWorld(set, ("optin_where", "1"), ("optin_id", "t1"));
        var ui = world.Place();
        // Goes over the views once more after placing; the warnings must not grow with the number
        // of views or refreshes.
        ui.RefreshViews();

        var view = ui.ViewOf(popupType)!;
        Assert.True(view.GameObject.ActiveSelf);
        // Inactive objects are included, since an oversized label on a hidden view would appear as
        // soon as that view is opened.
        var labels = view.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Value).ToList();
        Assert.Contains("Keep \"Velmora3D\" free", labels);
        Assert.Contains("Ask me later", labels);
        Assert.All(labels, l => Assert.True(BackendText.Fits(l), "a label of " + l.Length + " characters"));
        // Cuts out what stands between the first ": " and the shared words, which leaves the name
        // of the refused text, and so checks which texts were refused and in what order.
        Assert.Equal(["The opt-in description", "The opt-in button label"],
            Warnings(world.World).Select(l => l[(l.IndexOf(": ", StringComparison.Ordinal) + 2)..l.IndexOf(" " + Warning, StringComparison.Ordinal)]));
        // Answering still works.
        ui.OnClickedNo();
        Assert.Contains("warmup_click", world.EventNames);
    }
}
