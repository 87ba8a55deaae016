using Engine;
using Platform;
using UI;

namespace Velmora3D;

/// <summary>Connects the screens' service seams to the game's controllers and the SDK, and installs the debug console.</summary>
public static class GameServices
{
    /// <summary>The screens' buttons ask the controllers that the game manager owns.</summary>
    public static void Connect()
    {
        ScreenServices.ShowRewardedVideo = (onComplete, place) =>
        {
            if (GameManager.Instance?.AdsController is { } ads) ads.ShowRewardedVideo(onComplete, place);
            else onComplete(false);
        };
        ScreenServices.RestorePurchases = () => GameManager.Instance?.PurchaseController?.RestorePurchases();
        CanvasManager.ShowRateUs = force => Zarvo.Core.Zarvo.Instance?.ShowRateUs(force);
        // An ad-free player's banner is gone for good, whatever the ad layer still says.
        ScreenServices.BannerPixels = () => AdsController.IsAdFreeUser.Value ? 0f : Zarvo.UI.BannerBackground.PixelsOnScreen();
    }

    /// <summary>
    /// The console is there in a development build, or when asked for on the command line, or when a forcing
    /// configuration reply turns it on; F1 opens it.
    /// </summary>
    public static void InstallDebugConsole(bool asked)
    {
        DebugConsole.Install();
#if DEBUG
        DebugConsole.TriggerEnabled = true;
#else
        DebugConsole.TriggerEnabled = asked;
#endif
        Zarvo.Config.ZarvoGameConfig.Instance.DebugConsoleEnabler = () => DebugConsole.TriggerEnabled = true;
        VibrationController.IsDebugPanelVisible = () => DebugConsole.IsOpen;
        DebugConsole.BannerPixels = ScreenServices.BannerPixelsNow;
        DebugOptions.Register();
    }
}
