/*
 * Checks what UI graphics draw: filled, radial and sliced images, draw order, the shine effect and
 * the particle burst. Most tests build a canvas through Ui, let UiSystem.DrawAll draw into a
 * RecordingPainter and inspect the recorded quads, so no real rendering is needed. The radial
 * tests call Image.RadialFan directly and check its points with Cross and OnEdge. Recorded
 * positions are screen pixels at half the canvas scale with y growing downwards, while the fans
 * work with y growing upwards.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

public class GraphicTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 270f, 480f, 270f + 25f, 480f + 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 270f + 75f, 480f, 270f + 100f, 480f + 100f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.25f, 270f, 480f + 75f, 270f + 100f, 480f + 100f, 0f, 0.75f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, 270f, 480f, 270f + 100f, 480f + 25f, 0f, 0f, 1f, 0.25f)]
    public void LinearFillsCutTheQuadAndItsTexture(FillMethod method, int origin, float amount,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        // 200×200 units at half scale: screen pixels 270..370 × 480..580 (top left at 270, 480).
        var image = Ui.Image(canvas.Transform, new Vector2(200, 200));
        // With the pivot at the top left, that corner sits at the canvas centre, which is screen
        // point (270, 480).
        image.RectTransform.Pivot = new Vector2(0f, 1f);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var painter = new RecordingPainter();
        UiSystem.DrawAll(painter);
        var q = painter.Quads.Single();
        Assert.Equal(new Vector2(x0, y0), q.Tl);
        Assert.Equal(new Vector2(x1, y1), q.Br);
        Assert.Equal(new Vector2(u0, v0), q.Uv0);
        Assert.Equal(new Vector2(u1, v1), q.Uv1);
    }

    [Theory]
    [InlineData(0.1f, FillOrigin.RadialBottom, true)]
    [InlineData(0.3f, FillOrigin.RadialTop, false)]
    [InlineData(0.5f, FillOrigin.RadialRight, true)]
    [InlineData(0.62f, FillOrigin.RadialLeft, false)]
    [InlineData(0.875f, FillOrigin.RadialBottom, false)]
    [InlineData(1f, FillOrigin.RadialTop, true)]
    public void RadialFillCoversItsShareOfTheRectangle(float amount, int origin, bool clockwise)
    {
        // A square, so equal angles sweep equal areas only at multiples of 45°; check the area where that holds
        // and, for every case, that the fan starts at the origin's side and turns the right way.
        var r = new Rect(-50, -50, 100, 100);
        Span<Vector2> pts = stackalloc Vector2[Image.RadialMaxPoints];
        // Only the first n entries of the buffer belong to the fan, so the loops below stop there.
        int n = Image.RadialFan(r, amount, origin, clockwise, pts);

        float area = 0f;
        // Sums the signed areas of the triangles that share point 0. The sign gives the turning
        // direction and the size gives the covered area.
        for (int i = 1; i < n - 1; i++) area += Cross(pts[i] - pts[0], pts[i + 1] - pts[0]) / 2f;
        // Clockwise in y-up space has negative signed area.
        Assert.Equal(clockwise, area < 0f);
        // True when the amount is a whole number of eighths, that is, of 45° steps. For 0.875 the
        // area must be 0.875 × 10000 = 8750; for 0.3, where 0.3 × 8 = 2.4, only the bounds are
        // checked.
        if (amount * 8 % 1 == 0) Assert.Equal(amount * 100 * 100, MathF.Abs(area), 1);
        else Assert.InRange(MathF.Abs(area), 0f, 100 * 100);

        // The sweep begins at the middle of the origin's side; the default arm is the bottom.
        var start = origin switch { FillOrigin.RadialRight => new Vector2(50, 0), FillOrigin.RadialTop => new Vector2(0, 50), FillOrigin.RadialLeft => new Vector2(-50, 0), _ => new Vector2(0, -50) };
        Assert.Equal(start.X, pts[1].X, 3);
        Assert.Equal(start.Y, pts[1].Y, 3);
        for (int i = 1; i < n; i++) Assert.True(OnEdge(r, pts[i]), $"point {pts[i]} is not on the edge");
    }

    [Fact]
    public void RadialFillSweepsAngleProportionally()
    {
        var r = new Rect(-50, -50, 100, 100);
        Span<Vector2> pts = stackalloc Vector2[Image.RadialMaxPoints];
        // 0.625 of a full turn is 225°.
        int n = Image.RadialFan(r, 0.625f, FillOrigin.RadialBottom, clockwise: true, pts);
        // From straight down, clockwise through the left and the top by 225°: ends at the upper right corner.
        Assert.Equal(50f, pts[n - 1].X, 3);
        Assert.Equal(50f, pts[n - 1].Y, 3);
        // The lower left corner is passed after 45° and must be a point of the fan, or a straight
        // edge would cut it off. The lower right corner would come only at 315°, so it must be
        // absent.
        Assert.Contains(new Vector2(-50, -50), pts[..n].ToArray());
        Assert.DoesNotContain(new Vector2(50, -50), pts[..n].ToArray());
    }

    [Fact]
    public void SlicedImageKeepsItsCornersAndStretchesTheMiddle()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var image = Ui.Image(canvas.Transform, new Vector2(400, 200));
        image.Sprite = Sprite.RoundedRect(20);
        image.Type = ImageType.Sliced;

        var painter = new RecordingPainter();
        UiSystem.DrawAll(painter);
        // Three columns by three rows: four corners, four edges and the middle.
        Assert.Equal(9, painter.Quads.Count);
        // Corners are the sprite's 21-pixel borders at half scale: 10.5 on screen, snapped to whole pixels.
        var first = painter.Quads[0];
        // The first quad is the bottom left corner. The image covers 200 × 100 pixels around (270,
        // 480), so its left edge is at 170 and its bottom at 530.
        Assert.Equal(new Vector2(170, 530), new Vector2(first.Tl.X, first.Br.Y));
        // Snapping may turn 10.5 into 10 or 11, so both widths are accepted.
        Assert.InRange(first.Br.X - first.Tl.X, 10f, 11f);
        Assert.InRange(first.Br.Y - first.Tl.Y, 10f, 11f);
        // Grows a bounding box over the quads. It starts inverted, at the largest and smallest
        // floats, so the first quad sets both corners.
        var whole = painter.Quads.Aggregate((Min: new Vector2(float.MaxValue), Max: new Vector2(float.MinValue)),
            (acc, q) => (Vector2.Min(acc.Min, q.Tl), Vector2.Max(acc.Max, q.Br)));
        Assert.Equal(new Vector2(170, 430), whole.Min);
        Assert.Equal(new Vector2(370, 530), whole.Max);
    }

    [Fact]
    public void DrawOrderIsTreeOrderThenCanvasSortOrder()
    {
        using var e = new TestEngine();
        // The canvas that must be drawn last is created first, so creation order alone would fail
        // the test.
        var top = Ui.Canvas(sortOrder: 1);
        var bottom = Ui.Canvas(sortOrder: 0);
        var parent = Ui.Image(bottom.Transform, new Vector2(10, 10));
        // The red value works as a label: the recorded quads are identified by it, and the labels
        // rise in the expected order.
        parent.Color = new Color(0.1f, 0, 0);
        Ui.Image(parent.Transform, new Vector2(10, 10)).Color = new Color(0.2f, 0, 0);
        Ui.Image(bottom.Transform, new Vector2(10, 10)).Color = new Color(0.3f, 0, 0);
        Ui.Image(top.Transform, new Vector2(10, 10)).Color = new Color(0.4f, 0, 0);

        var painter = new RecordingPainter();
        UiSystem.DrawAll(painter);
        // The parent comes before its child, the child before the parent's next sibling, and the
        // higher canvas last.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], painter.Quads.Select(q => q.Color.R));
    }

    [Fact]
    public void ShineDrawsOnlyWhileTheBandCrossesTheImage()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var image = Ui.Image(canvas.Transform, new Vector2(300, 100));
        var shine = image.GameObject.AddComponent<ShineEffect>();
        var painter = new RecordingPainter();
        // At both ends of its range the band lies outside the image, so neither draw may add a
        // polygon.
        foreach (var f in new[] { 0f, 1f })
        {
            shine.EffectFactor = f;
            UiSystem.DrawAll(painter);
        }
        Assert.Equal(0, painter.Polygons);
        shine.EffectFactor = 0.5f;
        UiSystem.DrawAll(painter);
        // The painter keeps counting across draws. Since the count was still 0, these polygons
        // come from the last draw alone.
        Assert.InRange(painter.Polygons, 1, 3);
    }

    [Fact]
    public void BurstFallsFadesAndEnds()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var burst = Ui.Rect(canvas.Transform, new Vector2(10, 10)).GameObject.AddComponent<ParticleBurst>();
        // A fixed seed makes the random part of the burst repeatable.
        burst.SetSeed(7);
        burst.Direction = 90f;
        burst.Spread = 0f;
        // Equal limits pin the lifetime of the particles to 1 s, so they end together.
        burst.LifetimeMin = burst.LifetimeMax = 1f;
        burst.Play(12);
        Assert.Equal(12, burst.AliveCount);

        float peak = 0f;
        for (int i = 0; i < 42; i++)
        {
            e.Step();
            // Follows particle 0 and keeps its greatest height, which is compared with its final
            // height to show that it rose and then fell.
            peak = MathF.Max(peak, burst.GetPosition(0).Y);
        }
        // Thrown up, pulled back down by gravity.
        Assert.True(peak > 0f);
        Assert.True(burst.GetPosition(0).Y < peak);
        var painter = new RecordingPainter();
        UiSystem.DrawAll(painter);
        Assert.Equal(12, painter.Quads.Count);
        // Particles fade before they die, so at this age their alpha must already be below 1.
        Assert.All(painter.Quads, q => Assert.True(q.Color.A < 1f));

        e.RunFor(0.4f);
        Assert.False(burst.IsPlaying);
    }

    /// <summary>
    /// The z part of the cross product, twice the signed area of the triangle spanned by a and b.
    /// With y up it is positive when b lies counter-clockwise from a.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The point must lie on the line of one of the four sides and also within the rectangle's
    /// bounds. Without the second test, a point on the extension of a side would pass.
    /// </summary>
    private static bool OnEdge(Rect r, Vector2 p) =>
        (MathF.Abs(p.X - r.X) < 1e-3f || MathF.Abs(p.X - r.XMax) < 1e-3f || MathF.Abs(p.Y - r.Y) < 1e-3f || MathF.Abs(p.Y - r.YMax) < 1e-3f)
        && p.X >= r.X - 1e-3f && p.X <= r.XMax + 1e-3f && p.Y >= r.Y - 1e-3f && p.Y <= r.YMax + 1e-3f;
}
