using AdWindowDriver;
using Engine;
using Velmora3D;
using WindowDriverSupport;

// Plays the game in a window and runs the ad facade on the simulator over it: the banner, an interstitial
// under the showing policy, a rewarded video watched to its end and one closed early. Saves a screenshot
// of each into the output folder and prints one "DRIVER ..." line per result. The game's own options
// (--step, --window) follow the two arguments.
const string Name = "AdWindowDriver";
if (args.Length < 2 || DriverWindow.Options(Name, args[2..]) is not { } options)
{
    Console.Error.WriteLine($"usage: {Name} DATA-DIR OUTPUT-DIR [game options]");
    return 2;
}
var data = Path.GetFullPath(args[0]);
var output = Path.GetFullPath(args[1]);
Directory.CreateDirectory(output);
return DriverWindow.Play(Name, data, options, 150f, () =>
{
    Boot.Start(options);
    var driver = new GameObject(Name);
    EngineObject.DontDestroyOnLoad(driver);
    driver.AddComponent<Driver>().Output = output;
});
