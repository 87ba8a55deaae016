using Engine;
using LayoutWindowDriver;
using Velmora3D;

// Plays the game in a window with the ad simulator's banner and puts up, one after another, what must keep
// clear of the banner and fit the window: the HUD, the lamps' flight, the cross-promotion panel with long
// texts, the debug console on its last page, every consent screen with the shipped and with long texts, a
// special level with its Skip button, and the HUD once No Ads is bought. Saves a screenshot of each into
// the output folder and prints "DRIVER ..." lines with what it measured. The game's options follow the
// four arguments (--window WxH and --step S among them).
if (args.Length < 4)
{
    Console.Error.WriteLine("usage: LayoutWindowDriver DATA-DIR OUTPUT-DIR PHASES CLIP.mp4 [game options]");
    return 2;
}
var data = Path.GetFullPath(args[0]);
var output = Path.GetFullPath(args[1]);
Directory.CreateDirectory(output);
var options = CommandLine.Parse(args[4..]);
using (var host = new WindowHost(data, options.Width, options.Height, step: options.Step))
{
    Boot.Start(options);
    var driver = new GameObject("LayoutWindowDriver");
    EngineObject.DontDestroyOnLoad(driver);
    var script = driver.AddComponent<Driver>();
    script.Output = output;
    script.Phases = args[2].Split(',', StringSplitOptions.RemoveEmptyEntries);
    script.Clip = Path.GetFullPath(args[3]);
    host.Run(900f);
}
return Driver.Failed ? 1 : 0;
