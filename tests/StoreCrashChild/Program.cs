using Engine;

// Saves the store over and over until killed: each round writes every key with the round number.
// The parent kills this process at random moments and checks the file it leaves.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreCrashChild FILE");
    return 2;
}
Debug.WriteToConsole = false;
var store = new PreferenceStore(args[0]);
int round = store.GetInt("round");
Console.WriteLine("ready");
while (true)
{
    round++;
    store.SetInt("round", round);
    for (int i = 0; i < 200; i++) store.SetString("key" + i, $"value {round} {new string('x', i)}");
    store.Save();
}
