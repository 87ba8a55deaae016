/*
 * Checks how VerticalLayoutGroup places and sizes the children of a column. One test sets
 * alignment, padding and spacing and steps a frame, the other lets the group control child sizes
 * and forces the layout with Canvas.ForceUpdateCanvases. Results are read from CanvasRect, whose
 * origin is the canvas's bottom left with y growing upwards, so a lower child has a smaller Y.
 */
using System.Numerics;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft, false, 10f, 900f)]
    [InlineData(TextAnchor.UpperCenter, false, 150f, 900f)]
    [InlineData(TextAnchor.MiddleRight, false, 290f, 900f - 315f)]
    [InlineData(TextAnchor.LowerCenter, true, 10f, 270f)]
    public void StacksActiveChildrenFromTheTop(TextAnchor alignment, bool controlWidth, float firstX, float firstTop)
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        // 400×1000 at the canvas centre: inner area x 10..390 (left 10, right 10), top padding 100.
        var column = Ui.Rect(canvas.Transform, new Vector2(400, 1000));
        column.Pivot = new Vector2(0f, 0f);
        // Puts the column's bottom left corner on the canvas's, so column and canvas coordinates
        // agree.
        column.AnchoredPosition = new Vector2(-540, -960);
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 20f;
        group.Padding = new Vector4(10, 0, 10, 100);
        group.ChildAlignment = alignment;
        group.ControlChildWidth = controlWidth;
        var a = Ui.Rect(column, new Vector2(100, 100), name: "A");
        var hidden = Ui.Rect(column, new Vector2(100, 500), name: "Hidden");
        // Had this child or the ignored one been counted, its 500 units and an extra gap would
        // shift the others.
        hidden.GameObject.SetActive(false);
        var b = Ui.Rect(column, new Vector2(100, 50), name: "B");
        var ignored = Ui.Rect(column, new Vector2(100, 500), name: "Ignored");
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var c = Ui.Rect(column, new Vector2(100, 80), name: "C");
        c.Pivot = new Vector2(0.5f, 0.5f);
        c.LocalScale = new Vector3(1f, 1f, 1f);

        e.Step();
        // Stack: 100 + 20 + 50 + 20 + 80 = 270 tall inside 900 below the top padding.
        float w = controlWidth ? 380f : 100f;
        Assert.Equal(new Rect(firstX, firstTop - 100f, w, 100f), a.CanvasRect);
        // The bottom of B lies 100 + 20 + 50 = 170 below the top of the stack.
        Assert.Equal(new Rect(firstX, firstTop - 170f, w, 50f), b.CanvasRect);
        Assert.Equal(new Rect(firstX, firstTop - 270f, w, 80f), c.CanvasRect);
        // An ignored child keeps its own size, even when the group controls widths.
        Assert.Equal(new Vector2(100, 500), ignored.Size);
    }

    [Fact]
    public void ControlledHeightFollowsALabelsPreferredHeight()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var column = Ui.Rect(canvas.Transform, new Vector2(300, 1000));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ControlChildHeight = true;
        group.ControlChildWidth = true;
        var label = Ui.Rect(column, new Vector2(10, 10), name: "Label").GameObject.AddComponent<Text>();
        label.FontSize = 40f;
        // Three lines at 40 units each give the preferred height of 120 expected below.
        label.Value = "one\ntwo\nthree";
        var fixedSize = Ui.Rect(column, new Vector2(10, 10), name: "Fixed");
        fixedSize.GameObject.AddComponent<LayoutElement>().PreferredHeight = 64f;

        // Applies the layout at once, without stepping a frame.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(300, 120), label.RectTransform.Size);
        Assert.Equal(new Vector2(300, 64), fixedSize.Size);
        // No spacing is set, so the second child's top touches the label's bottom and its Y is 64
        // lower.
        Assert.Equal(label.RectTransform.CanvasRect.Y - 64f, fixedSize.CanvasRect.Y, 3);
    }
}
