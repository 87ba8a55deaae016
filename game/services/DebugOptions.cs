using System.ComponentModel;
using Data;
using Engine;
using Platform;
using Velmora3D;
using Zarvo.Ads;

/// <summary>A change notice of the debug page: who changed and which value.</summary>
public delegate void DebugOptionsPropertyChanged(object sender, string propertyName);

/// <summary>
/// The game's page in the debug console: ads without the showing policy, the mediation debugger and the
/// consent settings, resets, level jumps, haptics and the coin amount.
/// </summary>
public sealed class DebugOptions : INotifyPropertyChanged
{
    public const string TestRewardedPlace = "Debug Test";

    static DebugOptions() => Runtime.Resetting += () => Current = new DebugOptions();

    public static DebugOptions Current { get; private set; } = new();

    public event DebugOptionsPropertyChanged? PropertyChanged;

    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => _standardChanged += value;
        remove => _standardChanged -= value;
    }

    private PropertyChangedEventHandler? _standardChanged;

    public int Level { get; set; }

    public float Intensity { get; set; }

    public float Sharpness { get; set; }

    public float Duration { get; set; }

    /// <summary>A cross-promotion answer file for <see cref="ShowCrossPromo"/>.</summary>
    public string CrossPromoFile { get; set; } = "";

    /// <summary>An opt-in set (or local-backend answers file) for <see cref="ShowOptin"/>.</summary>
    public string OptinFile { get; set; } = "";

    /// <summary>The variant of <see cref="OptinFile"/> to show; empty takes its first.</summary>
    public string OptinTest { get; set; } = "";

    public bool PlayInOrder
    {
        get => GameSettings.ShouldPlayLevelsInOrder;
        set => GameSettings.ShouldPlayLevelsInOrder = value;
    }

    public int CoinAmount
    {
        get => GameManager.Instance?.CurrencyController?.GetCoinAmount() ?? 0;
        set
        {
            if (GameManager.Instance?.CurrencyController is { } currency) currency.IncreaseCoin(value - currency.GetCoinAmount());
        }
    }

    /// <summary>Registers the page when the console starts.</summary>
    public static void Register() => DebugConsole.RegisterOptions(Current);

    public void TryShowInter() => ZarvoAds.Instance.ShowInterstitial(_ => { }, true);

    public void TryShowRewarded() => ZarvoAds.Instance.ShowRewardedVideo(_ => { }, TestRewardedPlace);

    public void ShowBanner() => ZarvoAds.Instance.ShowBanner(_ => { });

    public void HideBanner() => ZarvoAds.Instance.HideBanner();

    public void DestroyBanner() => ZarvoAds.Instance.DestroyBanner();

    public void ShowMediationDebugger() => ZarvoAds.Instance.ShowMediationDebugger();

    public void ShowGDPRSettings() => Zarvo.UI.GDPR.GDPRUI.Instance?.ActivateSettingsPanel();

    /// <summary>Resets the tracking-permission warm-up: its answer and the current variant's counters.</summary>
    public void Clear()
    {
        PlayerPrefs.DeleteKey("IDFAOptinResponse");
        string id = Zarvo.UI.IDFAOptin.IDFAOptinUI.GetCurrentTestIdentifier();
        if (!string.IsNullOrEmpty(id))
        {
            PlayerPrefs.DeleteKey(id + "_shown_amount");
            PlayerPrefs.DeleteKey(id + "_shown");
            PlayerPrefs.DeleteKey(id + "_optin_shown");
            PlayerPrefs.DeleteKey(id + "_custom_choice_clicked");
        }
        // Saved in either case: a reset that the next start undoes is no reset.
        PlayerPrefs.Save();
    }

    public void DeleteAll()
    {
        PlayerPrefs.DeleteAll();
        // Saved at once: a reset that a crash could undo is no reset.
        PlayerPrefs.Save();
    }

    /// <summary>The level counts as won and the progress moves to the start of the next package, wherever in this one it was.</summary>
    public void NextLevel()
    {
        int progress = GameManager.PlayedLevelCount.Value;
        int size = Math.Max(1, GameSettings.PackageSize);
        GameManager.PlayedLevelCount.Value = progress - progress % size + size;
        GameManager.Instance?.FinishLevel(true);
    }

    public void LoadLevel()
    {
        GameManager.PlayedLevelCount.Value = Math.Max(0, Level);
        GameManager.Instance?.FinishLevel(true);
    }

    public void Vibrate() => VibrationController.Vibrate(-1, Intensity, Sharpness, Duration);

    public void ShowCrossPromo()
    {
        if (CrossPromoFile.Length == 0) Debug.LogWarning("DebugOptions => set CrossPromoFile to a cross-promotion answer file first");
        else Zarvo.UI.CrossPromotionDebug.LoadAndShow(CrossPromoFile);
    }

    public void ShowOptin()
    {
        if (OptinFile.Length == 0) Debug.LogWarning("DebugOptions => set OptinFile to an opt-in set file first");
        else Zarvo.UI.IDFAOptin.IDFAOptinLoader.ShowFromFile(OptinFile, OptinTest.Length == 0 ? null : OptinTest);
    }

    /// <summary>Raises the page's own notice, then the standard one, each when someone listens.</summary>
    public void OnPropertyChanged(string propertyName)
    {
        PropertyChanged?.Invoke(this, propertyName);
        _standardChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }
}
