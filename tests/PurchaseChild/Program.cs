using Core.Purchase;
using Engine;
using Platform.Store;
using Zarvo.Config;

// Child process for the purchase tests: the game's purchase of No Ads through the local store, headless.
//   PurchaseChild buy DATA STOP   buys No Ads, printing "stage N STAGE FILE" at every stage of every file write;
//                                 at stage STOP it prints "stopped" and waits to be killed; past the last one it
//                                 prints "done N bought=True|False". STOP 0 never stops.
//   PurchaseChild hold DATA       starts the store and prints "started", waits for a line on stdin, then buys
//                                 and prints "bought=True|False". Both print "error=..." for every error line.
if (args is not ([("buy" or "hold") and var mode, var data, ..] rest) || (mode == "buy") != (rest.Length == 3))
{
    Console.Error.WriteLine("usage: PurchaseChild buy DATA STOP | PurchaseChild hold DATA");
    return 2;
}
Debug.WriteToConsole = false;
Debug.LogMessageReceived += (message, _, type) =>
{
    if (type is LogType.Error or LogType.Exception) Console.WriteLine("error=" + message.ReplaceLineEndings(" "));
};
using var host = new HeadlessHost(data, logToFile: false);
// The SDK's main object, whose VIP mark is one of the purchase's writes.
new GameObject(Zarvo.Core.Zarvo.ObjectName).AddComponent<Zarvo.Core.Zarvo>();
ConversionValueTracker.Instance.Init();
var purchases = new PurchaseController();
host.Step(2);
if (!purchases.IsInitialized())
{
    Console.Error.WriteLine("the store did not start");
    return 1;
}
if (mode == "hold")
{
    Console.WriteLine("started");
    Console.ReadLine();
}
int stop = mode == "buy" ? int.Parse(rest[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
int stage = 0;
AtomicFile.StageReached = (path, reached) =>
{
    stage++;
    Console.WriteLine($"stage {stage} {reached} {Path.GetFileName(path)}");
    if (stage != stop) return;
    Console.WriteLine("stopped");
    Thread.Sleep(Timeout.Infinite);
};
LocalStore.AutoAnswer = PurchaseAnswer.Buy;
bool? bought = null;
purchases.BuyNoAds(ok => bought = ok);
for (int i = 0; i < 30 && bought == null; i++) host.Step();
AtomicFile.StageReached = null;
Console.WriteLine(mode == "buy" ? $"done {stage} bought={bought}" : $"bought={bought}");
return 0;
