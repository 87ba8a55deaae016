/*
 * Pins down how preference values are stored and what the readers do with missing, damaged or
 * mistyped data. Array records are Base64 text whose first byte is a type tag; string arrays add a
 * separator and the joined text, while bools and longs go in as plain ints. Some tests compare the
 * raw stored text with a fixed expectation, others write and read back, and others plant a bad
 * record and expect an empty array with one logged error. PlayerPrefs needs a running engine, so
 * tests that touch the store start a TestEngine first. Changing an expected record here means that
 * data already saved no longer reads the same.
 */
using System.Numerics;
using Brevant.Utilities;
using Engine;
using TestSupport;
using Xunit;
using Color = Engine.Color;

namespace Framework.Tests;

public class PreferenceExtensionsTests
{
    /// <summary>
    /// Undoes the Base64 step and returns upper-case hex, so expected values must be written in
    /// upper case too.
    /// </summary>
    private static string StoredHex(string key) => Convert.ToHexString(Convert.FromBase64String(PlayerPrefs.GetString(key)));

    /// <summary>
    /// Bypasses the setters, so a test can plant a record that they would not write.
    /// </summary>
    private static void StoreHex(string key, string hex) => PlayerPrefs.SetString(key, Convert.ToBase64String(Convert.FromHexString(hex)));

    /// <summary>
    /// Each row holds a label, a write to the given key and the bytes expected in hex. For [1,
    /// 256], the tag 01 is followed by 01000000 and 00010000, each int with its low byte first. The
    /// "as floats" rows carry the float array's tag, because a single vector or colour is stored as
    /// a float array and not under the tag of its own array type.
    /// </summary>
    public static TheoryData<string, Func<string, bool>, string> Records => new()
    {
        { "int array", k => PreferenceExtensions.SetIntArray(k, [1, 256]), "010100000000010000" },
        { "negative int", k => PreferenceExtensions.SetIntArray(k, [-2]), "01FEFFFFFF" },
        { "float array", k => PreferenceExtensions.SetFloatArray(k, [1f, -2.5f]), "000000803F000020C0" },
        { "empty float array", k => PreferenceExtensions.SetFloatArray(k, []), "00" },
        { "vector2 array", k => PreferenceExtensions.SetVector2Array(k, [new Vector2(1, 2)]), "040000803F00000040" },
        { "vector3 array", k => PreferenceExtensions.SetVector3Array(k, [new Vector3(1, 2, 3)]), "050000803F0000004000004040" },
        { "quaternion array", k => PreferenceExtensions.SetQuaternionArray(k, [new Quaternion(0, 0, 0, 1)]), "060000000000000000000000000000803F" },
        { "color array", k => PreferenceExtensions.SetColorArray(k, [new Color(1, 0, 0, 0.5f)]), "070000803F00000000000000000000003F" },
        { "vector3 as floats", k => PreferenceExtensions.SetVector3(k, new Vector3(1, 2, 3)), "000000803F0000004000004040" },
        { "colour as floats", k => PreferenceExtensions.SetColor(k, new Color(1, 0, 0, 0.5f)), "000000803F00000000000000000000003F" },
        // Nine booleans: tag, count 9, then 1000_0001 and 0000_0001 (bit i of byte i / 8, low bit first).
        { "bool array of 9", k => PreferenceExtensions.SetBoolArray(k, [true, false, false, false, false, false, false, true, true]), "02090000008101" },
        { "empty bool array", k => PreferenceExtensions.SetBoolArray(k, []), "0200000000" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void RecordsAreLittleEndianWithTagByte(string kind, Func<string, bool> write, string expectedHex)
    {
        using var e = new TestEngine();
        // The label serves only as the failure message, to tell which row broke.
        Assert.True(write("k"), kind);
        Assert.Equal(expectedHex, StoredHex("k"));
    }

    [Fact]
    public void IntArrayRecordMatchesTheDocumentedText()
    {
        using var e = new TestEngine();
        PreferenceExtensions.SetIntArray("scores", [1, 256]);
        // Uses the same input as the "int array" row but checks the final text, so a change to the
        // text encoding is caught as well as one to the bytes.
        Assert.Equal("AQEAAAAAAQAA", PlayerPrefs.GetString("scores"));
    }

    [Fact]
    public void StringArrayIsHeaderThenSeparatorThenStrings()
    {
        using var e = new TestEngine();
        Assert.True(PreferenceExtensions.SetStringArray("names", ["ab", "", "xyz"]));
        // The strings are joined with nothing between them, so "abxyz" can be cut back into
        // lengths 2, 0 and 3 only with the help of the header. This is how an empty entry
        // survives.
        Assert.Equal("AwIAAw==|abxyz", PlayerPrefs.GetString("names"));
        Assert.Equal(["ab", "", "xyz"], PreferenceExtensions.GetStringArray("names"));

        // The separator may appear inside the strings: only the first one splits.
        PreferenceExtensions.SetStringArray("pipes", ["a|b", "|"]);
        Assert.Equal(["a|b", "|"], PreferenceExtensions.GetStringArray("pipes"));

        PreferenceExtensions.SetStringArray("none", []);
        // An empty array still writes a header and a separator, so the key exists and reads back
        // empty without an error.
        Assert.Equal("Aw==|", PlayerPrefs.GetString("none"));
        Assert.Empty(PreferenceExtensions.GetStringArray("none"));
        e.Log.AssertNoErrors();
    }

    [Fact]
    public void EveryKindReadsBackWhatWasWritten()
    {
        using var e = new TestEngine();
        int[] ints = [int.MinValue, -1, 0, int.MaxValue];
        // NaN can be checked here because the comparison goes by Equals, under which NaN equals
        // itself, unlike with ==.
        float[] floats = [float.NaN, float.NegativeInfinity, -0.1f, float.Epsilon];
        Vector2[] v2 = [new(1.5f, -2)];
        Vector3[] v3 = [new(1, 2, 3), new(-4, 5.25f, 6)];
        Quaternion[] q = [Quat.Euler(10, 20, 30)];
        Color[] c = [new(0.1f, 0.2f, 0.3f, 0.4f), Color.White];
        // Seventeen values need three bytes, 8 + 8 + 1, so the last byte is only partly used and
        // the stored count has to say where the array ends.
        bool[] bools = Enumerable.Range(0, 17).Select(i => i % 3 == 0).ToArray();

        PreferenceExtensions.SetIntArray("i", ints);
        PreferenceExtensions.SetFloatArray("f", floats);
        PreferenceExtensions.SetVector2Array("v2", v2);
        PreferenceExtensions.SetVector3Array("v3", v3);
        PreferenceExtensions.SetQuaternionArray("q", q);
        PreferenceExtensions.SetColorArray("c", c);
        PreferenceExtensions.SetBoolArray("b", bools);
        PreferenceExtensions.SetVector2("one2", new Vector2(7, 8));
        PreferenceExtensions.SetQuaternion("oneq", q[0]);

        Assert.Equal(ints, PreferenceExtensions.GetIntArray("i"));
        Assert.Equal(floats, PreferenceExtensions.GetFloatArray("f"));
        Assert.Equal(v2, PreferenceExtensions.GetVector2Array("v2"));
        Assert.Equal(v3, PreferenceExtensions.GetVector3Array("v3"));
        Assert.Equal(q, PreferenceExtensions.GetQuaternionArray("q"));
        Assert.Equal(c, PreferenceExtensions.GetColorArray("c"));
        Assert.Equal(bools, PreferenceExtensions.GetBoolArray("b"));
        Assert.Equal(new Vector2(7, 8), PreferenceExtensions.GetVector2("one2"));
        Assert.Equal(q[0], PreferenceExtensions.GetQuaternion("oneq"));
        e.Log.AssertNoErrors();
    }

    /// <summary>
    /// Each row names a reader, a stored value with a prefix and the one error expected. Among the
    /// bool rows, 020A000000FF claims 10 values, which need two bytes, but only one follows. In the
    /// last "abxy" row the header asks for 2 + 0 + 3 = 5 characters and finds 4. A record with a
    /// valid size but another type's tag gives "is not a" instead of "Corrupt".
    /// </summary>
    public static TheoryData<string, string, string> Rejections => new()
    {
        // Tag + 5 bytes: not a whole number of floats, so corrupt even though the tag is wrong too.
        { "float", "b64:AQAAAAAA", "Corrupt preference file for k" },
        { "float", "hex:0101000000", "k is not a Float array" },
        { "int", "hex:000000803F", "k is not a Int32 array" },
        { "vector3", "hex:01010000000200000003000000", "k is not a Vector3 array" },
        { "vector2", "hex:040000803F", "Corrupt preference file for k" },
        { "color", "hex:", "Corrupt preference file for k" },
        { "bool", "hex:02090000", "Corrupt preference file for k" },
        { "bool", "hex:0100000000", "k is not a boolean array" },
        { "bool", "hex:02FFFFFFFF", "Corrupt preference file for k" },
        { "bool", "hex:020A000000FF", "Corrupt preference file for k" },
        { "string", "text:abxyz", "Corrupt preference file for k" },
        { "string", "text:Aw|ab", "Corrupt preference file for k" },
        { "string", "text:AQIAAw==|abxyz", "k is not a string array" },
        { "string", "text:AwIAAw==|abxy", "Corrupt preference file for k" },
        { "int", "text:not base64!", "Corrupt preference file for k" },
        { "string", "text:@@@@|ab", "Corrupt preference file for k" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void RejectedRecordsLogOneErrorAndReadEmpty(string reader, string stored, string expectedError)
    {
        using var e = new TestEngine();
        // Cuts at the first colon only. Just the hex: prefix changes how the value is stored; b64:
        // and text: values go in exactly as written.
        string value = stored[(stored.IndexOf(':') + 1)..];
        if (stored.StartsWith("hex:")) StoreHex("k", value);
        else PlayerPrefs.SetString("k", value);

        // The last arm serves "string" and also any name not listed, so a row for another reader
        // needs an arm of its own.
        Array result = reader switch
        {
            "float" => PreferenceExtensions.GetFloatArray("k"),
            "int" => PreferenceExtensions.GetIntArray("k"),
            "vector2" => PreferenceExtensions.GetVector2Array("k"),
            "vector3" => PreferenceExtensions.GetVector3Array("k"),
            "color" => PreferenceExtensions.GetColorArray("k"),
            "bool" => PreferenceExtensions.GetBoolArray("k"),
            _ => PreferenceExtensions.GetStringArray("k"),
        };

        Assert.Empty(result);
        // Compares the whole error list, so a second message for the same bad record would fail
        // too.
        Assert.Equal([expectedError], e.Log.Errors);
    }

    [Fact]
    public void ScoresStoredAsFloatsAreNotAnIntArray()
    {
        using var e = new TestEngine();
        // A float and an int both take four bytes, so the size fits either type and only the tag
        // tells them apart.
        PreferenceExtensions.SetFloatArray("scores", [1f]);
        Assert.Empty(PreferenceExtensions.GetIntArray("scores"));
        Assert.Equal(["scores is not a Int32 array"], e.Log.Errors);
    }

    [Fact]
    public void StringArrayWriterRefusesWhatCannotBeReadBack()
    {
        using var e = new TestEngine();
        // Both writes are refused as a whole: not even the valid "a" and "b" are stored, and the
        // key stays absent.
        Assert.False(PreferenceExtensions.SetStringArray("k", ["a", null, "b"]));
        Assert.False(PreferenceExtensions.SetStringArray("k", [new string('x', 256)]));
        Assert.False(PreferenceExtensions.HasKey("k"));
        Assert.Equal(
            ["Can't save null entries in the string array when setting k",
             "Can't save strings longer than 255 characters in the string array when setting k"],
            e.Log.Errors);

        // 255 is the greatest allowed length. The "y" after it shows that the reader still finds
        // where the long string ends.
        var longest = new string('x', 255);
        Assert.True(PreferenceExtensions.SetStringArray("k", [longest, "y"]));
        Assert.Equal([longest, "y"], PreferenceExtensions.GetStringArray("k"));
    }

    [Fact]
    public void SettersAnswerFalseWhenTheStoreFails()
    {
        // Starts and disposes an engine at once, so that none is running for the calls below.
        using (new TestEngine()) { }
        // No engine running: the store itself throws.
        Assert.False(PreferenceExtensions.SetBool("k", true));
        // The setters must turn the store's exception into false. Letting it escape would fail the
        // test before its assertion is reached.
        Assert.False(PreferenceExtensions.SetIntArray("k", [1]));
        Assert.False(PreferenceExtensions.SetVector3("k", Vector3.One));
        Assert.False(PreferenceExtensions.SetBoolArray("k", [true]));
        Assert.False(PreferenceExtensions.SetStringArray("k", ["a"]));
    }

    [Fact]
    public void NothingIsSavedByTheSetters()
    {
        using var e = new TestEngine();
        PreferenceExtensions.SetIntArray("k", [1]);
        PreferenceExtensions.SetBool("b", true);
        // A setter changes the stored value but does not write the file, so getting it onto disk
        // is a separate step for the caller.
        Assert.False(File.Exists(Path.Combine(e.DataPath, "prefs.json")));
    }

    [Fact]
    public void MissingKeysGiveEmptyArraysOrTheFilledDefault()
    {
        using var e = new TestEngine();
        Assert.Empty(PreferenceExtensions.GetIntArray("none"));
        Assert.Empty(PreferenceExtensions.GetStringArray("none"));
        Assert.Empty(PreferenceExtensions.GetBoolArray("none"));
        // The arguments after the key are the fill value and the length: 7 and 3 give three
        // sevens. Without them a missing key gives an empty array.
        Assert.Equal([7, 7, 7], PreferenceExtensions.GetIntArray("none", 7, 3));
        Assert.Equal(["x", "x"], PreferenceExtensions.GetStringArray("none", "x", 2));
        Assert.Equal([true], PreferenceExtensions.GetBoolArray("none", true, 1));
        Assert.Equal([Vector3.One, Vector3.One], PreferenceExtensions.GetVector3Array("none", Vector3.One, 2));

        // Present key: the stored array, whatever the default size.
        PreferenceExtensions.SetIntArray("some", [1, 2]);
        // The default length of 5 neither pads nor replaces the two stored values.
        Assert.Equal([1, 2], PreferenceExtensions.GetIntArray("some", 7, 5));
        e.Log.AssertNoErrors();
    }

    [Fact]
    public void SingleValuesFallBackWhenTooFewFloatsAreStored()
    {
        using var e = new TestEngine();
        // One float is too few for each type read below: Vector2 needs two, Vector3 three,
        // Quaternion and Color four.
        PreferenceExtensions.SetFloatArray("short", [1f]);

        Assert.Equal(Vector2.Zero, PreferenceExtensions.GetVector2("short"));
        // The key exists, so the caller's default is not used and the result is zero. The default
        // applies only when the key is missing, as the last two checks show.
        Assert.Equal(Vector3.Zero, PreferenceExtensions.GetVector3("short", Vector3.One));
        Assert.Equal(Quaternion.Identity, PreferenceExtensions.GetQuaternion("short"));
        Assert.Equal(new Color(0, 0, 0, 0), PreferenceExtensions.GetColor("short"));

        Assert.Equal(Vector3.One, PreferenceExtensions.GetVector3("none", Vector3.One));
        Assert.Equal(Color.Red, PreferenceExtensions.GetColor("none", Color.Red));
    }

    [Fact]
    public void BoolsAreOneOrZero()
    {
        using var e = new TestEngine();
        Assert.True(PreferenceExtensions.SetBool("on", true));
        PreferenceExtensions.SetBool("off", false);
        // Only a stored 1 reads as true, so 2 gives false instead of counting as any non-zero
        // value.
        PlayerPrefs.SetInt("two", 2);

        Assert.Equal(1, PlayerPrefs.GetInt("on"));
        Assert.Equal(0, PlayerPrefs.GetInt("off"));
        Assert.True(PreferenceExtensions.GetBool("on"));
        // A stored 0 wins over the default of true, which is used only for a missing key.
        Assert.False(PreferenceExtensions.GetBool("off", true));
        Assert.False(PreferenceExtensions.GetBool("two"));
        Assert.True(PreferenceExtensions.GetBool("none", true));
        Assert.False(PreferenceExtensions.GetBool("none"));
    }

    /// <summary>
    /// The values include ones whose low half has its top bit set. That half is then a negative
    /// int, which is where joining the halves can go wrong.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-2L)]
    [InlineData(0x1_8000_0000L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void LongsAreStoredAsTwoHalves(long value)
    {
        using var e = new TestEngine();
        PreferenceExtensions.SplitLong(value, out int low, out int high);
        PreferenceExtensions.SetLong("t", value);

        Assert.Equal(low, PlayerPrefs.GetInt("t_lowBits"));
        Assert.Equal(high, PlayerPrefs.GetInt("t_highBits"));
        // The uint cast stops the low half from being sign-extended. For 0x1_8000_0000 the low
        // half is int.MinValue; widened as a signed int it would set all the upper bits and wipe
        // out the high half of 1.
        Assert.Equal(value, ((long)high << 32) | (uint)low);
        Assert.Equal(value, PreferenceExtensions.GetLong("t"));
        Assert.Equal(value, PreferenceExtensions.GetLong("none", value));
    }

    [Fact]
    public void SplitLongHalves()
    {
        // Bit 32 goes to the high half, giving 1. Bit 31 is the sign bit of the low half, giving
        // int.MinValue. This is plain arithmetic, so no engine is needed.
        PreferenceExtensions.SplitLong(0x1_8000_0000L, out int low, out int high);
        Assert.Equal(int.MinValue, low);
        Assert.Equal(1, high);
    }

    [Fact]
    public void ShowArrayTypeNamesTheTag()
    {
        using var e = new TestEngine();
        PreferenceExtensions.SetIntArray("scores", [1]);
        PreferenceExtensions.SetStringArray("names", ["a"]);
        PreferenceExtensions.SetVector3("pos", Vector3.One);
        PlayerPrefs.SetString("empty", "");

        foreach (var key in new[] { "scores", "names", "pos", "empty" }) PreferenceExtensions.ShowArrayType(key);

        // Four keys are asked about but three messages come back: "empty" adds none. "pos" is
        // reported as a Float array because a single vector is stored as floats.
        Assert.Equal(["scores is a Int32 array", "names is a String array", "pos is a Float array"], e.Log.Messages);
    }
}
