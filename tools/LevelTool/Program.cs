using System.Globalization;
using System.Text.Json;

namespace Velmora3D.Levels;

public static class Program
{
    private const string Usage = """
        Velmora3D level tool

          generate [ids]   write Levels/<id>.json from the seeded generator, check them, draw their pictures
          check            check every id the default lists can load, and the picture beside each
          draw [ids]       draw TargetShapes/<id>.png from the stage files
          sheet [ids]      draw a contact sheet of target pictures (default: every stage in play order)
          solution [ids]   print a solving order per stage as JSON (carpet indices in tree order and names)

        Options
          --content DIR    the content folder (default: game/content of the checkout)
          --out FILE       where sheet writes its PNG, or solution its JSON (default: stdout)
          --first N        sheet: only the first N stages of the play order
          --columns N      sheet: pictures per row (default 6)
          --cell PX        sheet: picture size (default 200)
          --no-pictures    check: leave the target pictures out

        ids: numbers and ranges such as 0-29 or 1001-1010; default: every id of the default lists.
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            var options = Options.Parse(args.Skip(1).ToArray());
            return args[0] switch
            {
                "generate" => Generate(options),
                "check" => Check(options),
                "draw" => DrawPictures(options),
                "sheet" => Sheet(options),
                "solution" => Solution(options),
                _ => Fail($"unknown command \"{args[0]}\"\n\n{Usage}"),
            };
        }
        catch (Exception e) when (e is ArgumentException or StageFormatException or IOException or InvalidDataException)
        {
            return Fail(e.Message);
        }
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    private static int Generate(Options o)
    {
        var dir = Path.Combine(o.Content, "Levels");
        Directory.CreateDirectory(dir);
        var stages = new StageTemplate[o.Ids.Count];
        Parallel.For(0, o.Ids.Count, i => stages[i] = StageGenerator.Generate(o.Ids[i]));
        VaryPackages(o, stages);
        for (var i = 0; i < o.Ids.Count; i++)
            File.WriteAllText(LevelTool.StagePath(o.Content, o.Ids[i]), stages[i].ToJson());
        Console.WriteLine($"generated {o.Ids.Count} stages in {dir}");
        var faults = 0;
        for (var i = 0; i < o.Ids.Count; i++)
        foreach (var f in StageChecks.Check(LevelTool.LoadStage(o.Content, o.Ids[i])))
        {
            Console.WriteLine($"Levels/{o.Ids[i]}.json: {f}");
            faults++;
        }
        if (faults > 0) return 1;
        return DrawPictures(o);
    }

    /// <summary>
    /// Makes again, in play order, each new stage that asks for the same order as a stage it shares a
    /// package with: one already settled earlier in the play order, or one on disk that is not being made.
    /// </summary>
    private static void VaryPackages(Options o, StageTemplate[] stages)
    {
        var made = new Dictionary<int, int>();
        for (var i = 0; i < o.Ids.Count; i++) made[o.Ids[i]] = i;
        StageTemplate? Current(int id) =>
            made.TryGetValue(id, out var i) ? stages[i]
            : File.Exists(LevelTool.StagePath(o.Content, id)) ? LevelTool.LoadStage(o.Content, id) : null;
        foreach (var id in DefaultLists.PlayOrder.Where(made.ContainsKey))
        {
            var settled = DefaultLists.Packages.Where(p => p.Contains(id)).SelectMany(p => p).Distinct()
                .Where(n => n != id && (!made.ContainsKey(n) || DefaultLists.PlayRank(n) < DefaultLists.PlayRank(id)))
                .Select(Current).OfType<StageTemplate>().ToArray();
            if (!settled.Any(n => StageChecks.SameOrder(stages[made[id]], n))) continue;
            stages[made[id]] = StageGenerator.Generate(id, settled);
            Console.WriteLine($"Levels/{id}.json: made again, so that it asks for another order than the stages it shares a package with");
        }
    }

    private static int Check(Options o)
    {
        var faults = StageChecks.CheckContent(o.Content, o.Pictures);
        foreach (var f in faults) Console.WriteLine(f);
        Console.WriteLine(faults.Count == 0
            ? $"all {DefaultLists.AllStageIds.Count} stages pass"
            : $"{faults.Count} fault(s)");
        return faults.Count == 0 ? 0 : 1;
    }

    private static int DrawPictures(Options o)
    {
        var stages = o.Ids.Select(id => LevelTool.LoadStage(o.Content, id)).ToArray();
        Parallel.For(0, stages.Length, i => TargetPicture.Draw(stages[i]).SavePng(LevelTool.PicturePath(o.Content, o.Ids[i])));
        Console.WriteLine($"drew {stages.Length} target pictures in {Path.Combine(o.Content, "TargetShapes")}");
        return 0;
    }

    private static int Sheet(Options o)
    {
        var ids = o.IdsGiven ? o.Ids : DefaultLists.PlayOrder.Concat(DefaultLists.SpecialLevels).ToList();
        if (o.First is int first) ids = ids.Take(first).ToList();
        var stages = ids.Select(id => LevelTool.LoadStage(o.Content, id)).ToArray();
        var entries = new ContactSheet.Entry[stages.Length];
        Parallel.For(0, stages.Length, i =>
        {
            var s = stages[i];
            var id = ids[i];
            var depth = s.Carpets.Max(c => c.CarpetLayerIndex) + 1;
            var place = DefaultLists.IsSpecial(id) ? "special" : $"play {DefaultLists.PlayRank(id) + 1}";
            entries[i] = new ContactSheet.Entry(TargetPicture.Draw(s), $"{id}", $"{place} - {s.Carpets.Count} carpets, {depth} layers");
        });
        var font = Path.Combine(o.Content, "Fonts", "Quicksand-Bold.ttf");
        var sheet = ContactSheet.Draw(entries, o.Columns, o.Cell, File.Exists(font) ? font : null);
        var output = o.Out ?? "level-sheet.png";
        sheet.SavePng(output);
        Console.WriteLine($"wrote {Path.GetFullPath(output)} ({entries.Length} stages)");
        return 0;
    }

    private static int Solution(Options o)
    {
        var result = new SortedDictionary<int, object>();
        foreach (var id in o.Ids)
        {
            var stage = LevelTool.LoadStage(o.Content, id);
            var order = StageSolver.SolvingOrder(stage);
            result[id] = new { Order = order, Names = order.Select(i => stage.Carpets[i].Name).ToArray() };
        }
        var json = JsonSerializer.Serialize(result.ToDictionary(kv => kv.Key.ToString(CultureInfo.InvariantCulture), kv => kv.Value),
            new JsonSerializerOptions { WriteIndented = true });
        if (o.Out != null) File.WriteAllText(o.Out, json + "\n");
        else Console.WriteLine(json);
        return 0;
    }

    private sealed record Options(string Content, IReadOnlyList<int> Ids, bool IdsGiven, string? Out, int? First, int Columns, int Cell, bool Pictures)
    {
        public static Options Parse(string[] args)
        {
            string? content = null, output = null;
            int? first = null;
            int columns = 6, cell = 200;
            var pictures = true;
            var ids = new List<int>();
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--content": content = Value(); break;
                    case "--out": output = Value(); break;
                    case "--first": first = Number(Value()); break;
                    case "--columns": columns = Number(Value()); break;
                    case "--cell": cell = Number(Value()); break;
                    case "--no-pictures": pictures = false; break;
                    default: ids.AddRange(Range(args[i])); break;
                }
            }
            if (columns < 1 || cell < 16) throw new ArgumentException("--columns must be at least 1 and --cell at least 16");
            var given = ids.Count > 0;
            return new Options(content ?? LevelTool.FindContentDirectory(), given ? ids.Distinct().ToList() : DefaultLists.AllStageIds,
                given, output, first, columns, cell, pictures);
        }

        private static int Number(string s) =>
            int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"\"{s}\" is not a number");

        private static IEnumerable<int> Range(string s)
        {
            var dash = s.IndexOf('-', 1);
            if (dash < 0) return [Number(s)];
            var (a, b) = (Number(s[..dash]), Number(s[(dash + 1)..]));
            if (b < a) throw new ArgumentException($"the range \"{s}\" runs backwards");
            return Enumerable.Range(a, b - a + 1);
        }
    }
}
