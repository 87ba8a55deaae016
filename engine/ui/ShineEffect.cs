using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A soft diagonal band of light across the image on the same object, masked by the image's own
/// shape (its sprite's alpha, 9-slices included) and added on top. <see cref="EffectFactor"/> moves
/// the band across: at 0 and 1 it lies just outside the image.
/// </summary>
public sealed class ShineEffect : Graphic
{
    private const int MaxPoints = 12;
    private float _factor;

    public float EffectFactor { get => _factor; set => _factor = Mathf.Clamp01(value); }
    /// <summary>Width of the band as a share of the image's extent across it.</summary>
    public float Width { get; set; } = 0.25f;
    /// <summary>0: hard edges; 1: the light fades all the way from the centre to the edges.</summary>
    public float Softness { get; set; } = 1f;
    public float Brightness { get; set; } = 0.55f;
    /// <summary>Direction the band travels, in degrees (0: to the right; the default runs down-left to up-right at a slant).</summary>
    public float Angle { get; set; } = 20f;

    public ShineEffect() => RaycastTarget = false;

    internal override bool DrawsAfterOthers => true;

    internal override bool HitTest(Vector2 local, Rect rect) => false;

    internal override void Draw(IUiPainter painter, in DrawContext ctx)
    {
        var tint = DrawColor(ctx.Alpha);
        if (tint.A <= 0f || Brightness <= 0f || _factor <= 0f || _factor >= 1f) return;
        var image = GetComponent<Image>();
        if (image == null || !image.Enabled) return;
        var rect = image.DrawRect(ctx.Rect);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var n = new Vector2(MathF.Cos(Angle * Mathf.Deg2Rad), MathF.Sin(Angle * Mathf.Deg2Rad));
        float d0 = float.MaxValue, d1 = float.MinValue;
        foreach (var corner in (ReadOnlySpan<Vector2>)[rect.Min, rect.Max, new(rect.X, rect.YMax), new(rect.XMax, rect.Y)])
        {
            float d = Vector2.Dot(corner, n);
            d0 = MathF.Min(d0, d);
            d1 = MathF.Max(d1, d);
        }
        float w = MathF.Max(1e-3f, Width * (d1 - d0));
        float centre = d0 - w / 2 + (d1 - d0 + w) * _factor;
        float soft = Mathf.Clamp01(Softness) * w / 2;
        // Three slabs across the band: rising edge, full light, falling edge; light is linear in each.
        float a = centre - w / 2, b = a + soft, c = centre + w / 2 - soft, e = centre + w / 2;
        image.UvRect(out var uv0, out var uv1);
        var tex = image.DrawTexture;
        painter.SetAdditive(true);
        try
        {
            if (image.Type == ImageType.Sliced && image.Sprite is { HasBorder: true } sprite)
            {
                Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
                Image.SliceGrid(sprite, rect, uv0, uv1, xs, ys, us, vs);
                for (int j = 0; j < 3; j++)
                    for (int i = 0; i < 3; i++)
                    {
                        var patch = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                        if (patch.Width <= 0 || patch.Height <= 0) continue;
                        var puv0 = new Vector2(us[i], vs[j + 1]);
                        var puv1 = new Vector2(us[i + 1], vs[j]);
                        Slabs(painter, ctx, tex, patch, puv0, puv1, n, a, b, c, e, tint);
                    }
            }
            else Slabs(painter, ctx, tex, rect, uv0, uv1, n, a, b, c, e, tint);
        }
        finally { painter.SetAdditive(false); }
    }

    private void Slabs(IUiPainter p, in DrawContext ctx, Texture2D? tex, Rect r, Vector2 uv0, Vector2 uv1, Vector2 n, float a, float b, float c, float e, Color tint)
    {
        Slab(p, ctx, tex, r, uv0, uv1, n, a, b, 0f, 1f, tint);
        Slab(p, ctx, tex, r, uv0, uv1, n, b, c, 1f, 1f, tint);
        Slab(p, ctx, tex, r, uv0, uv1, n, c, e, 1f, 0f, tint);
    }

    /// <summary>The part of a rectangle between two lines across n, lit from one level to another.</summary>
    private void Slab(IUiPainter p, in DrawContext ctx, Texture2D? tex, Rect r, Vector2 uv0, Vector2 uv1, Vector2 n, float from, float to, float lightFrom, float lightTo, Color tint)
    {
        if (to - from <= 1e-4f) return;
        Span<Vector2> poly = stackalloc Vector2[MaxPoints];
        Span<Vector2> tmp = stackalloc Vector2[MaxPoints];
        poly[0] = new Vector2(r.X, r.Y);
        poly[1] = new Vector2(r.X, r.YMax);
        poly[2] = new Vector2(r.XMax, r.YMax);
        poly[3] = new Vector2(r.XMax, r.Y);
        int count = Clip(poly, 4, tmp, n, from, keepAbove: true);
        count = Clip(tmp, count, poly, n, to, keepAbove: false);
        if (count < 3) return;
        Span<Vector2> screen = stackalloc Vector2[count];
        Span<Vector2> uvs = stackalloc Vector2[count];
        Span<Color> colors = stackalloc Color[count];
        for (int i = 0; i < count; i++)
        {
            var q = poly[i];
            screen[i] = ctx.Screen(q.X, q.Y);
            float fu = (q.X - r.X) / r.Width, fv = (q.Y - r.Y) / r.Height;
            uvs[i] = new Vector2(uv0.X + (uv1.X - uv0.X) * fu, uv1.Y - (uv1.Y - uv0.Y) * fv);
            float t = (Vector2.Dot(q, n) - from) / (to - from);
            float light = (lightFrom + (lightTo - lightFrom) * Mathf.Clamp01(t)) * Brightness * tint.A;
            colors[i] = new Color(tint.R, tint.G, tint.B, light);
        }
        p.Polygon(tex, screen, uvs, colors);
    }

    /// <summary>Clips a convex polygon to the half-plane dot(p, n) ≥ d (or ≤ d).</summary>
    private static int Clip(ReadOnlySpan<Vector2> src, int count, Span<Vector2> dst, Vector2 n, float d, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            var cur = src[i];
            var next = src[(i + 1) % count];
            float dc = Vector2.Dot(cur, n) - d, dn = Vector2.Dot(next, n) - d;
            if (!keepAbove) { dc = -dc; dn = -dn; }
            if (dc >= 0f && m < dst.Length) dst[m++] = cur;
            if ((dc >= 0f) != (dn >= 0f) && m < dst.Length)
                dst[m++] = cur + (next - cur) * (dc / (dc - dn));
        }
        return m;
    }
}
