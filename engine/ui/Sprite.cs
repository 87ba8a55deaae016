using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A picture for images: a texture region and optional 9-slice borders (left, bottom, right, top,
/// in texture pixels) for panels that stretch without distorting their rounded corners.
/// Loaded by resource path: "Sprites/x" reads content/Sprites/x.png, with borders from an
/// optional x.json next to it (<c>{"border": [l, b, r, t], "pixelsPerUnit": 1}</c>).
/// </summary>
public sealed class Sprite
{
    public Texture2D Texture { get; }
    /// <summary>The region in texture pixels, top left origin.</summary>
    public Rect TextureRect { get; }
    /// <summary>Left, bottom, right, top borders in texture pixels.</summary>
    public Vector4 Border { get; }
    /// <summary>Texture pixels per canvas unit, for the drawn size of the borders.</summary>
    public float PixelsPerUnit { get; }
    public string Name { get; set; } = "Sprite";

    public bool HasBorder => Border != Vector4.Zero;

    public Sprite(Texture2D texture, Rect? textureRect = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        Texture = texture;
        TextureRect = textureRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        PixelsPerUnit = pixelsPerUnit <= 0f ? 1f : pixelsPerUnit;
    }

    /// <summary>A white rounded rectangle with soft edges, 9-sliced so that it stretches into any panel or button.</summary>
    public static Sprite RoundedRect(int radius, int? size = null)
    {
        radius = Math.Max(1, radius);
        int n = size ?? radius * 2 + 4;
        var px = new byte[n * n * 4];
        float r = radius;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance to the rounded outline, sampled at the pixel centre: a one-pixel ramp of alpha.
                float cx = Math.Clamp(x + 0.5f, r, n - r), cy = Math.Clamp(y + 0.5f, r, n - r);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                Put(px, n, x, y, Mathf.Clamp01(r - d + 0.5f));
            }
        var tex = new Texture2D(n, n, px) { Repeat = false };
        return new Sprite(tex, border: new Vector4(radius + 1)) { Name = $"RoundedRect{radius}" };
    }

    /// <summary>A white disc with a soft edge.</summary>
    public static Sprite Circle(int diameter = 128)
    {
        var px = new byte[diameter * diameter * 4];
        float r = diameter * 0.5f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
                Put(px, diameter, x, y, Mathf.Clamp01(r - Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r)) + 0.5f));
        return new Sprite(new Texture2D(diameter, diameter, px) { Repeat = false }) { Name = "Circle" };
    }

    /// <summary>
    /// A white five-pointed star with a soft edge. <paramref name="innerRadius"/> is the inner corners'
    /// distance from the centre as a share of the points': the default suits bursts, about 0.5 makes rating stars.
    /// </summary>
    public static Sprite Star(int size = 64, float innerRadius = 5f / 12f)
    {
        var px = new byte[size * size * 4];
        Span<Vector2> pts = stackalloc Vector2[10];
        float c = size * 0.5f;
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = (i % 2 == 0 ? 0.48f : 0.48f * Math.Clamp(innerRadius, 0.1f, 0.9f)) * size;
            pts[i] = new Vector2(c + MathF.Cos(a) * rad, c + MathF.Sin(a) * rad);
        }
        // 4x4 supersampling keeps the points smooth.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (InPolygon(pts, new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4))) hits++;
                Put(px, size, x, y, hits / 16f);
            }
        return new Sprite(new Texture2D(size, size, px) { Repeat = false }) { Name = "Star" };
    }

    private static bool InPolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    private static void Put(byte[] px, int w, int x, int y, float alpha)
    {
        int i = (y * w + x) * 4;
        px[i] = px[i + 1] = px[i + 2] = 255;
        px[i + 3] = (byte)MathF.Round(alpha * 255f);
    }

    /// <summary>The largest picture file the content may hold.</summary>
    public const long MaxImageBytes = 32L * 1024 * 1024;

    /// <summary>The loader behind Resources.Load&lt;Sprite&gt;: a PNG under the content folder.</summary>
    internal static Sprite? Load(string path)
    {
        var file = Resources.ContentPath(path + ".png");
        if (!File.Exists(file)) return null;
        if (!BoundedFile.HasContent(file, MaxImageBytes, out var why))
        {
            Debug.LogError($"Sprite '{path}' couldn't be read: {file}: {why}");
            return null;
        }
        if (!TryReadPngSize(file, out int w, out int h))
        {
            Debug.LogError($"Sprite '{path}' couldn't be read: {file} is not a PNG file");
            return null;
        }
        var border = Vector4.Zero;
        float ppu = 1f;
        var meta = Resources.ContentPath(path + ".json");
        if (File.Exists(meta))
        {
            try
            {
                var text = BoundedFile.ReadAllText(meta, 64 * 1024, out var metaWhy) ?? throw new FormatException(metaWhy);
                using var doc = System.Text.Json.JsonDocument.Parse(text);
                if (doc.RootElement.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                if (doc.RootElement.TryGetProperty("pixelsPerUnit", out var p)) ppu = p.GetSingle();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
            {
                Debug.LogError($"Sprite settings {meta} couldn't be read: {e.Message}");
            }
        }
        return new Sprite(new Texture2D(file, w, h) { Repeat = false }, border: border, pixelsPerUnit: ppu) { Name = Path.GetFileName(path) };
    }

    private static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        Span<byte> head = stackalloc byte[24];
        using (var s = File.OpenRead(file))
            if (s.Read(head) < 24) return false;
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return width > 0 && height > 0;
    }
}
