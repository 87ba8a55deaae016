using Engine;
using PromptWindowDriver;
using Velmora3D;

// Plays the game in a window and, once the configuration has come, does what the ad facade does at an
// interstitial request: asks the review trigger and shows the rate-us prompt. Then it clicks the panel's
// Yes (three times, as an impatient player would) or No, saves screenshots into the output folder and
// prints one "DRIVER ..." line per result. The game's own options follow the three arguments.
if (args.Length < 3 || args[2] is not ("yes" or "no"))
{
    Console.Error.WriteLine("usage: PromptWindowDriver DATA-DIR OUTPUT-DIR yes|no [game options]");
    return 2;
}
var data = Path.GetFullPath(args[0]);
var output = Path.GetFullPath(args[1]);
Directory.CreateDirectory(output);
var options = CommandLine.Parse(args[3..]);
using (var host = new WindowHost(data, options.Width, options.Height))
{
    Boot.Start(options);
    var driver = new GameObject("PromptWindowDriver");
    EngineObject.DontDestroyOnLoad(driver);
    var script = driver.AddComponent<Driver>();
    script.Output = output;
    script.Yes = args[2] == "yes";
    host.Run(60f);
}
return Driver.Failed ? 1 : 0;
