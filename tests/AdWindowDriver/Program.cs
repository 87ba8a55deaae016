using AdWindowDriver;
using Engine;
using Velmora3D;

// Plays the game in a window and runs the ad facade on the simulator over it: the banner, an interstitial
// under the showing policy, a rewarded video watched to its end and one closed early. Saves a screenshot
// of each into the output folder and prints one "DRIVER ..." line per result.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: AdWindowDriver DATA-DIR OUTPUT-DIR");
    return 2;
}
var data = Path.GetFullPath(args[0]);
var output = Path.GetFullPath(args[1]);
Directory.CreateDirectory(output);
using (var host = new WindowHost(data, 540, 960))
{
    Boot.Start(new CommandLine());
    var driver = new GameObject("AdWindowDriver");
    EngineObject.DontDestroyOnLoad(driver);
    driver.AddComponent<Driver>().Output = output;
    host.Run(150f);
}
return Driver.Failed ? 1 : 0;
