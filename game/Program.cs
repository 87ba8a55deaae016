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
    // Before any worker or driver thread starts.
    if (!options.Headless) NativeHeap.KeepCompact();
    // The SDK's libraries get ready while the window opens.
    Zarvo.Core.AutoInitialize.WarmUp();
    // Closing the host runs the quit hooks and lets what they started finish, for 2 s at most.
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
        using var host = new WindowHost(dataPath, options.Width, options.Height, step: options.Step, antiAliasing: options.AntiAliasing);
        Boot.Start(options);
        host.Run(options.Seconds, options.Screenshot);
    }
}
