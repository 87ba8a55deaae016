using System.Numerics;
using Engine;

namespace Velmora3D.Levels;

/// <summary>
/// Draws a stage's target picture: the solved stage seen from straight above, turned the way the
/// stage camera faces (the far side up), on a transparent square. The board is wood in its colour;
/// the carpets are woven as the game weaves them and laid in a solving order, each with a soft shadow.
/// </summary>
public static class TargetPicture
{
    public const int DefaultSize = 512;
    private const float Margin = 0.05f;
    private const float Bevel = 0.07f;
    private const float PlankWidth = 0.55f;

    public static Picture Draw(StageTemplate stage, int size = DefaultSize)
    {
        var view = new View(stage, size);
        var picture = new Picture(size, size);
        var board = StageGeometry.BoardTop(stage.Board);
        var boardRect = view.ToImage(board);

        Shadow(picture, view, boardRect, new Vector2(0.05f, 0.08f), 0.09f, 0.4f);
        DrawBoard(picture, view, board, boardRect, CarpetPatterns.ParseColor(stage.Board.Color));
        foreach (var i in StageSolver.SolvingOrder(stage))
        {
            var c = stage.Carpets[i];
            var rect = view.ToImage(StageGeometry.Sheet(c));
            Shadow(picture, view, rect, new Vector2(0.03f, 0.05f), 0.05f, 0.32f);
            DrawCarpet(picture, view, c, rect);
        }
        return picture;
    }

    /// <summary>Maps the board plane to the picture: the camera's right to the right, its forward up.</summary>
    private sealed class View
    {
        private readonly Vector2 _right;
        private readonly Vector2 _up;
        private readonly Vector2 _center;
        public readonly float Scale;
        private readonly int _size;

        public View(StageTemplate stage, int size)
        {
            var q = Quat.Euler(stage.CameraInfo.Rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, q);
            var up = Vector3.Transform(Vector3.UnitY, q);
            var right = Vector3.Cross(forward, up);
            _right = Axis(new Vector2(right.X, right.Z));
            // Looking straight down, the camera's up points to the far side instead.
            var far = MathF.Abs(forward.Y) > 0.999f ? new Vector2(up.X, up.Z) : new Vector2(forward.X, forward.Z);
            _up = Axis(far);
            var board = StageGeometry.BoardTop(stage.Board);
            _center = board.Center;
            _size = size;
            var across = MathF.Abs(Vector2.Dot(new Vector2(board.Width, board.Depth), Vector2.Abs(_right)));
            var along = MathF.Abs(Vector2.Dot(new Vector2(board.Width, board.Depth), Vector2.Abs(_up)));
            Scale = size * (1 - 2 * Margin) / MathF.Max(across, along);
        }

        // Stage cameras turn in quarter turns; snap to the nearest axis so rectangles stay rectangles.
        private static Vector2 Axis(Vector2 v) =>
            MathF.Abs(v.X) >= MathF.Abs(v.Y) ? new Vector2(MathF.Sign(v.X), 0) : new Vector2(0, MathF.Sign(v.Y));

        public Vector2 ToImage(Vector2 world)
        {
            var d = world - _center;
            return new Vector2(Vector2.Dot(d, _right) * Scale + _size / 2f, -Vector2.Dot(d, _up) * Scale + _size / 2f);
        }

        public Vector2 ToWorld(Vector2 image)
        {
            var u = (image.X - _size / 2f) / Scale;
            var v = -(image.Y - _size / 2f) / Scale;
            return _center + _right * u + _up * v;
        }

        public Footprint ToImage(Footprint world)
        {
            var a = ToImage(new Vector2(world.MinX, world.MinZ));
            var b = ToImage(new Vector2(world.MaxX, world.MaxZ));
            return new Footprint(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>Share of pixel (x, y) inside an image rectangle: exact edges without supersampling.</summary>
    private static float Coverage(Footprint r, int x, int y)
    {
        var cx = Math.Clamp(MathF.Min(x + 1, r.MaxX) - MathF.Max(x, r.MinX), 0, 1);
        var cy = Math.Clamp(MathF.Min(y + 1, r.MaxZ) - MathF.Max(y, r.MinZ), 0, 1);
        return cx * cy;
    }

    private static void Shadow(Picture picture, View view, Footprint rect, Vector2 offset, float blur, float strength)
    {
        var shifted = new Footprint(rect.MinX + offset.X * view.Scale, rect.MinZ + offset.Y * view.Scale,
            rect.MaxX + offset.X * view.Scale, rect.MaxZ + offset.Y * view.Scale);
        var radius = Math.Max(1, (int)MathF.Round(blur * view.Scale / 2));
        var pad = radius * 3 + 1;
        int x0 = Math.Max(0, (int)shifted.MinX - pad), x1 = Math.Min(picture.Width, (int)MathF.Ceiling(shifted.MaxX) + pad);
        int y0 = Math.Max(0, (int)shifted.MinZ - pad), y1 = Math.Min(picture.Height, (int)MathF.Ceiling(shifted.MaxZ) + pad);
        if (x1 <= x0 || y1 <= y0) return;
        int w = x1 - x0, h = y1 - y0;
        var mask = new float[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            mask[y * w + x] = Coverage(shifted, x + x0, y + y0);
        // Two box passes each way come close to a Gaussian.
        for (var pass = 0; pass < 2; pass++)
        {
            BoxBlur(mask, w, h, radius, horizontal: true);
            BoxBlur(mask, w, h, radius, horizontal: false);
        }
        var black = new Vector4(0.12f, 0.07f, 0.03f, 1);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            picture.Blend(x + x0, y + y0, black, mask[y * w + x] * strength);
    }

    private static void BoxBlur(float[] data, int w, int h, int r, bool horizontal)
    {
        var lines = horizontal ? h : w;
        var length = horizontal ? w : h;
        var line = new float[length];
        for (var l = 0; l < lines; l++)
        {
            for (var i = 0; i < length; i++) line[i] = data[horizontal ? l * w + i : i * w + l];
            float sum = 0;
            for (var i = -r; i <= r; i++) sum += Sample(line, i);
            for (var i = 0; i < length; i++)
            {
                data[horizontal ? l * w + i : i * w + l] = sum / (2 * r + 1);
                sum += Sample(line, i + r + 1) - Sample(line, i - r);
            }
        }
        static float Sample(float[] a, int i) => i < 0 || i >= a.Length ? 0 : a[i];
    }

    private static void DrawBoard(Picture picture, View view, Footprint board, Footprint rect, Vector3 wood)
    {
        int x0 = Math.Max(0, (int)rect.MinX), x1 = Math.Min(picture.Width, (int)MathF.Ceiling(rect.MaxX));
        int y0 = Math.Max(0, (int)rect.MinZ), y1 = Math.Min(picture.Height, (int)MathF.Ceiling(rect.MaxZ));
        // Planks run along the board's longer side.
        var alongZ = board.Depth >= board.Width;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var coverage = Coverage(rect, x, y);
            if (coverage <= 0) continue;
            var p = view.ToWorld(new Vector2(x + 0.5f, y + 0.5f));
            var across = alongZ ? p.X - board.MinX : p.Y - board.MinZ;
            var along = alongZ ? p.Y - board.MinZ : p.X - board.MinX;
            var plank = (int)MathF.Floor(across / PlankWidth);
            var inPlank = across - plank * PlankWidth;
            var tint = 0.94f + 0.1f * Hash(plank, 7);
            var wobble = 0.5f * MathF.Sin(along * 0.8f + plank * 1.7f) + 0.25f * MathF.Sin(along * 2.3f + plank);
            var ring = 0.5f + 0.5f * MathF.Sin((inPlank * 14f + wobble) * MathF.PI);
            var c = wood * tint * (1 - 0.07f * ring * ring * ring);
            // Seams between planks and a staggered joint across each plank.
            var seam = MathF.Min(inPlank, PlankWidth - inPlank);
            var joint = MathF.Abs(Mod(along + Hash(plank, 3) * 3f, 3f) - 1.5f);
            var edge = MathF.Min(MathF.Min(p.X - board.MinX, board.MaxX - p.X), MathF.Min(p.Y - board.MinZ, board.MaxZ - p.Y));
            if (edge >= Bevel && (seam < 0.012f || joint < 0.01f)) c *= 0.8f;
            // A bevel: the edge catches the light on the far and left sides.
            if (edge < Bevel)
            {
                // Light from the top left of the picture: the top and left bevels bright, the others in shade.
                float px = x + 0.5f, py = y + 0.5f;
                var nearest = MathF.Min(MathF.Min(px - rect.MinX, rect.MaxX - px), MathF.Min(py - rect.MinZ, rect.MaxZ - py));
                var lit = nearest == px - rect.MinX || nearest == py - rect.MinZ ? 1.12f : 0.82f;
                c *= edge < Bevel * 0.35f ? lit * 0.94f : lit;
            }
            picture.Blend(x, y, new Vector4(Vector3.Clamp(c, Vector3.Zero, Vector3.One), 1), coverage);
        }
    }

    private static void DrawCarpet(Picture picture, View view, StageCarpet carpet, Footprint rect)
    {
        var (tw, th) = CarpetPatterns.TextureSize(carpet.Size);
        var table = new SummedTexture(CarpetPatterns.Weave(carpet.Material, tw, th), tw, th);
        var inverse = Quaternion.Inverse(Quat.Euler(carpet.Rotation));
        Vector2 ToTexel(Vector2 world)
        {
            var local = Vector3.Transform(new Vector3(world.X, carpet.Position.Y, world.Y) - carpet.Position, inverse);
            return new Vector2((local.X / carpet.Size.X + 0.5f) * tw, (local.Z / carpet.Size.Y + 0.5f) * th);
        }
        int x0 = Math.Max(0, (int)rect.MinX), x1 = Math.Min(picture.Width, (int)MathF.Ceiling(rect.MaxX));
        int y0 = Math.Max(0, (int)rect.MinZ), y1 = Math.Min(picture.Height, (int)MathF.Ceiling(rect.MaxZ));
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var coverage = Coverage(rect, x, y);
            if (coverage <= 0) continue;
            // Average the texels under the pixel, so fine weaves do not shimmer into moiré.
            var a = ToTexel(view.ToWorld(new Vector2(Math.Max(x, rect.MinX), Math.Max(y, rect.MinZ))));
            var b = ToTexel(view.ToWorld(new Vector2(Math.Min(x + 1, rect.MaxX), Math.Min(y + 1, rect.MaxZ))));
            picture.Blend(x, y, new Vector4(table.Average(Vector2.Min(a, b), Vector2.Max(a, b)), 1), coverage);
        }
    }

    /// <summary>A summed-area table of a texture: the mean of any texel rectangle in constant time.</summary>
    private sealed class SummedTexture
    {
        private readonly double[] _sum;
        private readonly int _w, _h;

        public SummedTexture(byte[] rgba, int w, int h)
        {
            _w = w;
            _h = h;
            _sum = new double[(w + 1) * (h + 1) * 3];
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            for (var ch = 0; ch < 3; ch++)
                _sum[Index(x + 1, y + 1, ch)] = rgba[(y * w + x) * 4 + ch] / 255.0
                    + _sum[Index(x, y + 1, ch)] + _sum[Index(x + 1, y, ch)] - _sum[Index(x, y, ch)];
        }

        private int Index(int x, int y, int ch) => (y * (_w + 1) + x) * 3 + ch;

        public Vector3 Average(Vector2 min, Vector2 max)
        {
            int x0 = Math.Clamp((int)MathF.Floor(min.X), 0, _w - 1), y0 = Math.Clamp((int)MathF.Floor(min.Y), 0, _h - 1);
            int x1 = Math.Clamp((int)MathF.Ceiling(max.X), x0 + 1, _w), y1 = Math.Clamp((int)MathF.Ceiling(max.Y), y0 + 1, _h);
            var n = (double)(x1 - x0) * (y1 - y0);
            float Channel(int ch) => (float)((_sum[Index(x1, y1, ch)] - _sum[Index(x0, y1, ch)] - _sum[Index(x1, y0, ch)] + _sum[Index(x0, y0, ch)]) / n);
            return new Vector3(Channel(0), Channel(1), Channel(2));
        }
    }

    private static float Mod(float a, float m) => ((a % m) + m) % m;

    private static float Hash(int a, int b)
    {
        unchecked
        {
            var h = (uint)(a * 73856093 ^ b * 19349663);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }
}
