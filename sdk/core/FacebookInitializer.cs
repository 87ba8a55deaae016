using Platform;

namespace Zarvo.Core;

/// <summary>Starts the Facebook SDK and activates the app at start and on every resume.</summary>
public sealed class FacebookInitializer : AutoSingletonComponent<FacebookInitializer>
{
    private bool _didInit;

    protected override void OnCreated()
    {
        base.OnCreated();
        DontDestroyOnLoad(GameObject);
    }

    public void Init()
    {
        AppEvents.LimitEventUsage = false;
        AppEvents.Init(OnInitComplete);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !_didInit) return;
        if (AppEvents.IsInitialized) AppEvents.ActivateApp();
        else AppEvents.Init(OnInitComplete);
    }

    private void OnInitComplete()
    {
        if (!AppEvents.IsInitialized)
        {
            Log.Instance.Error("Failed to initialize FacebookSDK.", "Init");
            return;
        }
        _didInit = true;
        AppEvents.ActivateApp();
    }
}
