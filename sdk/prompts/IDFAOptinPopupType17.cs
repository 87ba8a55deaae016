using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Core;
using Extras = Zarvo.UI.IDFAOptin.IDFAOptinUI.Extras;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// A chain of platform-style tracking alerts answered through the tracking-answer path. This platform
/// draws no such alert, so the controller never opens this chain (popup type 17 ends the flow).
/// </summary>
public sealed class IDFAOptinPopupType17
{
    private bool _moreInfoTransitioned;
    private bool _yesOnce;
    private int _currentMultipleIndex;

    private static IDFAOptinUI? Controller => IDFAOptinUI.Instance;

    public OptinConfig? GetConfig() => Controller?.GetConfig();

    /// <summary>Clears the flags of a new show.</summary>
    public void Reset()
    {
        _moreInfoTransitioned = false;
        _yesOnce = false;
    }

    public void Activate() => TransitionBase();

    public void Refresh()
    {
    }

    public void TransitionBase()
    {
        var config = GetConfig();
        var text = config?.Data == null ? null : Controller?.GetText(config.Data.TextId);
        if (config?.Data == null || text == null) return;
        var yes = config.Data.Buttons.FirstOrDefault(b => b.Option == 1);
        var no = config.Data.Buttons.FirstOrDefault(b => b.Option == 0);
        int count = (yes != null ? 1 : 0) + (no != null ? 1 : 0);
        CallNative(count, text.Title, text.Desc, yes?.Text ?? "", no?.Text ?? "");
    }

    public void TransitionToMultiple(int index, long textId)
    {
        var config = GetConfig();
        var text = Controller?.GetText(textId);
        if (config?.Data == null || text == null) return;
        var yes = config.Data.Buttons.FirstOrDefault(b => b.Option == 1);
        var no = config.Data.Buttons.FirstOrDefault(b => b.Option == 0);
        int count = (yes != null ? 1 : 0) + (no != null ? 1 : 0);
        CallNative(count, text.Title, text.NativeDesc, yes?.Text ?? "", no?.Text ?? "");
    }

    public void CallNative(int btnCount, string title, string desc, string yes, string no)
    {
        if (Controller?.HasExtra(Extras.VerticalNativeButtons) == true)
            DeviceUtils.LaunchFakeTrackingNativePopup(IDFAOptinUI.TranslateText(title), desc, yes, no);
        else
            DeviceUtils.LaunchFakeTrackingNativePopupV2(btnCount, IDFAOptinUI.TranslateText(title), desc, yes, no);
    }

    public bool OnChoice(bool choice)
    {
        var c = Controller;
        if (c == null || GetConfig() == null || _yesOnce) return false;
        if (_moreInfoTransitioned)
        {
            _moreInfoTransitioned = false;
            TransitionBase();
            return true;
        }
        Log.Instance.Debug("Type17 choice: " + (choice ? "True" : "False"), "OnChoice");
        if (!choice && c.HasExtra(Extras.Multiple))
        {
            var steps = c.GetOrderedExtras(Extras.Multiple);
            if (_currentMultipleIndex >= steps.Count)
            {
                _currentMultipleIndex = 0;
                return false;
            }
            TransitionToMultiple(_currentMultipleIndex, steps[_currentMultipleIndex].TextId);
            _currentMultipleIndex = (_currentMultipleIndex + 1) % steps.Count;
            return true;
        }
        if (!choice && c.HasExtra(Extras.MultipleEndless))
        {
            var steps = c.GetOrderedExtras(Extras.MultipleEndless);
            if (_currentMultipleIndex >= steps.Count)
            {
                _currentMultipleIndex = 0;
                return false;
            }
            var text = c.GetText(steps[0].TextId);
            CallNative(1, text?.Title ?? "", text?.Desc ?? "", "Back", "");
            return true;
        }
        if (!choice && c.HasExtra(Extras.MoreInfoTransition))
        {
            _moreInfoTransitioned = true;
            var more = c.GetExtraData(Extras.MoreInfoTransition);
            var title = c.GetConfig()?.Data is { } data ? c.GetText(data.TextId)?.Title ?? "" : "";
            if (more != null) CallNative(1, title, more.Text, "Back", "");
            return true;
        }
        if (!choice) return false;
        _yesOnce = true;
        c.OnClickedYes(false);
        PreferenceStorage.Instance.SetInt(c.CurrentTestIdentifier + "_custom_choice_clicked", 1);
        return true;
    }
}
