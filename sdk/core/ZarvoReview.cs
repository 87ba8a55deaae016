using System.Globalization;
using Zarvo.Analytics.Events;
using Zarvo.Config;
using Zarvo.UI.RateUS;

namespace Zarvo.Core;

/// <summary>
/// Decides whether the interstitial slot at a level end goes to the rate-us prompt, shows the SDK's panel
/// or the store's review, and reports the player's answer. Main thread only.
/// </summary>
public sealed class ZarvoReview : AutoSingletonComponent<ZarvoReview>
{
    private int _lastShowedLevel;
    private bool _saidNoPanel;

    /// <summary>The SDK's rate-us panel, set by the template that holds this component.</summary>
    public RateUsPanelMiddle? RateUsPanel { get; set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;
        DontDestroyOnLoad(GameObject);
        GameObject.Name = "_Zarvo_Review";
    }

    public bool ShouldShowThisLevel()
    {
        var config = ZarvoGameConfig.Instance;
        int showLevel = config.GetIntValueWithOverride("rate_us_show_level", "rate_us_show_level");
        int showSession = config.GetIntValueWithOverride("rate_us_show_session", "rate_us_show_session");
        int showType = config.GetIntValueWithOverride("rate_us_type", "rate_us_type");
        bool shownBefore = PreferenceStorage.Instance.HasKey(Constants.RateUs);
        var facade = ZarvoAnalytics.Instance;
        var user = facade?.UserData;
        Log.Instance.Debug(string.Format(CultureInfo.InvariantCulture,
            "Trying to show RateUS: ShowedBefore: {0} ShowType: {1} ShowLevel: {2} ShowSession: {3} PlayCount: {4} CurrentSession: {5}",
            shownBefore, showType, showLevel, showSession, user?.PlayCount ?? 0, user?.AmountSession ?? 0), "ShouldShowThisLevel");
        if (shownBefore || user == null) return false;
        if (showSession == -1 && showLevel != -1) return showLevel == user.SuccessfulLevels;
        if (showSession != -1 && showLevel == -1) return showSession == user.AmountSession && facade!.SessionCompletedLevelCount == 1;
        return false;
    }

    public void Show()
    {
        Log.Instance.Debug("Showing rate us", "Show");
        var facade = ZarvoAnalytics.Instance;
        if (ZarvoGameConfig.Instance.GetIntValueWithOverride("rate_us_type", "rate_us_type") != 0)
            StartReview();
        else if (RateUsPanel != null)
            RateUsPanel.Open(null);
        else if (!_saidNoPanel)
        {
            _saidNoPanel = true;
            Log.Instance.Warn("The rate-us panel is not in this build; nothing is opened", "Show");
        }
        _lastShowedLevel = facade?.UserData.PlayCount ?? 0;
        facade?.AnalyticsServer.Send(new RateUsImpressionEvent());
        PreferenceStorage.Instance.SetInt(Constants.RateUs, 1);
    }

    public void OnNoButtonClicked()
    {
        RateUsPanel?.Close(null);
        ZarvoAnalytics.Instance?.LogRateUsChoice(ZarvoAnalytics.Instance.UserData.AmountSession, _lastShowedLevel, false);
    }

    public void OnYesButtonClicked()
    {
        ZarvoAnalytics.Instance?.LogRateUsChoice(ZarvoAnalytics.Instance.UserData.AmountSession, _lastShowedLevel, true);
        RateUsPanel?.OnYes(StartReview);
    }

    private void StartReview()
    {
        var main = FindObjectOfType<Zarvo>();
        if (main != null) StartRoutine(main.StartReview());
    }
}
