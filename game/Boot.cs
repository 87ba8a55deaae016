using Engine;

namespace Velmora3D;

/// <summary>
/// What every host does once the engine is up: hand the SDK its settings (the build's file with the command
/// line's addresses over it) and the platform its Remote Config file (a new engine starts without them),
/// register the scenes, run the SDK's load hook, and open the loading scene.
/// </summary>
public static class Boot
{
    public static void Start(CommandLine? options = null)
    {
        options ??= new CommandLine();
        Debug.LogNotice($"{Application.ProductName} {Application.Version} starting, data in {Application.PersistentDataPath}");
        Zarvo.Core.Zarvo.Configure(SdkSettings(options));
        Platform.RemoteConfig.Default = new Platform.RemoteConfig(RemoteConfigFile(options));
        // The game scene starts the store in its first frame; its files are read meanwhile, off the main thread.
        if (options.Scene == Scenes.Game) Platform.Store.LocalStore.ReadAhead();
        GameServices.InstallDebugConsole(options.DebugConsole);
        Scenes.Register(options);
        // The opt-in canvas comes after the configuration fetch, so it reads the fetched set.
        Zarvo.UI.IDFAOptin.IDFAOptinLoader.PlaceAfterFetch();
        Zarvo.Core.AutoInitialize.OnLoadBeforeScene();
        if (options.OptinFile != null) Zarvo.UI.IDFAOptin.IDFAOptinLoader.ShowFromFile(options.OptinFile, options.OptinTest);
        // Taps count from the first frame, so they can answer the SDK's prompts as well as play.
        if (options.Taps.Count > 0)
        {
            var taps = new GameObject("TapScript");
            var script = taps.AddComponent<TapScript>();
            script.Taps = options.Taps;
            if (options.TapsFrom != null) script.CountFrom(options.TapsFrom);
            EngineObject.DontDestroyOnLoad(taps);
        }
        // The game opens through the loading scene; the samples stand alone.
        SceneManager.LoadSceneNow(options.Scene == Scenes.Game ? Scenes.Loading : options.Scene);
    }

    /// <summary>The SDK's settings of this run: the build's settings file, each address the command line gives over the file's.</summary>
    public static Zarvo.Core.Settings SdkSettings(CommandLine options)
    {
        var settings = Zarvo.Core.Settings.Load() ?? new Zarvo.Core.Settings();
        settings.ConfigServiceAddress = options.ConfigService ?? settings.ConfigServiceAddress;
        settings.TrackerAddress = options.Tracker ?? settings.TrackerAddress;
        settings.SegmentServiceAddress = options.SegmentService ?? settings.SegmentServiceAddress;
        settings.PrivacySiteAddress = options.PrivacySite ?? settings.PrivacySiteAddress;
        settings.SocialPageAddress = options.SocialPage ?? settings.SocialPageAddress;
        return settings;
    }

    /// <summary>The file given, else the data folder's, else the values the build ships for local play.</summary>
    private static string RemoteConfigFile(CommandLine options)
    {
        if (options.RemoteConfig != null) return Path.GetFullPath(options.RemoteConfig);
        var inData = Path.Combine(Application.PersistentDataPath, Platform.RemoteConfig.DefaultFileName);
        return File.Exists(inData) ? inData : Path.Combine(AppContext.BaseDirectory, "content", Platform.RemoteConfig.DefaultFileName);
    }
}
