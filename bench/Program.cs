using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench -- --filter '*'
// dotnet run -c Release --project bench -- window [--stage ID] [--rounds N]   (see README)
return args.FirstOrDefault() switch
{
    "window" => Bench.Window.WindowBench.Run(args),
    "window-child" => Bench.Window.WindowChild.Run(args),
    _ => Micro(args),
};

// Kept apart so that a window run does not load the benchmark library.
[MethodImpl(MethodImplOptions.NoInlining)]
static int Micro(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
