/*
 * Draws a picture or plain colour into a UI rectangle, whole, 9-sliced or partly filled. Draw
 * works out the tint, the texture, its UV range and the aspect-fitted rectangle, then picks a path
 * by Type. Simple, sliced and straight fills all end in the static Quad, which snaps corners to
 * pixels, while a radial fill builds a fan of points and hands it to the painter directly. Local y
 * runs up but texture v runs down, so every path pairs the top of the rectangle with the smaller
 * v.
 */
using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: horizontal Left/Right, vertical Bottom/Top, radial Bottom/Right/Top/Left.</summary>
public static class FillOrigin
{
    /// <summary>
    /// The groups share numbers, so the plain int in Image.FillOrigin only has meaning together
    /// with FillMethod: 1 is Right, Top or RadialRight.
    /// </summary>
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite (or a bare texture, or a plain colour) in the rectangle, tinted; simple, 9-sliced or filled.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    /// <summary>Drawn whole when there is no sprite.</summary>
    public Texture2D? Texture { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>
    /// Clamped so that the straight fills can use it directly as a fraction of both the width or
    /// height and the UV range.
    /// </summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    /// <summary>Keeps the picture's aspect, centred in the rectangle (simple and filled).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// The sprite's texture wins over a bare one; null reaches the painter as a plain coloured
    /// shape.
    /// </summary>
    internal Texture2D? DrawTexture => Sprite?.Texture ?? Texture;

    /// <summary>Sizes the rectangle to the picture.</summary>
    public void SetNativeSize()
    {
        // A sprite 200 pixels wide at 2 pixels per unit becomes 100 units wide; a bare texture
        // counts one pixel as one unit. With neither, the size is left alone.
        if (Sprite != null) RectTransform.SizeDelta = Sprite.TextureRect.Size / Sprite.PixelsPerUnit;
        else if (Texture != null) RectTransform.SizeDelta = new Vector2(Texture.Width, Texture.Height);
    }

    /// <summary>
    /// Turns the sprite's pixel rectangle into fractions of its texture: X = 64 and width 64 in a
    /// 256 wide texture give u from 0.25 to 0.5. uvMin holds the top edge's v.
    /// </summary>
    internal void UvRect(out Vector2 uvMin, out Vector2 uvMax)
    {
        var tex = DrawTexture;
        if (Sprite != null && tex != null)
        {
            var r = Sprite.TextureRect;
            uvMin = new Vector2(r.X / tex.Width, r.Y / tex.Height);
            uvMax = new Vector2(r.XMax / tex.Width, r.YMax / tex.Height);
        }
        else
        {
            uvMin = Vector2.Zero;
            uvMax = Vector2.One;
        }
    }

    internal Rect DrawRect(Rect rect)
    {
        if (!PreserveAspect || Type == ImageType.Sliced) return rect;
        var tex = DrawTexture;
        if (tex == null) return rect;
        var size = Sprite?.TextureRect.Size ?? new Vector2(tex.Width, tex.Height);
        if (size.X <= 0 || size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        // The smaller ratio makes the picture fit both ways: 50 x 50 in 200 x 100 gives min(4, 2)
        // = 2, so 100 x 100 with 50 units free on either side.
        float k = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
        var fit = size * k;
        return new Rect(rect.Center.X - fit.X / 2, rect.Center.Y - fit.Y / 2, fit.X, fit.Y);
    }

    internal override void Draw(IUiPainter painter, in DrawContext ctx)
    {
        var color = DrawColor(ctx.Alpha);
        if (color.A <= 0f) return;
        var tex = DrawTexture;
        UvRect(out var uv0, out var uv1);
        var r = DrawRect(ctx.Rect);
        switch (Type)
        {
            // A sliced image without a sprite border falls to the default case and is stretched
            // whole; DrawRect has already ignored PreserveAspect for it.
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                DrawSliced(painter, ctx, Sprite, r, uv0, uv1, color);
                break;
            case ImageType.Filled:
                DrawFilled(painter, ctx, tex, r, uv0, uv1, color);
                break;
            default:
                Quad(painter, ctx, tex, r.X, r.Y, r.XMax, r.YMax, uv0.X, uv0.Y, uv1.X, uv1.Y, color);
                break;
        }
    }

    /// <summary>A local rectangle (y up) with texture coordinates (v down) as one quad.</summary>
    internal static void Quad(IUiPainter p, in DrawContext ctx, Texture2D? tex, float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom, Color color)
    {
        // Drops empty cells, such as the middle column of a 9-slice whose borders use up the whole
        // width.
        if (x1 - x0 <= 0f || y1 - y0 <= 0f) return;
        // Corners go top left, bottom left, bottom right, top right. Cells that share a grid line
        // snap it to the same pixel, so no seam opens between them.
        p.Quad(tex, ctx.Snapped(x0, y1), ctx.Snapped(x0, y0), ctx.Snapped(x1, y0), ctx.Snapped(x1, y1),
            new Vector2(u0, vTop), new Vector2(u1, vBottom), color);
    }

    private static void DrawSliced(IUiPainter p, in DrawContext ctx, Sprite sprite, Rect r, Vector2 uv0, Vector2 uv1, Color color)
    {
        Span<float> xs = stackalloc float[4], ys = stackalloc float[4], us = stackalloc float[4], vs = stackalloc float[4];
        SliceGrid(sprite, r, uv0, uv1, xs, ys, us, vs);
        // Rows run from the bottom up, so vs[j + 1] is the upper edge of row j and is passed as
        // the top v.
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                Quad(p, ctx, sprite.Texture, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j + 1], us[i + 1], vs[j], color);
    }

    /// <summary>
    /// The 9-slice grid: local x and y lines (y up) and the matching u and v (v down, so vs[0] is the bottom).
    /// Borders that do not fit shrink together, so a small button stays a rounded pill.
    /// </summary>
    internal static void SliceGrid(Sprite sprite, Rect r, Vector2 uv0, Vector2 uv1, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        var tex = sprite.Texture;
        var b = sprite.Border; // left, bottom, right, top in texture pixels
        float ppu = sprite.PixelsPerUnit;
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        float kx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float ky = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        // One factor for both axes keeps the corners' proportions. Borders of 20 + 20 in a width
        // of 30 give 0.75, so each side becomes 15 and the middle has no width.
        float k = MathF.Min(kx, ky);
        l *= k; ri *= k; bo *= k; t *= k;
        xs[0] = r.X; xs[1] = r.X + l; xs[2] = r.XMax - ri; xs[3] = r.XMax;
        ys[0] = r.Y; ys[1] = r.Y + bo; ys[2] = r.YMax - t; ys[3] = r.YMax;
        // The UV lines use the unshrunk borders, so a shrunken corner still shows its whole piece
        // of the texture.
        us[0] = uv0.X; us[1] = uv0.X + b.X / tex.Width; us[2] = uv1.X - b.Z / tex.Width; us[3] = uv1.X;
        vs[0] = uv1.Y; vs[1] = uv1.Y - b.Y / tex.Height; vs[2] = uv0.Y + b.W / tex.Height; vs[3] = uv0.Y;
    }

    private void DrawFilled(IUiPainter p, in DrawContext ctx, Texture2D? tex, Rect r, Vector2 uv0, Vector2 uv1, Color color)
    {
        float a = _fillAmount;
        if (a <= 0f) return;
        switch (FillMethod)
        {
            // The UV range is cut by the same fraction as the rectangle, so the picture is
            // uncovered rather than squeezed: 0.25 from the left shows u from 0 to 0.25 of the
            // range.
            case FillMethod.Horizontal:
                // The UI prefix is needed because plain FillOrigin means the int property here.
                if (FillOrigin == UI.FillOrigin.Right)
                    Quad(p, ctx, tex, r.XMax - r.Width * a, r.Y, r.XMax, r.YMax, uv1.X - (uv1.X - uv0.X) * a, uv0.Y, uv1.X, uv1.Y, color);
                else
                    Quad(p, ctx, tex, r.X, r.Y, r.X + r.Width * a, r.YMax, uv0.X, uv0.Y, uv0.X + (uv1.X - uv0.X) * a, uv1.Y, color);
                break;
            case FillMethod.Vertical:
                if (FillOrigin == UI.FillOrigin.Top)
                    Quad(p, ctx, tex, r.X, r.YMax - r.Height * a, r.XMax, r.YMax, uv0.X, uv0.Y, uv1.X, uv0.Y + (uv1.Y - uv0.Y) * a, color);
                else
                    Quad(p, ctx, tex, r.X, r.Y, r.XMax, r.Y + r.Height * a, uv0.X, uv1.Y - (uv1.Y - uv0.Y) * a, uv1.X, uv1.Y, color);
                break;
            default:
                Span<Vector2> pts = stackalloc Vector2[RadialMaxPoints];
                int n = RadialFan(r, a, FillOrigin, FillClockwise, pts);
                Span<Vector2> screen = stackalloc Vector2[n];
                Span<Vector2> uvs = stackalloc Vector2[n];
                for (int i = 0; i < n; i++)
                {
                    // Not snapped, unlike Quad, so the sweeping edge can move by less than a
                    // pixel.
                    screen[i] = ctx.Screen(pts[i].X, pts[i].Y);
                    float fu = (pts[i].X - r.X) / r.Width, fv = (pts[i].Y - r.Y) / r.Height;
                    uvs[i] = new Vector2(uv0.X + (uv1.X - uv0.X) * fu, uv1.Y - (uv1.Y - uv0.Y) * fv);
                }
                p.Fan(tex, screen, uvs, color);
                break;
        }
    }

    /// <summary>
    /// The most a fan needs is 7: the centre, the start, four corners and the end.
    /// </summary>
    internal const int RadialMaxPoints = 8;

    /// <summary>
    /// The radial fill as a fan in local units: the centre, then points along the rectangle's edge
    /// from the origin through the swept angle (corners included, so every edge piece is straight).
    /// </summary>
    internal static int RadialFan(Rect r, float amount, int origin, bool clockwise, Span<Vector2> pts)
    {
        var c = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;
        // Angles grow counterclockwise from the right, as y is up, hence the negative sweep for
        // clockwise. The mask wraps other origins into 0 to 3.
        float start = (origin & 3) switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float sweep = MathF.Tau * Mathf.Clamp01(amount) * (clockwise ? -1f : 1f);
        int n = 0;
        pts[n++] = c;
        pts[n++] = Edge(c, hw, hh, start);
        // Corners strictly inside the sweep, in sweep order.
        Span<float> corners = [MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw), MathF.Atan2(-hh, hw)];
        float total = MathF.Abs(sweep);
        Span<float> offsets = stackalloc float[4];
        int m = 0;
        for (int i = 0; i < 4; i++)
        {
            // Distance from the start to the corner along the sweep, wrapped into one turn. In a
            // square, clockwise from the bottom (-90 degrees), the lower left corner (-135) is at
            // 45 and the lower right (-45) wraps from -45 to 315.
            float d = clockwise ? start - corners[i] : corners[i] - start;
            d %= MathF.Tau;
            if (d < 0) d += MathF.Tau;
            // Corners at either end are left out, since the start and end points already cover
            // them.
            if (d > 1e-5f && d < total - 1e-5f) offsets[m++] = d;
        }
        // The corners were visited in a fixed order, not from the start angle; unsorted points
        // would make the fan fold over itself.
        offsets[..m].Sort();
        for (int i = 0; i < m; i++) pts[n++] = Edge(c, hw, hh, start + (clockwise ? -offsets[i] : offsets[i]));
        pts[n++] = Edge(c, hw, hh, start + sweep);
        return n;
    }

    /// <summary>
    /// Follows a ray from the centre to where it leaves the rectangle: the nearer of its hits on a
    /// vertical and a horizontal side. With hw = 50, hh = 25 and angle 0, the sine is 0, so ty is
    /// out of the running and the point lies 50 to the right.
    /// </summary>
    private static Vector2 Edge(Vector2 c, float hw, float hh, float angle)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float tx = MathF.Abs(cos) < 1e-6f ? float.MaxValue : hw / MathF.Abs(cos);
        float ty = MathF.Abs(sin) < 1e-6f ? float.MaxValue : hh / MathF.Abs(sin);
        float t = MathF.Min(tx, ty);
        return c + new Vector2(cos * t, sin * t);
    }
}
