using Engine;
using Zarvo.Core;

namespace Zarvo.UI.IDFAOptin;

/// <summary>A small strip that sends the player to the tracking settings.</summary>
public sealed class IDFAOptinBanner : MonoBehaviour
{
    public void OnClickSettings() => DeviceUtils.GoToTrackingSettings();

    public void OnCloseButton() => IDFAOptinUI.Instance?.DisableAll();
}
