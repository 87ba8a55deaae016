using System.Numerics;
using System.Text.Json;

namespace Velmora3D.Levels;

// The on-disk form of a stage ("Levels/<id>.json"). Pure data: no engine types, so the level
// tool links this file and reads exactly what the game reads.
//
// Units: world units, Y up; rotations are Euler angles in degrees (applied z, then x, then y).
// Every pose is local to the stage root; the game places the root where the package needs it.
// A carpet's flat mesh lies in its local XZ plane, centred on its origin: Size.X across,
// Size.Y along local Z, the rolling direction.

public enum StageAxis { X = 0, Y = 1, Z = 2 }

public sealed record StagePose(Vector3 Position, Vector3 Rotation);

public sealed record StageBox(string Name, Vector3 Position, Vector3 Rotation, Vector3 Size, string Color, string Material);

public sealed record CarpetLook(string Pattern, string Color, string Accent);

public sealed record StageBend(
    float Angle, bool DoRegion, float From, float To, float Dir, StageAxis Axis,
    Vector3 GizmoPos, Vector3 GizmoRot, Vector3 GizmoScale);

public sealed record StageCarpet(
    string Name, Vector3 Position, Vector3 Rotation, Vector2 Size, CarpetLook Material,
    int CarpetLayerIndex, int OpenOffset, StageBend BendSettings, Vector3 CollectorCenter, Vector3 CollectorSize);

public sealed record StageTemplate(
    int Version, int MoveAmount, StagePose CameraInfo, StageBox Board,
    IReadOnlyList<StageBox> Decorations, IReadOnlyList<StageCarpet> Carpets)
{
    public const int CurrentVersion = 1;

    // Limits far above any shipped stage (13 KB, 12 carpets, 12 moves), so a broken or hostile file
    // is refused at once instead of stalling the start or exhausting memory.
    public const int MaxFileBytes = 1 << 20;
    public const int MaxCarpets = 100;
    public const int MaxMoveAmount = 1000;

    /// <summary>Carpet patterns the game knows how to weave.</summary>
    public static readonly string[] Patterns = ["plain", "border", "stripes", "checker", "diamond", "dots"];

    public static StageTemplate Parse(string json, string fileName)
    {
        if (json.Length > MaxFileBytes) throw TooLarge(fileName, json.Length);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new StageFormatException(fileName, "(file)", $"not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var r = new Reader(fileName);
            return r.Stage(doc.RootElement);
        }
    }

    public static StageTemplate Load(string path)
    {
        if (!Engine.BoundedFile.Check(path, MaxFileBytes, out var length, out var why))
            throw length > MaxFileBytes ? TooLarge(path, length) : new StageFormatException(path, "(file)", why);
        // A device or FIFO measures empty and is never opened: it reads as no stage at all.
        var text = Engine.BoundedFile.ReadAllText(path, MaxFileBytes, out why, emptyIsFault: true) ?? throw new StageFormatException(path, "(file)", why);
        return Parse(text, path);
    }

    private static StageFormatException TooLarge(string file, long length) =>
        new(file, "(file)", $"{length} bytes is more than a stage file may hold ({MaxFileBytes})");

    public string ToJson()
    {
        var options = new JsonWriterOptions { Indented = true };
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, options))
        {
            w.WriteStartObject();
            w.WriteNumber("Version", Version);
            w.WriteNumber("MoveAmount", MoveAmount);
            w.WritePropertyName("CameraInfo");
            w.WriteStartObject();
            WriteVector(w, "Position", CameraInfo.Position);
            WriteVector(w, "Rotation", CameraInfo.Rotation);
            w.WriteEndObject();
            w.WritePropertyName("Board");
            WriteBox(w, Board);
            w.WriteStartArray("Decorations");
            foreach (var d in Decorations) WriteBox(w, d);
            w.WriteEndArray();
            w.WriteStartArray("Carpets");
            foreach (var c in Carpets)
            {
                w.WriteStartObject();
                w.WriteString("Name", c.Name);
                WriteVector(w, "Position", c.Position);
                WriteVector(w, "Rotation", c.Rotation);
                w.WriteStartArray("Size");
                w.WriteNumberValue(Round(c.Size.X));
                w.WriteNumberValue(Round(c.Size.Y));
                w.WriteEndArray();
                w.WritePropertyName("Material");
                w.WriteStartObject();
                w.WriteString("Pattern", c.Material.Pattern);
                w.WriteString("Color", c.Material.Color);
                w.WriteString("Accent", c.Material.Accent);
                w.WriteEndObject();
                w.WriteNumber("CarpetLayerIndex", c.CarpetLayerIndex);
                w.WriteNumber("OpenOffset", c.OpenOffset);
                w.WritePropertyName("BendSettings");
                w.WriteStartObject();
                var b = c.BendSettings;
                w.WriteNumber("Angle", Round(b.Angle));
                w.WriteBoolean("DoRegion", b.DoRegion);
                w.WriteNumber("From", Round(b.From));
                w.WriteNumber("To", Round(b.To));
                w.WriteNumber("Dir", Round(b.Dir));
                w.WriteString("axis", b.Axis.ToString());
                WriteVector(w, "GizmoPos", b.GizmoPos);
                WriteVector(w, "GizmoRot", b.GizmoRot);
                WriteVector(w, "GizmoScale", b.GizmoScale);
                w.WriteEndObject();
                w.WritePropertyName("Collector");
                w.WriteStartObject();
                WriteVector(w, "Center", c.CollectorCenter);
                WriteVector(w, "Size", c.CollectorSize);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static double Round(float v) => Math.Round(v, 4);

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(v.X));
        w.WriteNumberValue(Round(v.Y));
        w.WriteNumberValue(Round(v.Z));
        w.WriteEndArray();
    }

    private static void WriteBox(Utf8JsonWriter w, StageBox b)
    {
        w.WriteStartObject();
        w.WriteString("Name", b.Name);
        WriteVector(w, "Position", b.Position);
        WriteVector(w, "Rotation", b.Rotation);
        WriteVector(w, "Size", b.Size);
        w.WriteString("Color", b.Color);
        w.WriteString("Material", b.Material);
        w.WriteEndObject();
    }

    /// <summary>Walks the document with a field path, so every fault names where it is.</summary>
    private sealed class Reader(string file)
    {
        private StageFormatException Fault(string path, string message) => new(file, path, message);

        public StageTemplate Stage(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fault("(root)", "expected an object");
            // The version comes first so that a file of another version is named as such, not as a field fault.
            var version = Int(root, "Version", "Version");
            if (version != CurrentVersion) throw Fault("Version", $"version {version} is not supported (expected {CurrentVersion})");
            var moveAmount = Int(root, "MoveAmount", "MoveAmount");
            if (moveAmount is < 1 or > MaxMoveAmount) throw Fault("MoveAmount", $"must be from 1 to {MaxMoveAmount}, not {moveAmount}");
            var cam = Obj(root, "CameraInfo", "CameraInfo");
            var camera = new StagePose(Vec3(cam, "Position", "CameraInfo.Position"), Vec3(cam, "Rotation", "CameraInfo.Rotation"));
            var board = Box(Obj(root, "Board", "Board"), "Board");
            var decorations = new List<StageBox>();
            if (root.TryGetProperty("Decorations", out var decos))
            {
                if (decos.ValueKind != JsonValueKind.Array) throw Fault("Decorations", "expected an array");
                var i = 0;
                foreach (var d in decos.EnumerateArray()) decorations.Add(Box(d, $"Decorations[{i++}]"));
            }
            var carpetsElement = Prop(root, "Carpets", "Carpets");
            if (carpetsElement.ValueKind != JsonValueKind.Array) throw Fault("Carpets", "expected an array");
            if (carpetsElement.GetArrayLength() > MaxCarpets)
                throw Fault("Carpets", $"{carpetsElement.GetArrayLength()} carpets is more than a stage may hold ({MaxCarpets})");
            var carpets = new List<StageCarpet>();
            var index = 0;
            foreach (var c in carpetsElement.EnumerateArray()) carpets.Add(Carpet(c, $"Carpets[{index++}]"));
            if (carpets.Count == 0) throw Fault("Carpets", "a stage needs at least one carpet");
            return new StageTemplate(version, moveAmount, camera, board, decorations, carpets);
        }

        private StageCarpet Carpet(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fault(path, "expected an object");
            var size = Vec2(e, "Size", path + ".Size");
            if (size.X <= 0 || size.Y <= 0) throw Fault(path + ".Size", "both sides must be positive");
            var m = Obj(e, "Material", path + ".Material");
            var pattern = Str(m, "Pattern", path + ".Material.Pattern");
            if (Array.IndexOf(Patterns, pattern) < 0)
                throw Fault(path + ".Material.Pattern", $"unknown pattern \"{pattern}\" (known: {string.Join(", ", Patterns)})");
            var look = new CarpetLook(pattern, ColorText(m, "Color", path + ".Material.Color"), ColorText(m, "Accent", path + ".Material.Accent"));
            var b = Obj(e, "BendSettings", path + ".BendSettings");
            var bp = path + ".BendSettings";
            var axisText = Str(b, "axis", bp + ".axis");
            // By name only: the enum parser would also take "2".
            if (axisText is not ("X" or "Y" or "Z") || !Enum.TryParse<StageAxis>(axisText, ignoreCase: false, out var axis))
                throw Fault(bp + ".axis", $"expected X, Y or Z, not \"{axisText}\"");
            var bend = new StageBend(
                Float(b, "Angle", bp + ".Angle"), Bool(b, "DoRegion", bp + ".DoRegion"),
                Float(b, "From", bp + ".From"), Float(b, "To", bp + ".To"), Float(b, "Dir", bp + ".Dir"), axis,
                Vec3(b, "GizmoPos", bp + ".GizmoPos"), Vec3(b, "GizmoRot", bp + ".GizmoRot"), Vec3(b, "GizmoScale", bp + ".GizmoScale"));
            if (RolledComponent(bend.GizmoPos) == 0f)
                throw Fault(bp + ".GizmoPos", "the rolled gizmo position along the rolling axis must not be 0");
            var col = Obj(e, "Collector", path + ".Collector");
            var colSize = Vec3(col, "Size", path + ".Collector.Size");
            if (colSize.X <= 0 || colSize.Y <= 0 || colSize.Z <= 0) throw Fault(path + ".Collector.Size", "all sides must be positive");
            var layer = Int(e, "CarpetLayerIndex", path + ".CarpetLayerIndex");
            if (layer < 0) throw Fault(path + ".CarpetLayerIndex", "must not be negative");
            var openOffset = Int(e, "OpenOffset", path + ".OpenOffset");
            if (openOffset < 0) throw Fault(path + ".OpenOffset", "must not be negative");
            return new StageCarpet(
                Str(e, "Name", path + ".Name"), Vec3(e, "Position", path + ".Position"), Vec3(e, "Rotation", path + ".Rotation"),
                size, look, layer, openOffset, bend, Vec3(col, "Center", path + ".Collector.Center"), colSize);
        }

        private StageBox Box(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fault(path, "expected an object");
            var size = Vec3(e, "Size", path + ".Size");
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw Fault(path + ".Size", "all sides must be positive");
            return new StageBox(Str(e, "Name", path + ".Name"), Vec3(e, "Position", path + ".Position"), Vec3(e, "Rotation", path + ".Rotation"),
                size, ColorText(e, "Color", path + ".Color"), Str(e, "Material", path + ".Material"));
        }

        private JsonElement Prop(JsonElement e, string name, string path) =>
            e.TryGetProperty(name, out var v) ? v : throw Fault(path, "is missing");

        private JsonElement Obj(JsonElement e, string name, string path)
        {
            var v = Prop(e, name, path);
            return v.ValueKind == JsonValueKind.Object ? v : throw Fault(path, "expected an object");
        }

        private int Int(JsonElement e, string name, string path)
        {
            var v = Prop(e, name, path);
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Fault(path, "expected a whole number");
        }

        private float Float(JsonElement e, string name, string path) => Number(Prop(e, name, path), path);

        private float Number(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) throw Fault(path, "expected a number");
            var f = (float)d;
            return float.IsFinite(f) ? f : throw Fault(path, "must be finite");
        }

        private bool Bool(JsonElement e, string name, string path)
        {
            var v = Prop(e, name, path);
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fault(path, "expected true or false"),
            };
        }

        private string Str(JsonElement e, string name, string path)
        {
            var v = Prop(e, name, path);
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fault(path, "expected a string");
        }

        private string ColorText(JsonElement e, string name, string path)
        {
            var s = Str(e, name, path);
            var hex = s.StartsWith('#') ? s[1..] : s;
            // Every digit, alpha included: the hex parser would skip spaces and a short read would miss the rest.
            var ok = hex.Length is 6 or 8 && hex.All(char.IsAsciiHexDigit);
            return ok ? s : throw Fault(path, $"expected a colour like \"#RRGGBB\" or \"#RRGGBBAA\", not \"{s}\"");
        }

        private Vector3 Vec3(JsonElement e, string name, string path)
        {
            var v = Prop(e, name, path);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw Fault(path, "expected an array of 3 numbers");
            return new Vector3(Number(v[0], path + "[0]"), Number(v[1], path + "[1]"), Number(v[2], path + "[2]"));
        }

        private Vector2 Vec2(JsonElement e, string name, string path)
        {
            var v = Prop(e, name, path);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Fault(path, "expected an array of 2 numbers");
            return new Vector2(Number(v[0], path + "[0]"), Number(v[1], path + "[1]"));
        }
    }

    /// <summary>
    /// The gizmo component along the rolling axis (R): the largest of x, y, z by magnitude, ties to the later axis.
    /// </summary>
    public static float RolledComponent(Vector3 gizmo) => RollingAxisOf(gizmo).R;

    public static (StageAxis Axis, float R) RollingAxisOf(Vector3 g)
    {
        var m = MathF.Abs(g.X) > MathF.Abs(g.Y) ? g.X : g.Y;
        var axis = MathF.Abs(g.X) > MathF.Abs(g.Y) ? StageAxis.X : StageAxis.Y;
        if (MathF.Abs(m) > MathF.Abs(g.Z)) return (axis, m);
        return (StageAxis.Z, g.Z);
    }
}

/// <summary>A stage file that cannot be used, naming the file and the field at fault.</summary>
public sealed class StageFormatException(string file, string field, string problem)
    : Exception($"{file}: {field}: {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}
