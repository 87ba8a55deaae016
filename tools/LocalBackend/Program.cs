using System.Runtime.InteropServices;
using Velmora3D.LocalBackend;

// Every fault of the command line or the answers file is one line and a non-zero exit.
LocalBackendOptions options;
try
{
    if (args.Contains("--help") || args.Contains("-h"))
    {
        Console.WriteLine(LocalBackendOptions.Usage);
        return 0;
    }
    options = LocalBackendOptions.FromArgs(args);
    if (options.AnswersPath is { } answersPath) options.Answers = BackendAnswers.Load(answersPath);
}
catch (Exception e) when (e is FormatException or ArgumentException)
{
    Console.Error.WriteLine($"local backend: {e.Message} (--help lists the options)");
    return 2;
}

// Made only once the command line and the answers are good, so a refused start leaves nothing behind.
var filesFolder = options.PlaceDefaultFiles();
LocalBackendServer backend;
try
{
    backend = await LocalBackendServer.StartAsync(options);
}
catch (IOException e)
{
    // Most often the port is taken.
    Console.Error.WriteLine($"local backend: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
    if (filesFolder is not null) Directory.Delete(filesFolder, recursive: true);
    return 1;
}
await using var running = backend;
backend.CallReceived += call => Console.WriteLine(
    $"{call.ReceivedAt:HH:mm:ss.fff} {call.Method}{(call.Fault is null ? "" : "  [fault " + call.Fault + "]")}");

Console.WriteLine($"Local backend listening on {backend.Address.GetLeftPart(UriPartial.Authority)} ({(options.UseTls ? "TLS" : "plain HTTP/2")})"
    + (filesFolder is null ? "" : $", writing its files to {filesFolder}"));
Console.WriteLine($"Answers: {options.AnswersPath ?? "built-in"}; call log: {options.CallLogPath ?? "none"}; event log: {options.EventLogPath ?? "none"}");
foreach (var (method, fault) in options.Faults) Console.WriteLine($"Fault {method}: {fault}");
Console.WriteLine("Press Ctrl+C to stop.");

// Ctrl+C and a plain kill both stop the server cleanly, so the call log is complete.
var stop = new TaskCompletionSource();
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
await stop.Task;
Console.WriteLine("Stopped.");
return 0;
