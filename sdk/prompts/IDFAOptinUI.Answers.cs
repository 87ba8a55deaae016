using Engine;
using Zarvo.Core;

namespace Zarvo.UI.IDFAOptin;

// The answers: the warm-up buttons (one answer a show), the stand-ins for the platform's own dialog, and their events.
public sealed partial class IDFAOptinUI
{
    /// <summary>Whether a warm-up answer may still be given in this show; takes the answer when it may.</summary>
    private bool TakeAnswer(string what)
    {
        if (_answered)
        {
            Log.Instance.Debug("The prompt was already answered; " + what + " is dropped", "OnClicked");
            return false;
        }
        _answered = true;
        return true;
    }

    /// <summary>Whether this show has been answered (views lock their buttons then).</summary>
    public bool IsAnswered => _answered;

    public void OnClickedYes(bool isDelayedClose)
    {
        if (!TakeAnswer("Yes")) return;
        _warmupChoice = 1;
        SendWarmupClick(1);
        // A delayed close waits for the tracking answer, and none comes on this platform: close now.
        _delayedPopupClose = false;
        CloseCurrentPopup();
        ShowAtt(1);
    }

    public void OnClickedNo()
    {
        if (!TakeAnswer("No")) return;
        CloseCurrentPopup();
        IDFAOptin.Instance.InvokePopupClosed();
        SendWarmupClick(0);
        _warmupChoice = 0;
    }

    private void SendWarmupClick(int option)
    {
        float now = Time.GameTime;
        SendEvent("warmup_click", Common(), p =>
        {
            p["option"] = option;
            p["is_lat"] = IsLat();
            p["shown_times"] = GetShownAmount();
            p["progress"] = Progress();
            p["duration"] = now - _warmupImpressionStartSeconds;
        });
        _warmupImpressionStartSeconds = 0f;
        _optinImpressionStartSeconds = now;
    }

    public void OnClickedX()
    {
        if (!TakeAnswer("X")) return;
        CloseCurrentPopup();
        IDFAOptin.Instance.InvokePopupClosed();
    }

    public void OnClickedMoreInfo()
    {
    }

    public void OnClickedMoreInfoBack()
    {
    }

    /// <summary>The platform's tracking request would follow here; this platform has none.</summary>
    public void ShowAtt(int warmupChoice)
    {
    }

    public void ShowFakeOptinNativePopup(int warmupChoice, string title, string desc, string yesButtonText, string noButtonText)
    {
        PreferenceStorage.Instance.SetInt(CurrentTestIdentifier + "_optin_shown", 1);
        DeviceUtils.LaunchFakeTrackingNativePopup(TranslateText(title), desc, yesButtonText, noButtonText);
        _optinImpressionStartSeconds = Time.GameTime;
        SendEvent("optin_impression", Common(), p =>
        {
            p["is_lat"] = IsLat();
            p["shown_times"] = GetShownAmount();
            p["warmup_choice"] = warmupChoice;
            p["progress"] = Progress();
        });
    }

    /// <summary>The answer of the platform's tracking request; nothing delivers one on this platform.</summary>
    public void OnChoiceToAtt(TrackingAuthorizationStatus status)
    {
        if (_ended) return;
        if (status == TrackingAuthorizationStatus.AUTHORIZED) OnRealPopupAnswer(1, "OnClickedYesToRealPopup");
        else OnRealPopupAnswer(0, "OnClickedNoToRealPopup");
    }

    private void OnRealPopupAnswer(int choice, string tag)
    {
        if (OnCustomChoiceToRealPopup(choice)) return;
        if (_delayedPopupClose)
        {
            CloseCurrentPopup();
            _delayedPopupClose = false;
        }
        _isShowing = false;
        IDFAOptin.Instance.InvokePopupClosed();
        Log.Instance.Debug(choice == 1 ? "Clicked yes to real popup" : "Clicked no to real popup", tag);
        PreferenceStorage.Instance.SetInt(ResponseKey, choice);
        float now = Time.GameTime;
        SendEvent("optin_click", Common(), p =>
        {
            p["option"] = choice;
            p["is_lat"] = IsLat();
            p["shown_times"] = GetShownAmount();
            p["warmup_choice"] = _warmupChoice;
            p["progress"] = Progress();
            p["duration"] = now - _optinImpressionStartSeconds;
        });
        _warmupImpressionStartSeconds = 0f;
        _optinImpressionStartSeconds = 0f;
        OnExitingOptin();
    }

    private bool OnCustomChoiceToRealPopup(int choice)
    {
        var config = GetConfig();
        if (config == null)
        {
            Log.Instance.Warn("Could not find test id " + CurrentTestIdentifier, "OnCustomChoiceToRealPopup");
            if (_isShowing) DisableAll();
            return false;
        }
        return config.PopupType == 17 && Type17.OnChoice(choice == 1);
    }
}
