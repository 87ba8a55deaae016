using System.Globalization;
using System.Numerics;
using Engine;
using Helper;
using Velmora3D.Levels;
using Color = Engine.Color;

namespace Velmora3D;

/// <summary>
/// Serves stage files as object templates: <c>Resources.Load&lt;Prefab&gt;("Levels/&lt;id&gt;")</c> reads
/// content/Levels/&lt;id&gt;.json, and instantiating it builds the stage tree — the root with its
/// <see cref="StageInfo"/>, the camera pose, the board and decorations, and the carpets set up as
/// authored, each with its overlap collector.
/// </summary>
public static class StageLoader
{
    public const string Folder = "Levels";

    /// <summary>Longest piece of sheet between two rows of vertices: about ten degrees of a roll of radius 0.15.</summary>
    public const float SegmentLength = 0.025f;

    /// <summary>Adds the loader; the engine forgets loaders when it resets, so hosts and tests call this after.</summary>
    public static void Register() => Resources.AddLoader<Prefab>(Load);

    /// <summary>The template of a stage id; a missing or faulty file throws, naming the id, the file and the field.</summary>
    public static Prefab Get(int id) =>
        Resources.Load<Prefab>(Folder + "/" + id.ToString(CultureInfo.InvariantCulture))
        ?? throw new StageFormatException(FileOf(id.ToString(CultureInfo.InvariantCulture)), "(file)", $"there is no stage {id}");

    private static string FileOf(string id) => Resources.ContentPath(Path.Combine(Folder, id + ".json"));

    private static Prefab? Load(string path)
    {
        if (!path.StartsWith(Folder + "/", StringComparison.Ordinal)) return null;
        var id = path[(Folder.Length + 1)..];
        // Ids are numbers; anything else must not turn into a path of its own.
        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            throw new StageFormatException(path, "(id)", $"\"{id}\" is not a stage id");
        var file = FileOf(id);
        if (!File.Exists(file)) throw new StageFormatException(file, "(file)", $"there is no stage {id}");
        return Build(StageTemplate.Load(file), path);
    }

    /// <summary>A template that builds the stage described by a stage file.</summary>
    public static Prefab Build(StageTemplate stage, string path)
    {
        // Woven once per template: every instance of the stage shares the textures. Weaving is most of a
        // stage's load and each carpet's is its own, so they weave side by side.
        var pixels = new byte[stage.Carpets.Count][];
        Parallel.For(0, pixels.Length, i =>
        {
            var (w, h) = CarpetPatterns.TextureSize(stage.Carpets[i].Size);
            pixels[i] = CarpetPatterns.Weave(stage.Carpets[i].Material, w, h);
        });
        var weaves = new Dictionary<StageCarpet, Texture2D>();
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = stage.Carpets[i];
            var (w, h) = CarpetPatterns.TextureSize(c.Size);
            weaves[c] = new Texture2D(w, h, pixels[i]) { Repeat = false, Readable = false };
        }
        return new Prefab(path, () => Instantiate(stage, path, weaves));
    }

    private static GameObject Instantiate(StageTemplate stage, string path, Dictionary<StageCarpet, Texture2D> weaves)
    {
        var root = new GameObject("Stage " + path[(path.LastIndexOf('/') + 1)..]);
        root.AddComponent<StageInfo>().MoveAmount = stage.MoveAmount;

        var camera = new GameObject("CameraInfo", root.Transform);
        Place(camera, stage.CameraInfo.Position, stage.CameraInfo.Rotation);
        camera.AddComponent<CameraInfo>();

        Box(stage.Board, root).AddComponent<WoodPlatform>();
        foreach (var d in stage.Decorations) Box(d, root);
        foreach (var c in stage.Carpets) Carpet(c, root, weaves[c]);
        return root;
    }

    private static GameObject Box(StageBox box, GameObject root)
    {
        var go = new GameObject(box.Name, root.Transform);
        Place(go, box.Position, box.Rotation);
        go.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(box.Size);
        go.AddComponent<MeshRenderer>().Material = Surfaces.ForBox(box);
        return go;
    }

    private static void Carpet(StageCarpet c, GameObject root, Texture2D weave)
    {
        var go = new GameObject(c.Name, root.Transform);
        Place(go, c.Position, c.Rotation);
        int rows = Math.Clamp((int)MathF.Ceiling(c.Size.Y / SegmentLength), 8, 400);
        go.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane(c.Size.X, c.Size.Y, 2, rows);
        go.AddComponent<MeshRenderer>().Material = Surfaces.ForCarpet(weave);

        var carpet = go.AddComponent<Carpet>();
        var b = c.BendSettings;
        carpet.BendSettings = new BendSettings
        {
            Angle = b.Angle, DoRegion = b.DoRegion, From = b.From, To = b.To, Dir = b.Dir, axis = (BendAxis)(int)b.Axis,
            GizmoPos = b.GizmoPos, GizmoRot = b.GizmoRot, GizmoScale = b.GizmoScale,
        };
        carpet.CarpetLayerIndex = c.CarpetLayerIndex;
        carpet.OpenOffset = c.OpenOffset;
        carpet.Reset();

        var collector = new GameObject("Collector", go.Transform);
        var box = collector.AddComponent<BoxCollider>();
        box.Center = c.CollectorCenter;
        box.Size = c.CollectorSize;
        box.IsTrigger = true;
        collector.AddComponent<CarpetCollector>();
    }

    private static void Place(GameObject go, Vector3 position, Vector3 euler)
    {
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
    }
}

/// <summary>The looks of stage surfaces: wood for boards, fabric for carpets, matte paint for the rest.</summary>
internal static class Surfaces
{
    private static Texture2D? _wood;
    // The wood's pixels, made on a pool thread while the loading screen waits: about 9 ms of the first level's start.
    private static Task<byte[]>? _woodPixels;
    private const int WoodSize = 512;

    /// <summary>World units one repeat of the wood texture covers (four planks).</summary>
    private const float WoodRepeat = 2.6f;

    public static Material ForBox(StageBox box)
    {
        var color = Color.FromHex(box.Color);
        if (box.Material == "wood")
        {
            return new Material(color)
            {
                Name = "Wood",
                MainTexture = _wood ??= WoodTexture(),
                TextureScale = new Vector2(box.Size.X / WoodRepeat, box.Size.Z / WoodRepeat),
                Softness = 0.25f,
                Sheen = 0.05f,
            };
        }
        return new Material(color) { Name = box.Material, Softness = box.Material == "felt" ? 0.6f : 0.3f };
    }

    /// <summary>Woven fabric on top; underneath, the backing, where the pattern shows through muted.</summary>
    public static Material ForCarpet(Texture2D weave) => new(Color.White)
    {
        Name = "Carpet",
        MainTexture = weave,
        Softness = 0.6f,
        Sheen = 0.35f,
        DoubleSided = true,
        BackColor = new Color(0.74f, 0.67f, 0.58f),
    };

    /// <summary>Starts making the wood's pixels on a pool thread, ahead of the first stage that shows them; the texture is still made there.</summary>
    public static void MakeWoodAhead()
    {
        if (_wood == null) _woodPixels ??= Task.Run(WoodPixels);
    }

    private static Texture2D WoodTexture()
    {
        // Pure code over constants: the task cannot fail, and one not yet started runs here.
        var pixels = _woodPixels?.Result ?? WoodPixels();
        _woodPixels = null;
        return new Texture2D(WoodSize, WoodSize, pixels) { Readable = false };
    }

    /// <summary>
    /// Planks along the texture's v: each its own tone, a fine straight grain that drifts a little,
    /// slow light and dark streaks, a dark seam between planks and staggered plank ends.
    /// </summary>
    private static byte[] WoodPixels()
    {
        const int size = WoodSize, planks = 4, plank = size / planks;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int p = x / plank;
                int across = x % plank;
                float tone = 0.86f + 0.14f * Hash(p * 7 + 3);
                // Grain lines run along the plank and wander slowly sideways.
                float drift = 6f * Smooth1(y / 90f + p * 13.1f) + 3f * Smooth1(y / 31f + p * 5.3f);
                float line = Smooth1((across + drift) / 3.1f + p * 17f);
                float streak = Smooth1((across + drift * 0.5f) / 23f + p * 3.7f);
                float grain = 0.93f + 0.07f * line * line + 0.06f * (streak - 0.5f) + 0.02f * (Hash(x * 31 + y * 7) - 0.5f);
                int seam = Math.Min(across, plank - 1 - across);
                float edge = seam == 0 ? 0.6f : seam == 1 ? 0.82f : seam == 2 ? 0.95f : 1f;
                // Plank ends, staggered per plank.
                int end = (y + p * 211) % 384;
                if (end is 0 or 1) edge *= end == 0 ? 0.62f : 0.85f;
                float v = Math.Clamp(tone * grain * edge, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(v * 255f);
                px[i + 3] = 255;
            }
        return px;
    }

    /// <summary>Smooth value noise in [0, 1] along one axis.</summary>
    private static float Smooth1(float t)
    {
        int i = (int)MathF.Floor(t);
        float f = t - i;
        f = f * f * (3f - 2f * f);
        return Hash(i) * (1f - f) + Hash(i + 1) * f;
    }

    private static float Hash(int n)
    {
        unchecked
        {
            uint h = (uint)n * 2654435761u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (h & 0xFFFF) / 65535f;
        }
    }
}
