using SoundTool;

// Writes the game's sounds as WAV files: dotnet run --project tools/SoundTool [-- --out DIR]
string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else
    {
        Console.Error.WriteLine("usage: SoundTool [--out DIR]   (default: game/content/Sounds of this repository)");
        return 2;
    }
}
outDir ??= Path.Combine(RepoRoot() ?? Directory.GetCurrentDirectory(), "game", "content", "Sounds");
Directory.CreateDirectory(outDir);
foreach (var (name, samples) in Sounds.All())
{
    var path = Path.Combine(outDir, name + ".wav");
    Wav.Write(path, samples, Sounds.SampleRate);
    Console.WriteLine($"{path}  {samples.Length / (float)Sounds.SampleRate:0.00} s");
}
return 0;

static string? RepoRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Velmora3D.slnx"))) return dir.FullName;
    return null;
}
