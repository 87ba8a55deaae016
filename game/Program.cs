using Engine;
using Velmora3D;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"velmora3d: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
Debug.ConsoleLevel = options.ConsoleLog;

// The folder is made and held first: nothing may write into it while another game owns it.
string dataPath;
IDisposable folderLock;
try
{
    dataPath = Platform.DataFolder.Prepare(options.DataDir);
    folderLock = Platform.DataFolder.Lock(dataPath);
}
catch (Platform.DataFolderException e)
{
    Console.Error.WriteLine($"velmora3d: {e.Message}");
    return 1;
}
using var held = folderLock;
Zarvo.Core.Settings.UseCommandLine(options.ConfigService, options.Tracker, options.SegmentService);
Zarvo.Core.Settings.UseWebPages(options.PrivacySite, options.SocialPage);
// Remote Config values: the file given, else the data folder's, else the values the build ships for local play.
var remoteConfig = options.RemoteConfig ?? Path.Combine(dataPath, Platform.RemoteConfig.DefaultFileName);
if (options.RemoteConfig == null && !File.Exists(remoteConfig)) remoteConfig = Path.Combine(AppContext.BaseDirectory, "content", Platform.RemoteConfig.DefaultFileName);
Platform.RemoteConfig.Default = new Platform.RemoteConfig(Path.GetFullPath(remoteConfig));
try
{
    Play(options, dataPath);
}
catch (DisplayUnavailableException e)
{
    Console.Error.WriteLine($"velmora3d: {e.Message}");
    return 1;
}
catch (Velmora3D.Levels.StageFormatException e)
{
    Console.Error.WriteLine($"velmora3d: {e.Message}");
    return 1;
}
catch (InvalidOperationException e) when (!options.Headless && e.Message.Contains("window"))
{
    Console.Error.WriteLine($"velmora3d: {e.Message}");
    return 1;
}
return 0;

static void Play(CommandLine options, string dataPath)
{
    // The SDK's libraries get ready while the window opens.
    Zarvo.Core.AutoInitialize.WarmUp();
    try
    {
        if (options.Headless)
        {
            // The loading scene's wait counts frame time: kept to the wall clock, the fetch gets the real 8 s a player's does.
            using var host = new HeadlessHost(dataPath, width: options.Width, height: options.Height) { KeepToWallClockWhile = () => SceneLoader.IsWaitingForFetch };
            Boot.Start(options);
            // Without --seconds a headless run would never end; one minute of frames is plenty.
            host.RunFor(options.Seconds ?? 60f);
        }
        else
        {
            using var host = new WindowHost(dataPath, options.Width, options.Height, step: options.Step);
            Boot.Start(options);
            host.Run(options.Seconds, options.Screenshot);
        }
    }
    finally
    {
        // The quit hooks ran as the host closed; what they started may finish, for 2 s at most.
        Platform.QuitHandlers.WaitAll();
    }
}
