using Engine;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Zarvo.Config;
using Zarvo.Core;

namespace Zarvo.UI.IDFAOptin;

/// <summary>
/// Holds the opt-in set the prompts read, copied from the configuration store when first used (so it is
/// the set of the fetch that came before), and the prompt's two notices.
/// </summary>
public sealed class IDFAOptin : AutoSingleton<IDFAOptin>
{
    private Optin? _data;
    private bool _copied;

    private IDFAOptin()
    {
    }

    /// <summary>The opt-in set; none when the store had none.</summary>
    public Optin? Data
    {
        get
        {
            if (!_copied)
            {
                _copied = true;
                _data = ZarvoGameConfig.Instance.CachedOptinConfig;
            }
            return _data;
        }
    }

    public event Action? OnIDFAOptinPopupShown;

    public event Action? OnIDFAOptinPopupClosed;

    /// <summary>Replaces the set, for a tester who loads one from a file.</summary>
    public void UseData(Optin? data)
    {
        _copied = true;
        _data = data;
    }

    public void InvokePopupShown() => OnIDFAOptinPopupShown?.Invoke();

    public void InvokePopupClosed() => OnIDFAOptinPopupClosed?.Invoke();

    public bool IsShowing() => IDFAOptinUI.Instance.IsAlive() && IDFAOptinUI.Instance!.IsShowing();

    public static string GetPrefKey(string testId) => "test" + testId;
}
