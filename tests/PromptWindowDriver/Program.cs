using Engine;
using PromptWindowDriver;
using WindowDriverSupport;

// Plays the game in a window and, once the configuration has come, does what the ad facade does at an
// interstitial request: asks the review trigger and shows the rate-us prompt. Then it clicks the panel's
// Yes (three times, as an impatient player would) or No, saves screenshots into the output folder and
// prints one "DRIVER ..." line per result. The game's own options follow the three arguments.
const string Name = "PromptWindowDriver";
if (args.Length < 3 || args[2] is not ("yes" or "no") || DriverWindow.Options(Name, args[3..]) is not { } options)
{
    Console.Error.WriteLine($"usage: {Name} DATA-DIR OUTPUT-DIR yes|no [game options]");
    return 2;
}
var data = Path.GetFullPath(args[0]);
var output = Path.GetFullPath(args[1]);
Directory.CreateDirectory(output);
return DriverWindow.Play(Name, data, options, 60f, () =>
{
    Velmora3D.Boot.Start(options);
    var driver = new GameObject(Name);
    EngineObject.DontDestroyOnLoad(driver);
    var script = driver.AddComponent<Driver>();
    script.Output = output;
    script.Yes = args[2] == "yes";
});
