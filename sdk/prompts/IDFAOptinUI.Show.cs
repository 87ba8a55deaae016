/*
 * Takes a request to show the prompt from its checks to an open view, and ends the flow when there
 * is nothing more to show. EnablePopup validates the configuration, stored answer, place and
 * occurrence before it counts the show, reports it and opens the view chosen by ViewOf. Refuse and
 * OnExitingOptin end the flow for good, while some rejected attempts just return and leave the
 * instance ready for another. CloseCurrentPopup, DisableAll and ShowBanner change which views are
 * visible.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Core;
using ZarvoMain = Zarvo.Core.Zarvo;

namespace Zarvo.UI.IDFAOptin;

// The show attempt: the checks before a show, the count and the start event, the variants' views and how they open.
public sealed partial class IDFAOptinUI
{
    /// <summary>
    /// The order of checks matters: bad data, a stored answer and a wrong place end the flow,
    /// whereas an open prompt, an unknown occurrence or a reached level limit only return. Nothing
    /// is stored or sent until the checks have passed.
    /// </summary>
    public void EnablePopup(string testId, OptinPlace where)
    {
        const string tag = "EnablePopup";
        var log = Log.Instance;
        if (BannerMode || _ended) return;
        _warmupImpressionStartSeconds = 0f;
        _optinImpressionStartSeconds = 0f;

        var data = IDFAOptin.Instance.Data;
        if (data?.Configs == null)
        {
            log.Warn("Invalid data", tag);
            Refuse();
            return;
        }
        var config = data.Configs.FirstOrDefault(c => c.Identifier == testId);
        if (config == null)
        {
            log.Warn("Could not find test id " + testId, tag);
            Refuse();
            return;
        }
        if (!CanShow(config.PopupType))
        {
            // Checked before anything is counted: a show that cannot open is never reported.
            log.Warn("Invalid data: popup_type " + config.PopupType.ToString(CultureInfo.InvariantCulture) + " cannot be shown here", tag);
            Refuse();
            return;
        }
        if (Unanswerable(config) is { } why)
        {
            // A card that no press can answer or close would hold the game under its dim layer for the run.
            log.Warn("Invalid data: popup_type " + config.PopupType.ToString(CultureInfo.InvariantCulture) + " " + why + "; the variant is not shown", tag);
            Refuse();
            return;
        }
        if (PreferenceStorage.Instance.HasKey(ResponseKey))
        {
            log.Warn("This user already answered the optin", tag);
            Refuse();
            return;
        }
        if (_isShowing)
        {
            log.Warn("IDFA Optin is already showing", tag);
            return;
        }
        _warmupChoice = -1;
        var configured = CurrentTestPlace;
        // Debug places skip this comparison; other places must equal the configured one, so Level2
        // against a configured Level1 ends the flow.
        if (where != OptinPlace.DebugPanel && where != OptinPlace.DebugConsole && where != configured)
        {
            log.Warn(string.Format(CultureInfo.InvariantCulture, "Cant show popup because {0} != {1}", PlaceName(configured), PlaceName(where)), tag);
            OnExitingOptin();
            return;
        }

        int shown = GetShownAmount();
        // A missing occurrence is looked up as an empty string rather than null, which TryGetValue
        // would reject with an exception.
        if (!OccurenceMap.TryGetValue(config.Occurence ?? "", out var occurence))
        {
            log.Warn("Unknown occurence '" + (config.Occurence ?? "").ReplaceLineEndings(" ") + "' of test " + testId + "; nothing is shown", tag);
            return;
        }
        log.Info("Trying to show warmup/optin: " + testId + ", " + PlaceName(where) + ", " + occurence, tag);
        // An occurrence that matches no case goes on to the show. With EveryLevel5, shown = 4
        // passes and becomes the fifth show, and shown = 5 stops.
        switch (occurence)
        {
            case Occurence.EveryTime:
                if (testId == "14_79_3" && PreferenceStorage.Instance.HasKey(CurrentTestIdentifier + "_custom_choice_clicked")) return;
                break;
            case Occurence.Once:
                if (WasShown())
                {
                    log.Debug("Already showed " + testId + " once. Skipping", tag);
                    OnExitingOptin();
                    return;
                }
                break;
            case Occurence.EveryLevel5 when shown >= 5:
            case Occurence.EveryLevel3 when shown >= 3:
                log.Debug("Reached the maximum amount of shows for this test " + testId, tag);
                return;
        }

        var storage = PreferenceStorage.Instance;
        // Counted before the event, so shown_times includes this show: the first one stores 1 and
        // reports 1.
        storage.SetInt(CurrentTestIdentifier + "_shown_amount", shown + 1);
        storage.SetInt(CurrentTestIdentifier + "_shown", 1);
        // Opens the way for one warm-up answer; TakeAnswer closes it again.
        _answered = false;

        DisableAll();
        _warmupImpressionStartSeconds = Time.GameTime;
        SendEvent("warmup_impression", Common(), p =>
        {
            p["is_lat"] = IsLat();
            p["shown_times"] = GetShownAmount();
            p["progress"] = Progress();
        });
        // CanShow has let through only types with an arm in ViewOf, but the matching Type property
        // must be assigned, since the view is used without a null check.
        var view = ViewOf(config.PopupType);
        if (config.PopupType is 1 or 2 or 6 or 10) AnimateAndOpen(view!.GameObject, view.CanvasGroup);
        else view!.GameObject.SetActive(true);

        IDFAOptin.Instance.InvokePopupShown();
        RefreshViews();
        // Set after DisableAll above, which clears it.
        _isShowing = true;
    }

    /// <summary>
    /// ViewTypes and ViewOf must list the same types: one added only to the set would pass here and
    /// then have no view to open.
    /// </summary>
    private static bool CanShow(long popupType) => ViewTypes.Contains(popupType);

    /// <summary>The most taps a tap-to-fill card may ask for.</summary>
    public const int MaxTapCount = 100;

    /// <summary>Why the variant's card could never be answered, or null when it can: its views need these extras to answer at all.</summary>
    private string? Unanswerable(OptinConfig config)
    {
        // Types 11 and 14 go through ExtrasOf, which also demands the text; 15 and 16 need only
        // the extra itself. A tap count of 0 or 101 is refused, 1 and 100 pass.
        switch (config.PopupType)
        {
            case 11 or 14 when !ExtrasOf(config).Contains(Extras.Multiple):
                return "has no multiple extra (with its text), so neither button would answer";
            case 15 or 16:
                var taps = ExtraOf(config, Extras.TapCount);
                if (taps == null) return "has no tap_count extra, so no tap would answer";
                if (taps.Order is < 1 or > MaxTapCount)
                    return "asks for " + taps.Order.ToString(CultureInfo.InvariantCulture) + " taps, not 1 to " + MaxTapCount.ToString(CultureInfo.InvariantCulture);
                return null;
            default:
                return null;
        }
    }

    /// <summary>A refused attempt: hides what is open and ends the flow.</summary>
    private void Refuse()
    {
        if (_isShowing) DisableAll();
        OnExitingOptin();
    }

    private void OnExitingOptin()
    {
        if (_ended) return;
        // Set before the callback, so a call back into this method or EnablePopup returns at once
        // and completion is reported no more than once per instance.
        _ended = true;
        // Found, never made: ending the flow must not create the main object.
        FindObjectOfType<ZarvoMain>()?.InvokeATTFlowCompleted();
        Destroy(GameObject);
        // Cleared only if still this object, so a newer instance stays registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private bool WasShown() => PreferenceStorage.Instance.GetInt(CurrentTestIdentifier + "_shown", 0) == 1;

    public int GetShownAmount() => PreferenceStorage.Instance.GetInt(CurrentTestIdentifier + "_shown_amount", 0);

    public Occurence? GetOccurence()
    {
        var config = GetConfig();
        // Null stands for both a missing configuration and an unknown occurrence.
        return config != null && OccurenceMap.TryGetValue(config.Occurence ?? "", out var o) ? o : null;
    }

    /// <summary>The view that a popup type opens; none for the types without one.</summary>
    public IDFAOptinPopupView? ViewOf(long popupType) => popupType switch
    {
        1 => Type1,
        2 => Type2,
        6 => Type4,
        9 => Type5,
        10 => Type6,
        11 => Type7,
        12 => Type8,
        13 => Type9,
        14 => Type10,
        15 => Type11,
        16 => Type12,
        18 => Type13,
        19 => Type14,
        _ => null,
    };

    private IEnumerable<IDFAOptinPopupView> AllViews() =>
        new IDFAOptinPopupView?[] { Type1, Type2, Type4, Type5, Type6, Type7, Type8, Type9, Type10, Type11, Type12, Type13, Type14 }.OfType<IDFAOptinPopupView>();

    public void DisableAll()
    {
        foreach (var view in AllViews()) view.GameObject.SetActive(false);
        Banner?.GameObject.SetActive(false);
        _isShowing = false;
    }

    public void ShowBanner()
    {
        // Must come first, as DisableAll hides the banner too.
        DisableAll();
        Banner?.GameObject.SetActive(true);
    }

    public void RefreshViews()
    {
        // The more-info card refreshes itself only after "Back" by the book; refreshed here like the others.
        foreach (var view in new IDFAOptinPopupView?[] { Type1, Type2, Type4, Type5, Type6, Type7, Type8, Type10, Type11, Type12, Type13, Type14 })
            view?.Refresh();
        Type9?.SetTexts(-1);
    }

    public void CloseCurrentPopup()
    {
        var config = GetConfig();
        long type = config?.PopupType ?? 0;
        Debug.Log("Closing popup " + type.ToString(CultureInfo.InvariantCulture));
        // Hides the view only; _isShowing stays as it was.
        ViewOf(type)?.GameObject.SetActive(false);
    }

    public bool IsShowing() => _isShowing;

    public OptinPlace GetPlace() => CurrentTestPlace;

    public static Vector2 GetPopupSize()
    {
        // Aspect relative to the 1125 by 2436 reference: there the ratio is 1 and the size 812 by
        // 850; at 0.5625 it is about 1.218, giving 989 by 1035.
        float ratio = Screen.Aspect / 0.46182266f;
        return new Vector2(812f * ratio, 850f * ratio);
    }

    public void SetColorMode(bool isDarkMode)
    {
        DarkMode = isDarkMode;
        RefreshViews();
    }

    public void AnimateAndOpen(GameObject target, CanvasGroup? group)
    {
        target.SetActive(true);
        if (group != null) group.Alpha = 0f;
        // Shrinks from 115% to full size while the optional group fades in, both over 0.25
        // seconds.
        target.Transform.LocalScale = new Vector3(1.15f);
        var seq = Tween.Sequence();
        seq.Append(target.Transform.ScaleTo(1f, 0.25f));
        if (group != null) seq.Join(Tween.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.25f));
        seq.SetTarget(target);
    }

    public void SlideOpen(GameObject target, RectTransform rect)
    {
        target.SetActive(true);
        // Slides from y = -1000 to zero in 0.4 seconds; without a curve the tween keeps its own
        // easing.
        rect.AnchoredPosition = new Vector2(0f, -1000f);
        var tween = Tween.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, Vector2.Zero, 0.4f).SetTarget(target);
        if (Type3AnimCurve != null) tween.SetEase(Type3AnimCurve);
    }
}
