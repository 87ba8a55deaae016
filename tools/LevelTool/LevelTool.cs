namespace Velmora3D.Levels;

/// <summary>What other code calls: where the content is, loading a stage by id, a solving order.</summary>
public static class LevelTool
{
    /// <summary>
    /// The game's content folder: game/content under the folder holding Velmora3D.slnx, found from
    /// the current directory or from the tool's own folder.
    /// </summary>
    public static string FindContentDirectory()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Velmora3D.slnx")))
                    return Path.Combine(dir.FullName, "game", "content");
        }
        throw new DirectoryNotFoundException("no Velmora3D.slnx above the current directory or the tool; pass --content DIR");
    }

    public static string StagePath(string contentDirectory, int id) => Path.Combine(contentDirectory, "Levels", $"{id}.json");

    public static string PicturePath(string contentDirectory, int id) => Path.Combine(contentDirectory, "TargetShapes", $"{id}.png");

    /// <summary>Reads "Levels/&lt;id&gt;"; a missing file is a fault that names the id.</summary>
    public static StageTemplate LoadStage(string contentDirectory, int id)
    {
        var path = StagePath(contentDirectory, id);
        var file = $"Levels/{id}.json";
        if (!File.Exists(path)) throw new StageFormatException(file, "(file)", $"missing: there is no stage for level id {id}");
        return StageTemplate.Parse(File.ReadAllText(path), file);
    }

    /// <summary>
    /// A shortest solving order of the shipped stage <paramref name="id"/>: indices into its carpets
    /// in tree order (the order the stage file lists them), one tap each.
    /// </summary>
    public static IReadOnlyList<int> SolvingOrder(int id, string? contentDirectory = null) =>
        StageSolver.SolvingOrder(LoadStage(contentDirectory ?? FindContentDirectory(), id));

    /// <summary>The same order by carpet name.</summary>
    public static IReadOnlyList<string> SolvingOrderNames(int id, string? contentDirectory = null)
    {
        var stage = LoadStage(contentDirectory ?? FindContentDirectory(), id);
        return StageSolver.SolvingOrder(stage).Select(i => stage.Carpets[i].Name).ToArray();
    }
}
