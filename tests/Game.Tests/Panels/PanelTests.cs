using System.Numerics;
using Data;
using Engine;
using Engine.UI;
using Game.Tests.Flow;
using Game.Tests.Puzzle;
using TestSupport;
using UI;
using Velmora3D;
using Xunit;
using static Game.Tests.Puzzle.Fixtures;

namespace Game.Tests.Panels;

public class ProgressViewTests
{
    [Theory]
    // package size → cluster scale, fill height scale
    [InlineData(2, 2f, 0.77501f)]
    [InlineData(3, 1.7f, 1.5f)]
    [InlineData(4, 1.638f, 2.26f)]
    [InlineData(5, 1.1844f, 3f)]
    [InlineData(6, 1f, 3.803332f)]
    public void Initialize_MakesOneMarkPerStage_GroundLastInTheCluster_ScaledByPackageSize(int size, float clusterScale, float fillY)
    {
        using var engine = new TestEngine();
        GameSettings.PackageSize = size;
        var view = ProgressView.Build(UiRoot.Create());
        view.Initialize();
        view.Initialize(); // a second level start rebuilds, leaving nothing behind
        engine.Step();

        var cluster = view.iconCluster.Transform;
        Assert.Equal(size, view.progressIcons.Count);
        Assert.Equal(size + 1, cluster.ChildCount); // the marks and the fill
        Assert.Same(view.progressIcons[0].Transform, cluster.GetChild(cluster.ChildCount - 1));
        Assert.Equal("ProgressIconGround", view.progressIcons[0].Name);
        Assert.Equal(new Vector3(clusterScale), cluster.LocalScale);
        Assert.Equal(fillY, view.fillImage!.Transform.Parent!.LocalScale.Y, 4);
        Assert.True(view.iconCluster.GameObject.ActiveSelf);

        engine.RunFor(1.1f);
        Assert.Equal([true, .. Enumerable.Repeat(false, size - 1)], view.progressIcons.Select(i => i.checkedImage.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void PackagesOfOneOrMoreThanSixStages_HideTheViewForGood(int size)
    {
        using var engine = new TestEngine();
        GameSettings.PackageSize = size;
        var view = ProgressView.Build(UiRoot.Create());
        view.Initialize();
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Empty(view.progressIcons);
    }

    [Fact]
    public void ThroughAPackage_TheColumnAdvancesOneMarkPerStage_AndHidesOnASpecialLevel()
    {
        using var rig = new PuzzleRig(Stage(2, Rug("A", 0, 0)), Stage(2, Rug("B", 0, 0)), Stage(2, Rug("C", 0, 0)));
        var view = ProgressView.Build(UiRoot.Create());
        rig.Game.RetryLevel();
        rig.RunFor(1.2f);
        bool[] Checked() => view.progressIcons.Select(i => i.checkedImage.GameObject.ActiveSelf).ToArray();
        Assert.Equal([true, false, false], Checked());

        rig.Play("A");
        rig.RunFor(2.5f);
        Assert.Equal([true, true, false], Checked());
        Assert.Equal(0.5f, view.fillImage!.FillAmount, 3);

        GameManager.IsDuringSpecialLevel = true;
        rig.Game.ContinueLevel();
        Assert.False(view.iconCluster.GameObject.ActiveSelf);
        GameManager.IsDuringSpecialLevel = false;
        rig.Game.ContinueLevel();
        Assert.True(view.iconCluster.GameObject.ActiveSelf);
    }
}

public class NoAdsButtonViewTests
{
    [Fact]
    public void HideAll_HidesEveryActiveButtonOnce_AndALaterOneJoinsTheList()
    {
        using var engine = new TestEngine();
        var root = UiRoot.Create();
        var buttons = Enumerable.Range(0, 3).Select(_ => NoAdsButtonView.Build(root, Vector2.Zero)).ToList();
        var hidden = new List<NoAdsButtonView>();
        foreach (var b in buttons) b.GameObject.AddComponent<DisableRecorder>().OnDisabled = () => hidden.Add(b);
        Assert.Equal(buttons, NoAdsButtonView.ActiveNoAdsButtons);

        NoAdsButtonView.HideAll();
        Assert.Equal(buttons, hidden);
        Assert.Empty(NoAdsButtonView.ActiveNoAdsButtons);

        buttons[1].GameObject.SetActive(true);
        Assert.Equal([buttons[1]], NoAdsButtonView.ActiveNoAdsButtons);

        // An ad-free player's buttons hide as soon as one shows.
        Velmora3D.AdsController.SetAdFreeUser();
        buttons[2].GameObject.SetActive(true);
        Assert.False(buttons[1].GameObject.ActiveSelf);
        Assert.False(buttons[2].GameObject.ActiveSelf);
        Assert.Empty(NoAdsButtonView.ActiveNoAdsButtons);
    }

    private sealed class DisableRecorder : MonoBehaviour
    {
        public Action? OnDisabled;
        protected override void OnDisable() => OnDisabled?.Invoke();
    }
}

public class FollowUsScreenTests
{
    [Fact]
    public void Open_BlocksCarpetTaps_PopsTheCard_AndShowsCancelOnlyAfterTheDelay()
    {
        using var rig = new PuzzleRig(Cross());
        var screen = FollowUsScreen.Build(UiRoot.Create());
        screen.Open();
        Assert.True(FollowUsScreen.isFollowUsScreenOpen);
        Assert.Equal(Vector3.Zero, screen._contentContainer.Transform.LocalScale);
        Assert.True(screen._followButton.IsInteractable());
        Assert.False(screen._cancelButton.GameObject.ActiveSelf);

        rig["P"].Tap();
        rig.RunFor(GameSettings.FollowUsCancelDelay - 0.1f);
        Assert.Empty(rig.Moves);
        Assert.Equal(Vector3.One, screen._contentContainer.Transform.LocalScale);
        Assert.False(screen._cancelButton.GameObject.ActiveSelf);
        rig.RunFor(0.2f);
        Assert.True(screen._cancelButton.GameObject.ActiveSelf);

        bool closed = false;
        screen.Close(() => closed = true);
        Assert.True(closed);
        Assert.False(FollowUsScreen.isFollowUsScreenOpen);
        Assert.False(screen.GameObject.ActiveSelf);
        rig["P"].Tap();
        Assert.Equal(["open P"], rig.Moves);
    }

    [Fact]
    public void Follow_OpensTheSocialPage_AndCloses()
    {
        using var engine = new TestEngine();
        var opened = new List<string>();
        ScreenServices.OpenUrl = opened.Add;
        var screen = FollowUsScreen.Build(UiRoot.Create());
        screen.Open();
        screen.OnFollowButtonClicked();
        Assert.Equal([WebPages.SocialPage], opened);
        Assert.False(FollowUsScreen.isFollowUsScreenOpen);
        screen.Open();
        screen.OnCancelButtonClicked();

        // Without a tracker the analytics write what they would send.
        var sent = File.ReadAllLines(Path.Combine(engine.DataPath, "logs", "events.jsonl"))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event_type").GetString());
        Assert.Equal(["first_open", "session_start", "instagram_follow_accepted_event", "instagram_follow_rejected_event"], sent);
    }
}

public class WebPagesTests
{
    /// <summary>
    /// The app's store page and a cross-promoted game's are built by one builder: a bundle id that holds
    /// characters of an address (a query, a fragment, a path) stays one escaped value of "id".
    /// </summary>
    [Theory]
    [InlineData("com.velmora.carpet3d", "https://play.google.com/store/apps/details?id=com.velmora.carpet3d")]
    [InlineData("com.x&hl=fr #top/../y", "https://play.google.com/store/apps/details?id=com.x%26hl%3Dfr%20%23top%2F..%2Fy")]
    public void TheStorePage_EscapesTheBundleId_AsTheCrossPromotionsPageDoes(string bundleId, string page)
    {
        using var engine = new TestEngine();
        var was = Application.Identifier;
        Application.Identifier = bundleId;
        try
        {
            Assert.Equal(page, WebPages.StorePage);
            Assert.Equal(page, Platform.StorePage.WebAddress(Platform.StorePage.MarketPrefix + bundleId));
        }
        finally
        {
            Application.Identifier = was;
        }
    }
}

public class LevelViewTests
{
    [Fact]
    public void TheTargetPicture_FollowsTheStage_AndReactsOncePerStageAfterBeingSwitchedOffAndOn()
    {
        using var rig = new FlowRig();
        var view = TargetShapeView.Build(UiRoot.Create());
        view.GameObject.SetActive(false);
        view.GameObject.SetActive(true);
        GameManager.IsDuringSpecialLevel = true;
        int loads = 0;
        GameManager.OnLevelStarted += () => loads++;
        rig.Game.RetryLevel();
        rig.Engine.Step(2);

        Assert.Same(view._specialLevelBook, view._bookImage.Sprite);
        Assert.True(view._specialLevelText.ActiveSelf);
        // The rig's stage ids have pictures in the shipped content.
        Assert.NotNull(view._targetShape.Sprite);
        Assert.Equal(GameManager.CurrentLevelId.ToString(System.Globalization.CultureInfo.InvariantCulture), view._targetShape.Sprite!.Name.Split('/')[^1]);
    }

    [Fact]
    public void TheHintPanel_ShowsOnNormalLevels_AndHidesAtTheEnd()
    {
        using var rig = new FlowRig();
        var view = HintPanelView.Build(UiRoot.Create());
        rig.Engine.Step(2);
        rig.Game.FinishLevel(true);
        Assert.False(view.GameObject.ActiveSelf);
        GameManager.IsDuringSpecialLevel = true;
        rig.Game.StartLevel();
        Assert.False(view.GameObject.ActiveSelf);
        GameManager.IsDuringSpecialLevel = false;
        rig.Game.ContinueLevel();
        Assert.True(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheSplash_GoesWhenTheFirstLevelStarts()
    {
        using var rig = new FlowRig();
        var splash = SplashScreenView.Build(UiRoot.Create());
        rig.Engine.Step();
        Assert.True(splash.IsAlive());
        rig.Game.StartLevel();
        rig.Engine.Step();
        Assert.False(splash.IsAlive());
    }
}
