using Engine;

// Child process for the store tests.
//   StoreCrashChild FILE           saves the store over and over until killed: each round writes every
//                                  key with the round number; the parent kills it at random moments.
//   StoreCrashChild read FILE KEY  opens the store, prints the integer under KEY, the error lines and
//                                  whether a save works (run as another user where file modes matter).
if (args is ["read", var file, var key])
{
    Debug.WriteToConsole = false;
    var lines = new List<string>();
    Debug.LogMessageReceived += (message, _, type) => { if (type is LogType.Error or LogType.Exception) lines.Add(message); };
    var read = new PreferenceStore(file);
    Console.WriteLine("value=" + read.GetInt(key, -1));
    read.SetInt("probe", 1);
    Console.WriteLine("saved=" + read.Save());
    foreach (var line in lines) Console.WriteLine("error=" + line.Replace('\n', ' '));
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreCrashChild FILE | StoreCrashChild read FILE KEY");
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
