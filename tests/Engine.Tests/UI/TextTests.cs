using System.Numerics;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

public class TextTests
{
    private static Text Label(Canvas canvas, string value, float width, float height = 400f, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var rt = Ui.Rect(canvas.Transform, new Vector2(width, height), name: "Label");
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = 40f;
        text.Alignment = alignment;
        text.Value = value;
        return text;
    }

    [Fact]
    public void ShippedFontLoadsWithoutAWindow()
    {
        using var e = new TestEngine();
        Ui.Canvas();
        var font = Engine.UI.Font.Default;
        Assert.False(font.IsFallback);
        Assert.True(font.Advance('W', 40f) > font.Advance('i', 40f));
        Assert.Equal(2f * font.Advance('m', 20f), font.Advance('m', 40f), 3);
    }

    [Fact]
    public void PreferredWidthIsTheWidestLineWithoutTags()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var font = Engine.UI.Font.Default;
        float Width(string s) => s.Sum(c => font.Advance(c, 40f));

        var text = Label(canvas, "Hi <color=#FF0000>there</color>\nfriends", 50f);
        Assert.Equal(MathF.Max(Width("Hi there"), Width("friends")), text.PreferredWidth, 2);
        text.Value = "<link=\"a\">tap</link> <b>x</b>";
        Assert.Equal(Width("tap x") + 40f / 24f, text.PreferredWidth, 2);
        text.Value = "a < b";
        Assert.Equal(Width("a < b"), text.PreferredWidth, 2);
    }

    [Theory]
    [InlineData("one two three", 1)]
    [InlineData("one two three four five six", 2)]
    [InlineData("one\ntwo", 2)]
    [InlineData("onetwothreeonetwothree", 2)]
    public void WrapsByWordAndBreaksLongWords(string value, int lines)
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var font = Engine.UI.Font.Default;
        // Room for "one two three" and a little more.
        float width = "one two three".Sum(c => font.Advance(c, 40f)) + 10f;
        var text = Label(canvas, value, width);
        Assert.Equal(lines, text.LineCount);
        Assert.Equal(lines * 40f, text.PreferredHeight, 3);

        text.Wrap = false;
        Assert.Equal(value.Count(c => c == '\n') + 1, text.LineCount);
    }

    [Fact]
    public void LinkHitTestFindsTheLinkOnEveryLineItSpans()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var font = Engine.UI.Font.Default;
        float W(string s) => s.Sum(c => font.Advance(c, 40f));
        // The first link wraps after "privacy".
        float width = W("Read our privacy") + 5f;
        var text = Label(canvas, "Read our <link=\"privacy\">privacy policy</link> or <link=terms>terms</link>", width);
        text.RectTransform.Pivot = new Vector2(0f, 1f);
        var origin = new Vector2(540, 960); // the label's top left on the canvas
        Vector2 At(float x, int line) => Ui.Screen(origin.X + x, origin.Y - 40f * line - 20f);

        Assert.Equal(2, text.LineCount);
        Assert.Equal(2, text.LinkCount);
        Assert.Equal(-1, text.FindLinkAt(At(W("Re"), 0)));
        Assert.Equal(0, text.FindLinkAt(At(W("Read our pr"), 0)));
        Assert.Equal("privacy", text.FindLinkIdAt(At(W("pol"), 1)));
        Assert.Equal(-1, text.FindLinkAt(At(W("policy o"), 1)));
        Assert.Equal(1, text.FindLinkAt(At(W("policy or te"), 1)));
        // Past the end of a line, below the last line, and above the label.
        float lineEnd = W("policy or terms");
        Assert.True(lineEnd + 3f < width);
        Assert.Equal(-1, text.FindLinkAt(At(lineEnd + 3f, 1)));
        Assert.Equal(-1, text.FindLinkAt(At(W("pol"), 2)));
        Assert.Equal(-1, text.FindLinkAt(Ui.Screen(origin.X + 10, origin.Y + 10)));
    }

    [Fact]
    public void AlignmentMovesTheLinesInsideTheRectangle()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var font = Engine.UI.Font.Default;
        var text = Label(canvas, "<link=x>ok</link>", 400f, 200f, TextAnchor.LowerRight);
        // Centred 400×200: the right edge at x 740, the bottom at y 860; one line of 40 above that.
        float ok = font.Advance('o', 40f) + font.Advance('k', 40f);
        Assert.Equal(0, text.FindLinkAt(Ui.Screen(740 - ok + 2, 860 + 20)));
        Assert.Equal(-1, text.FindLinkAt(Ui.Screen(740 - ok - 2, 860 + 20)));
        Assert.Equal(-1, text.FindLinkAt(Ui.Screen(740 - 2, 860 + 60)));

        text.Alignment = TextAnchor.MiddleCenter;
        Assert.Equal(0, text.FindLinkAt(Ui.Screen(540, 960)));
    }

    [Fact]
    public void LayingOutUnchangedTextAllocatesNothing()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var text = Label(canvas, "Level <color=#FFCC00>12</color> complete! <link=next>Next</link>", 300f);
        var painter = new CountingPainter();
        UiSystem.DrawAll(painter);
        _ = text.PreferredHeight + text.PreferredWidth;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            UiSystem.DrawAll(painter);
            _ = text.PreferredHeight + text.PreferredWidth + text.FindLinkAt(new Vector2(300, 480));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void UnchangedText_IsLaidOutOnce_AndAgainOnlyWhenTextFontSizeWidthOrWrapChange()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var painter = new CountingPainter();
        foreach (bool fit in new[] { false, true })
        {
            var text = Label(canvas, string.Concat(Enumerable.Repeat("Match tiles, grow a garden! ", 40)), 300f, 160f);
            text.Fit = fit;
            UiSystem.DrawAll(painter);
            int passes = text.LayoutPasses;
            Assert.True(passes >= 1);
            for (int i = 0; i < 20; i++)
            {
                UiSystem.DrawAll(painter);
                _ = text.PreferredWidth + text.PreferredHeight + text.LineCount;
                text.Value = new string(text.Value.ToCharArray()); // the same text again, as a screen refreshing its labels does
            }
            text.RectTransform.AnchoredPosition += new Vector2(30f, 10f);
            UiSystem.DrawAll(painter);
            Assert.True(passes == text.LayoutPasses, $"fit {fit}: {text.LayoutPasses - passes} layouts of an unchanged text");

            var changes = new (string What, Action Change)[]
            {
                ("text", () => text.Value += "!"),
                ("font size", () => text.FontSize = 36f),
                ("width", () => text.RectTransform.SizeDelta += new Vector2(40f, 0f)),
                ("wrap", () => text.Wrap = !text.Wrap),
                ("font", () => text.Font = Engine.UI.Font.Fallback),
            };
            foreach (var (what, change) in changes)
            {
                int before = text.LayoutPasses;
                change();
                UiSystem.DrawAll(painter);
                UiSystem.DrawAll(painter);
                Assert.True(text.LayoutPasses > before, $"fit {fit}: a new {what} is not laid out");
                int after = text.LayoutPasses;
                UiSystem.DrawAll(painter);
                Assert.Equal(after, text.LayoutPasses);
            }
        }
    }

    [Fact]
    public void ALongText_DrawsOnlyTheLinesOnScreen()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var text = Label(canvas, string.Concat(Enumerable.Repeat("Match tiles, grow a garden! ", 200_000 / 28)), 800f, 170f, TextAnchor.MiddleCenter);
        var painter = new CountingPainter();
        UiSystem.DrawAll(painter);
        // Thousands of lines overflow the window up and down; a 1920-unit window holds some 50 lines of 40 units,
        // some 40 glyphs each, of the 170,000 glyphs there are.
        Assert.True(text.LineCount > 3000, $"{text.LineCount} lines");
        Assert.InRange(painter.Quads, 1000, 3000);
    }

    // Canvas units: the reference canvas is 1080 x 1920, so a 400-unit label is 400 units wide.
    [Theory]
    [InlineData("Accept", true, 60f, false, false)]                                   // fits as it is
    [InlineData("Akzeptieren und fortfahren", false, 60f, true, false)]               // one line, shrunk to its width
    [InlineData("Akzeptieren und fortfahren", true, 60f, false, false)]               // wraps into two lines first
    [InlineData("Datenschutzeinstellungen", true, 60f, true, false)]                   // one long word shrinks rather than break
    [InlineData("Akzeptieren und fortfahren und weiterspielen und noch mehr Worte", false, 60f, true, true)] // too long even at the smallest size: cut
    public void FittedText_WrapsThenShrinksThenCuts_AndStaysInItsRectangle(string value, bool wrap, float size, bool shrunk, bool cut)
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var text = Label(canvas, value, 400f, 130f, TextAnchor.MiddleCenter);
        text.FontSize = size;
        text.Wrap = wrap;
        text.Fit = true;

        Assert.Equal(shrunk, text.ShownFontSize < size);
        Assert.InRange(text.ShownFontSize, size * text.MinFontScale, size);
        Assert.Equal(cut, text.IsCut);
        Assert.True(text.PreferredHeight <= 130f + 1e-3f, $"{text.PreferredHeight} tall");
        var painter = new RecordingPainter();
        UiSystem.DrawAll(painter);
        var box = text.RectTransform.ScreenRect;
        Assert.All(painter.Quads, q => Assert.True(q.Tl.X >= box.X - 0.5f && q.Br.X <= box.XMax + 0.5f && q.Tl.Y >= box.Y - 0.5f && q.Br.Y <= box.YMax + 0.5f,
            $"a glyph at {q.Tl}-{q.Br} outside {box}"));
        Assert.Equal(cut, painter.Quads.Count < value.Count(c => c != ' '));
    }

    [Fact]
    public void ACutText_EndsWithAnEllipsis_AfterTheLastWholeWordThatLeavesRoomForIt()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var font = Engine.UI.Font.Default;
        float W(string s) => s.Sum(c => font.Advance(c, 40f));
        // The first line is "one two three four" exactly; with the ellipsis "four" no longer fits.
        var text = Label(canvas, "one two three four five six seven eight", W("one two three four") + 1f, 40f);
        text.Fit = true;
        text.MinFontScale = 1f;
        Assert.True(text.IsCut);
        Assert.Equal(1, text.LineCount);
        var painter = new RecordingPainter();
        UiSystem.DrawAll(painter);
        Assert.Equal("onetwothree".Length + 1, painter.Quads.Count);

        // One word too long for the line keeps the characters that leave room for the ellipsis.
        text.Value = "Donaudampfschifffahrtsgesellschaft";
        painter.Quads.Clear();
        UiSystem.DrawAll(painter);
        Assert.True(text.IsCut);
        Assert.InRange(painter.Quads.Count, 5, text.Value.Length);
    }

    [Fact]
    public void AFittedTextWithALink_ShrinksPastItsSmallestSizeRatherThanCutTheLinkOff()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        string words = string.Concat(Enumerable.Repeat("You share data for personalised ads, thank you. ", 8));
        var plain = Label(canvas, words + "Stop sharing", 400f, 130f);
        var linked = Label(canvas, words + "<link=\"withdraw\">Stop sharing</link>", 400f, 130f);
        foreach (var t in new[] { plain, linked }) t.Fit = true;

        Assert.True(plain.IsCut);
        Assert.Equal(20f, plain.ShownFontSize, 3);
        Assert.True(linked.ShownFontSize < 20f, $"{linked.ShownFontSize}");
        Assert.True(linked.ContentSize.Y <= 130f + 1e-3f);
        // The link is on screen and can be tapped.
        var box = linked.RectTransform.ScreenRect;
        bool found = false;
        for (float y = box.Y; y < box.YMax && !found; y += 1f)
            for (float x = box.X; x < box.XMax && !found; x += 1f)
                found = linked.FindLinkIdAt(new Vector2(x, y)) == "withdraw";
        Assert.True(found, "the link is not on screen");
    }
}
