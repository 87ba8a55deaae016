using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brevant.DataStructures.ReadOnlyData;
using Brevant.Extensions;
using Brevant.Utilities;
using Engine;
using TestSupport;
using Velmora3D;
using Xunit;
using HelperTransform = Helper.Extensions.TransformExtensionMethods;
using HelperVector = Helper.Extensions.VectorExtensionMethods;

namespace Framework.Tests;

public class UtilityExtensionsTests
{
    [Fact]
    public void SafeInvokeCallsOnlyASetCallbackWithItsArguments()
    {
        Action? none = null;
        Action<int, string, bool, float, double, char>? noneWithSix = null;
        none.SafeInvoke();
        noneWithSix.SafeInvoke(1, "a", true, 1f, 2.0, 'c');

        object[]? received = null;
        Action<int, string, bool, float, double, char> six = (a, b, c, d, e, f) => received = [a, b, c, d, e, f];
        six.SafeInvoke(1, "a", true, 1f, 2.0, 'c');
        Assert.Equal([1, "a", true, 1f, 2.0, 'c'], received);

        var list = new List<int>().Chain(l => l.Add(4));
        Assert.Equal([4], list);
    }

    public sealed class Entry
    {
        public string name = "";
        public int count;
    }

    [Fact]
    public void GetJsonArrayReadsABareArray()
    {
        Assert.Equal([30], JsonHelper.GetJsonArray<int>("[30]"));
        Assert.Empty(JsonHelper.GetJsonArray<int>("[]"));
        Assert.Equal(["a", "b"], JsonHelper.GetJsonArray<string>("[\"a\",\"b\"]"));

        var entries = JsonHelper.GetJsonArray<Entry>("[{\"name\":\"x\",\"count\":2}]");
        Assert.Equal(("x", 2), (entries.Single().name, entries.Single().count));
    }

    [Theory]
    [InlineData("[1,")]
    [InlineData("")]
    [InlineData("[\"a\"]")]
    [InlineData("[1]}, \"x\": {")]
    public void GetJsonArrayThrowsOnMalformedText(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonHelper.GetJsonArray<int>(json));

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(14, "XIV")]
    [InlineData(40, "XL")]
    [InlineData(90, "XC")]
    [InlineData(400, "CD")]
    [InlineData(900, "CM")]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(2024, "MMXXIV")]
    [InlineData(3999, "MMMCMXCIX")]
    public void ToRomanBuildsGreedily(int number, string expected) => Assert.Equal(expected, number.ToRoman());

    [Theory]
    [InlineData(-1)]
    [InlineData(4000)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void ToRomanRefusesOutOfRange(int number)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => number.ToRoman());
        Assert.Contains("insert value betwheen 1 and 3999", error.Message);
    }

    [Theory]
    [InlineData("en-US", 1000, "1,000")]
    [InlineData("en-US", 1234567, "1,234,567")]
    [InlineData("en-US", -1234567, "-1,234,567")]
    [InlineData("en-US", 999, "999")]
    [InlineData("de-DE", 1000, "1.000")]
    [InlineData("en-GB", 1234567, "1.234.567")]
    [InlineData("fr-FR", 1000, "1.000")]
    [InlineData("", 1000, "1.000")]
    public void ToDottedStringFollowsOnlyEnUs(string culture, int value, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, value.ToDottedString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TextHelpers()
    {
        Assert.True("b".In("a", "b"));
        Assert.False("B".In("a", "b"));
        Assert.False("a".In());

        Assert.Equal("ab", "abc".Left(2));
        Assert.Equal("bc", "abc".Right(2));
        Assert.Equal("abc", "abc".Left(3));
        Assert.Equal("abc", "abc".Right(9));
        Assert.Null(((string?)null).Left(2));
        Assert.Null(((string?)null).Right(2));

        Assert.Equal("1-x", "{0}-{1}".Format(1, "x"));
        Assert.Equal("[7]", "[{0}]".Format(7));
    }

    [Theory]
    [InlineData("key:value", ":", "new", "newvalue")]
    [InlineData("a--b", "--", "X", "X-b")]
    [InlineData(":value", ":", "new", ":value")]
    [InlineData("value", ":", "new", "value")]
    [InlineData("   ", " ", "new", "   ")]
    [InlineData("", ":", "new", "")]
    public void ReplaceUntilChar(string text, string stop, string replacement, string expected) =>
        Assert.Equal(expected, text.ReplaceUntilChar(stop, replacement));

    [Fact]
    public void RandomPicksComeFromTheListAndEmptyListsFail()
    {
        int[] items = [3, 5, 8];
        for (int i = 0; i < 50; i++)
        {
            Assert.Contains(items.GetRandom(), items);
            Assert.Contains(items.Random(), items);
        }
        Assert.Equal(7, new List<int> { 7 }.GetRandom());
        Assert.ThrowsAny<ArgumentException>(() => Array.Empty<int>().GetRandom());
        Assert.ThrowsAny<ArgumentException>(() => new List<int>().Random());
    }

    [Fact]
    public void ButReplacesOnlyTheGivenComponents()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 9, 3), v.But(y: 9));
        Assert.Equal(new Vector3(0, 2, 5), v.But(x: 0, z: 5));
        Assert.Equal(v, v.But());
    }

    [Theory]
    [InlineData(0.25f, 0.75f, -0.25f, 0.5f, 0f, 1f, 0f)]
    [InlineData(2.5f, 3.5f, -2.5f, 1f, 2f, 4f, -2f)]
    [InlineData(0.26f, 1.1f, -0.9f, 0.5f, 0.5f, 1f, -1f)]
    public void SnapRoundsHalvesToEven(float x, float y, float z, float interval, float ex, float ey, float ez)
    {
        var snapped = new Vector3(x, y, z).Snap(interval);
        Assert.Equal((ex, ey, ez), (snapped.X, snapped.Y, snapped.Z));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 3)]
    [InlineData(12, 3)]
    [InlineData(0x4000_0000, 30)]
    [InlineData(0, 31)]
    [InlineData(-1, 31)]
    [InlineData(int.MinValue, 31)]
    public void ToLayer(int mask, int layer) => Assert.Equal(layer, mask.ToLayer());

    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 2, false)]
    [InlineData(0b1010, 33, true)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(int.MinValue, -1, true)]
    public void LayerMaskContains(int mask, int layer, bool expected) => Assert.Equal(expected, mask.Contains(layer));

    private static readonly Vector2 O = Vector2.Zero;

    public static TheoryData<string, float, float> MathCases => new()
    {
        { "Step snaps down", DeveMathf.Step(0.55f, 0f, 1f, 4), 0.5f },
        { "Step truncates towards zero", DeveMathf.Step(-0.3f, 0f, 1f, 4), -0.25f },
        { "Step with an offset range", DeveMathf.Step(2.6f, 1f, 3f, 2), 2f },
        { "Step keeps a value at max", DeveMathf.Step(0.9995f, 0f, 1f, 4), 0.9995f },
        { "MathfHelper.Step is the same", MathfHelper.Step(0.55f, 0f, 1f, 4), 0.5f },
        { "Angle +z", DeveMathf.Angle(Vector3.One, Vector3.One + Vector3.UnitZ), 0f },
        { "Angle +x", DeveMathf.Angle(Vector3.Zero, Vector3.UnitX), 90f },
        { "Angle -z", DeveMathf.Angle(Vector3.Zero, -Vector3.UnitZ), 180f },
        { "Angle -x", DeveMathf.Angle(Vector3.Zero, new Vector3(-1, 0, 0)), -90f },
        { "Angle -x -z", DeveMathf.Angle(Vector3.Zero, new Vector3(-1, 0, -1)), 135f },
        { "Angle -x +z", DeveMathf.Angle(Vector3.Zero, new Vector3(-1, 0, 1)), 45f },
        { "Angle ignores y", DeveMathf.Angle(Vector3.Zero, new Vector3(1, 5, 1)), 45f },
        { "MathfHelper.Angle is the same", MathfHelper.Angle(Vector3.Zero, new Vector3(-1, 0, 1)), 45f },
        { "ToAngle is the same", HelperVector.ToAngle(Vector3.Zero, new Vector3(-1, 0, -1)), 135f },
        { "GetPitch up", new Vector3(0, 1, 1).GetPitch(), -MathF.PI / 4 },
        { "GetPitch level", new Vector3(3, 0, 4).GetPitch(), 0f },
        { "GetYaw +x", Vector3.UnitX.GetYaw(), MathF.PI / 2 },
        { "GetYaw -z", new Vector3(0, 0, -1).GetYaw(), MathF.PI },
        { "GetYPositionOnLine", new Vector2(0, 1).GetYPositionOnLine(new Vector2(2, 5), 3f), 7f },
        { "GetXPositionOnLine", new Vector2(0, 1).GetXPositionOnLine(new Vector2(2, 5), 7f), 3f },
        { "GetYPositionOnLine offset", new Vector2(1, 1).GetYPositionOnLine(new Vector2(3, 0), 5f), -1f },
        { "GetOrientation collinear", MathfHelper.GetOrientation(O, new Vector2(1, 1), new Vector2(2, 2)), 0 },
        { "GetOrientation clockwise", MathfHelper.GetOrientation(O, new Vector2(0, 1), new Vector2(1, 1)), 1 },
        { "GetOrientation counter-clockwise", MathfHelper.GetOrientation(O, new Vector2(1, 0), new Vector2(1, 1)), 2 },
        { "RotateZ", new Vector3(1, 0, 5).RotateZ(90f).Y, 1f },
        { "RotateX", Vector3.UnitY.RotateX(90f).Z, 1f },
        { "RotateY", Vector3.UnitZ.RotateY(90f).X, 1f },
    };

    [Theory]
    [MemberData(nameof(MathCases))]
    public void MathHelpers(string label, float actual, float expected) =>
        Assert.True(MathF.Abs(actual - expected) < 1e-4f, $"{label}: {actual} instead of {expected}");

    public static TheoryData<string, bool, bool> GeometryCases => new()
    {
        { "on segment, inside", MathfHelper.IsOnSegment(O, new Vector2(1, 1), new Vector2(2, 2)), true },
        { "on segment, at the end", MathfHelper.IsOnSegment(O, new Vector2(2, 2), new Vector2(2, 2)), true },
        { "on segment, outside the box", MathfHelper.IsOnSegment(O, new Vector2(3, 1), new Vector2(2, 2)), false },
        { "crossing", MathfHelper.IsLinesIntersect(O, new Vector2(2, 2), new Vector2(0, 2), new Vector2(2, 0)), true },
        { "parallel", MathfHelper.IsLinesIntersect(O, new Vector2(2, 0), new Vector2(0, 1), new Vector2(2, 1)), false },
        { "apart", MathfHelper.IsLinesIntersect(O, new Vector2(1, 1), new Vector2(2, 0), new Vector2(3, -1)), false },
        { "touching at an end", MathfHelper.IsLinesIntersect(O, new Vector2(2, 0), new Vector2(1, 0), new Vector2(1, 5)), true },
        { "collinear overlapping", MathfHelper.IsLinesIntersect(O, new Vector2(2, 0), new Vector2(1, 0), new Vector2(3, 0)), true },
        { "collinear apart", MathfHelper.IsLinesIntersect(O, new Vector2(1, 0), new Vector2(2, 0), new Vector2(3, 0)), false },
        { "on line", MathfHelper.IsOnLine(new Vector3(1, 0.05f, 0), Vector3.Zero, new Vector3(2, 0, 0)), true },
        { "off line", MathfHelper.IsOnLine(new Vector3(1, 0.5f, 0), Vector3.Zero, new Vector3(2, 0, 0)), false },
        { "beyond the end", MathfHelper.IsOnLine(new Vector3(3, 0, 0), Vector3.Zero, new Vector3(2, 0, 0)), false },
    };

    [Theory]
    [MemberData(nameof(GeometryCases))]
    public void GeometryHelpers(string label, bool actual, bool expected) => Assert.True(actual == expected, label);

    [Fact]
    public void MatrixIndexesSearchColumnByColumn()
    {
        var m = new[,] { { 1, 2, 9 }, { 9, 4, 5 } };
        Assert.Equal((1, 0), m.GetIndexes(9));
        Assert.Equal((0, 1), m.GetIndexes(2));
        Assert.Equal((-1, -1), m.GetIndexes(7));
    }

    [Fact]
    public void NeighboursAreTheClippedSquareRowByRow()
    {
        var m = new[,] { { 1, 2, 3, 4 }, { 5, 6, 7, 8 }, { 9, 10, 11, 12 } };
        Assert.Equal([1, 2, 3, 5, 6, 7, 9, 10, 11], m.GetNeighbours(6, 1));
        Assert.Equal([1, 2, 5, 6], m.GetNeighbours(1, 1));
        Assert.Equal([7], m.GetNeighbours(7, 0));
        Assert.Equal(Enumerable.Range(1, 12), m.GetNeighbours(12, 5));
        Assert.Empty(m.GetNeighbours(99, 1));
    }

    private sealed class Marker : Component { }

    [Fact]
    public void TransformHelpers()
    {
        using var e = new TestEngine();
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform) { Tag = "Carpet" };
        var b = new GameObject("b", root.Transform) { Tag = "Other" };
        var c = new GameObject("c", a.Transform) { Tag = "Carpet" };
        var ma = a.AddComponent<Marker>();
        b.AddComponent<Marker>();
        var mc = c.AddComponent<Marker>();
        c.SetActive(false);

        Assert.Equal([ma, mc], root.Transform.GetComponentsInChildrenWithTag<Marker>("Carpet"));
        Assert.Same(ma, root.Transform.GetComponentInChildrenWithTag<Marker>("Carpet"));
        Assert.Null(root.Transform.GetComponentInChildrenWithTag<Marker>("None"));
        Assert.Equal([ma], HelperTransform.GetComponentsInChildrenWithTag<Marker>(root, "Carpet", false));
        Assert.Equal([ma, mc], HelperTransform.GetComponentsInChildrenWithTag<Marker>(root, "Carpet", true));

        var t = a.Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.AddLocalZ(2);
        Assert.Equal(new Vector3(1, 2, 5), t.LocalPosition);
        t.LocalRotation = Quat.Euler(10, 20, 30);
        t.LocalScale = new Vector3(2, 2, 2);
        t.ResetTransform();
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (t.LocalPosition, t.LocalRotation, t.LocalScale));
    }

    [Fact]
    public async Task AwaitingATimeSpanCompletes()
    {
        await TimeSpan.FromMilliseconds(1);
        await TimeSpan.Zero;
    }

    [Fact]
    public void ReadOnlyValuesComeFromAuthoredData()
    {
        var count = JsonSerializer.Deserialize<ReadOnlyInt>("{\"_value\":5}")!;
        Assert.Equal(5, count.Value);
        Assert.Equal(5, (int)count);
        Assert.Equal("hi", (string)JsonSerializer.Deserialize<ReadOnlyString>("{\"_value\":\"hi\"}")!);
        Assert.Equal("", new ReadOnlyString().Value);
        Assert.Equal(0.5f, new ReadOnlyFloat(0.5f).Value);
    }

    [Fact]
    public void ListWrapperIndexesItsList()
    {
        var points = new ListWrapper { myList = [Vector3.Zero, Vector3.One] };
        points[0] = Vector3.UnitX;
        Assert.Equal(Vector3.UnitX, points.myList[0]);
        Assert.Equal(Vector3.One, points[1]);
    }
}
