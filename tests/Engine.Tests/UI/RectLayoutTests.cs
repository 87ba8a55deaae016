using System.Numerics;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    // Parent: a 400×200 rectangle centred on the 1080×1920 canvas, so its lower left is at (340, 860).
    [Theory]
    //          anchorMin   anchorMax   pivot      anchoredPos  sizeDelta    expected canvas rect x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 490f, 935f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 350f, 880f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 630f, 990f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 340f, 860f, 400f, 200f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 360f, 870f, 360f, 180f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -5f, 0f, 30f, 340f, 1025f, 400f, 30f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 80f, 0f, 340f, 860f, 80f, 200f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0f, 0f, 0f, 0f, 40f, 440f, 960f, 200f, 40f)]
    public void AnchorsPivotAndSizePlaceTheRectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float x, float y, float w, float h)
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var parent = Ui.Rect(canvas.Transform, new Vector2(400, 200));
        var rt = Ui.Rect(parent, new Vector2(sdX, sdY));
        rt.AnchorMin = new Vector2(aminX, aminY);
        rt.AnchorMax = new Vector2(amaxX, amaxY);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(posX, posY);

        AssertRect(new Rect(x, y, w, h), rt.CanvasRect);
        // Half scale, y flipped: the screen rectangle follows from the canvas one.
        AssertRect(new Rect(x * 0.5f, 960f - (y + h) * 0.5f, w * 0.5f, h * 0.5f), rt.ScreenRect);
    }

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    [InlineData(2160, 3840, 0.3f, 2f)]
    public void ScalerFitsTheReferenceResolution(int width, int height, float match, float scale)
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        Screen.SetSize(width, height);
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(width / scale, height / scale), canvas.CanvasSize);
    }

    [Fact]
    public void WindowResizeLaysOutAgain()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var corner = Ui.Rect(canvas.Transform, new Vector2(100, 100));
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        Assert.Equal(new Rect(490, 0, 50, 50), corner.ScreenRect);

        Screen.SetSize(1080, 1920);
        Assert.Equal(new Rect(980, 0, 100, 100), corner.ScreenRect);
    }

    [Fact]
    public void ScaleAndRotationActAboutThePivotAndCarryToChildren()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas.Transform, new Vector2(200, 100));
        rt.Pivot = Vector2.Zero;
        rt.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(540, 960, 400, 200), rt.CanvasRect);

        var child = Ui.Rect(rt, new Vector2(50, 50));
        AssertRect(new Rect(540 + 150, 960 + 50, 100, 100), child.CanvasRect);

        rt.ZRotation = 90f;
        // Counter-clockwise about the lower left corner: the rectangle now stands to its left.
        AssertRect(new Rect(540 - 200, 960, 200, 400), rt.CanvasRect);
        Assert.True(rt.ContainsScreenPoint(Ui.Screen(540 - 100, 960 + 300)));
        Assert.False(rt.ContainsScreenPoint(Ui.Screen(540 + 100, 960 + 100)));
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
