using Engine;
using LayoutWindowDriver;
using Velmora3D;
using WindowDriverSupport;

// Plays the game in a window with the ad simulator's banner and puts up, one after another, what must keep
// clear of the banner and fit the window: the HUD, the lamps' flight, the cross-promotion panel with long
// texts, the debug console on its last page, every consent screen with the shipped and with long texts, a
// special level with its Skip button, and the HUD once No Ads is bought. Saves a screenshot of each into
// the output folder and prints "DRIVER ..." lines with what it measured. The game's options follow the
// four arguments (--window WxH and --step S among them).
const string Name = "LayoutWindowDriver";
if (args.Length < 4 || DriverWindow.Options(Name, args[4..]) is not { } options)
{
    Console.Error.WriteLine($"usage: {Name} DATA-DIR OUTPUT-DIR PHASES CLIP.mp4 [game options]");
    return 2;
}
var data = Path.GetFullPath(args[0]);
var output = Path.GetFullPath(args[1]);
Directory.CreateDirectory(output);
var phases = args[2].Split(',', StringSplitOptions.RemoveEmptyEntries);
var clip = Path.GetFullPath(args[3]);
return DriverWindow.Play(Name, data, options, 900f, () =>
{
    Boot.Start(options);
    var driver = new GameObject(Name);
    EngineObject.DontDestroyOnLoad(driver);
    var script = driver.AddComponent<Driver>();
    script.Output = output;
    script.Phases = phases;
    script.Clip = clip;
});
