/*
 * Pins the exact bytes that the generated messages write and the way they read bytes back. The
 * golden table drives one round-trip theory: build, write, compare with hex, parse, write again.
 * The remaining tests cover what a plain round trip hides, such as unknown fields, repeated keys,
 * malformed input, null setters, oneof switching, merging and JSON text. Hex and Bytes convert
 * between byte arrays and the spaced lower-case hex used throughout, so expected values must be
 * written in that form.
 */
using Google.Protobuf;
using Quarn.Io.GameConfig.Proto.Config.V3.Resources;
using Quarn.Io.GameConfig.Proto.Config.V6.Resources;
using Quarn.Io.GameConfig.Proto.Config.V6.Services;
using Quarn.Io.GameConfig.Proto.GDPR.V1.Services;
using Quarn.Io.GameConfig.Proto.PostInit.V2.Services;
using Quarn.Io.Tebra.Client.Event;
using Quarn.Io.Tebra.Core.Event;
using Zarvo.Proto;
using ReplyConfig = Quarn.Io.GameConfig.Proto.Config.V6.Resources.Config;
using PostInitNothing = Quarn.Io.GameConfig.Proto.PostInit.V2.Services.Nothing;

namespace Velmora3D.Schemas.Tests;

public class WireFormatTests
{
    /// <summary>
    /// Each key is both the lookup key and the case name; Build is a delegate so that a run gets a
    /// fresh message. To read the hex, split it into tags and payloads: a tag is the field number
    /// times 8 plus the wire type (0 varint, 1 eight bytes, 2 length-prefixed, 5 four bytes),
    /// itself stored as a varint. So 0a is field 1 with a length, and aa 01 is 170, field 21 with a
    /// length. Negative int32 and enum values are widened to 64 bits first, which is why -1 takes
    /// ten bytes.
    /// </summary>
    private static readonly Dictionary<string, (Func<IMessage> Build, string Hex)> Golden = new()
    {
        ["all defaults write nothing"] = (() => new GetConfigRequest(), ""),
        ["negative int32 is a ten-byte varint"] = (() => new LevelEventInfo { LevelProgress = -1 }, "08 ff ff ff ff ff ff ff ff ff 01"),
        ["negative enum number is a ten-byte varint"] = (
            () => new Condition { Operator = (LevelConditionOperator)(-2) }, "10 fe ff ff ff ff ff ff ff ff 01"),
        ["map entries go in insertion order"] = (
            () => new GameConfig { Values = { ["b"] = "2", ["a"] = "1" } },
            "0a 06 0a 01 62 12 01 32 0a 06 0a 01 61 12 01 31"),
        ["present empty sub-messages write tag and length 0"] = (
            () => new Event { Device = new Device(), AppInfo = new AppInfo() }, "4a 00 52 00"),
        ["nested empty identifier is still written"] = (
            () => new TriggerRequest { CustomerData = new CustomerData { Id = new Identifier() } }, "2a 02 0a 00"),
        ["field 16 and up take two-byte tags"] = (() => new GetConfigRequest { AdvertisingId = "x" }, "aa 01 01 78"),
        ["highest localization field"] = (() => new Localization { WarningTitle = "t" }, "9a 03 01 74"),
        ["double_value travels as text"] = (() => new ParameterValue { DoubleValue = "0.25" }, "12 04 30 2e 32 35"),
        ["set oneof member at default is written"] = (() => new ParameterValue { IntValue = 0 }, "18 00"),
        ["revenue event type"] = (() => new EventConfig { Type = EventType.Revenue }, "38 04"),
        ["unspecified event type is left out"] = (() => new EventConfig { Type = EventType.Unspecified }, ""),
        ["segments request platform"] = (() => new GetSegmentsRequest { Platform = Platform.Ios }, "10 02"),
        ["consent false writes fields 1 and 3 only"] = (
            () => new GiveConsentRequest { AdvertisingId = "a", AdsConsent = false, AppBundleId = "b" }, "0a 01 61 1a 01 62"),
        ["negative zero float is left out"] = (() => new GetConversionValueRequest { SumRevenue = -0f }, ""),
        ["float is four little-endian bytes"] = (() => new GetConversionValueRequest { SumRevenue = 1.5f }, "b5 01 00 00 c0 3f"),
        ["metadata with only created_at"] = (() => new EventMetadata { CreatedAt = 1_700_000_000_000 }, "08 80 d0 95 ff bc 31"),
        ["receivers in list order"] = (
            () => new Segment { Receivers = { new ReceiverNetwork { Prefix = "p" }, new ReceiverNetwork() } }, "2a 03 12 01 70 2a 00"),
        ["batch of events in order"] = (
            () => new Events { Events_ = { new Event { ID = "1" }, new Event { ID = "2" }, new Event { ID = "3" } } },
            "0a 03 0a 01 31 0a 03 0a 01 32 0a 03 0a 01 33"),
        ["first event timestamp is unsigned"] = (() => new Event { FirstEventTimestamp = ulong.MaxValue }, "28 ff ff ff ff ff ff ff ff ff 01"),
        ["trigger writes fields in number order"] = (
            () => new TriggerRequest
            {
                EventMetadata = new EventMetadata { CreatedAt = 1 },
                CustomerData = new CustomerData(),
                Events = { new ClientEvent { EventConfigId = "e" } },
                SegmentId = "s",
                Platform = Platform.Ios,
                AppBundleId = "a",
            },
            "0a 01 61 10 02 1a 01 73 22 03 0a 01 65 2a 00 32 02 08 01"),
    };

    public static TheoryData<string> GoldenCases() => new(Golden.Keys);

    [Theory]
    [MemberData(nameof(GoldenCases))]
    public void Write_MatchesGoldenBytes(string name)
    {
        var (build, hex) = Golden[name];
        var message = build();

        var bytes = message.ToByteArray();

        Assert.Equal(hex, Hex(bytes));
        // CalculateSize is worked out apart from the writing and sets the size of the buffer, so
        // the two must agree for each message.
        Assert.Equal(bytes.Length, message.CalculateSize());
        // Writing the parsed message again shows that the parser kept each field, since a dropped
        // one would shorten the output.
        Assert.Equal(hex, Hex(message.Descriptor.Parser.ParseFrom(bytes).ToByteArray()));
    }

    [Fact]
    public void Parse_NegativeZeroFloatReadsBackAsPositiveZero_AndDiffersFromIt()
    {
        // Negative zero compares equal to the default, so the field is not written and the parser
        // leaves positive zero behind.
        var negative = new GetConversionValueRequest { SumRevenue = -0f };
        var back = GetConversionValueRequest.Parser.ParseFrom(negative.ToByteArray());

        Assert.True(float.IsPositive(back.SumRevenue));
        // The messages still differ because generated equality compares floats by their bits,
        // whereas == would call both zeros equal.
        Assert.NotEqual(negative, back);
    }

    /// <summary>
    /// In the first row, ba 02 is 314, which is 39 * 8 + 2: field 39 with a length, here two bytes
    /// long. In the last row, 0d is field 1 with wire type 5, followed by four raw bytes.
    /// </summary>
    public static TheoryData<string, string> UnknownFieldCases() => new()
    {
        // Field 39 was never assigned in the consent texts.
        { nameof(Localization), "0a 01 78 ba 02 02 68 69" },
        // Fields in an empty reply are kept but mean nothing.
        { nameof(PostInitNothing), "08 07 12 01 7a" },
        // A known number with an unexpected wire type is unknown too.
        { nameof(ConversionValue), "0d 01 02 03 04" },
    };

    [Theory]
    [MemberData(nameof(UnknownFieldCases))]
    public void Parse_UnknownFields_AreKeptThroughCloneAndWrittenBack(string type, string hex)
    {
        // Names not listed fall through to ConversionValue, so a new row for another type needs
        // its own arm here.
        MessageParser parser = type switch
        {
            nameof(Localization) => Localization.Parser,
            nameof(PostInitNothing) => PostInitNothing.Parser,
            _ => ConversionValue.Parser,
        };
        var message = parser.ParseFrom(Bytes(hex));
        // This copy comes from writing and parsing again; the generated Clone method is exercised
        // separately through CloneOf below.
        var clone = message.Descriptor.Parser.ParseFrom(message.ToByteArray());

        Assert.Equal(hex, Hex(message.ToByteArray()));
        Assert.Equal(hex, Hex(CloneOf(message).ToByteArray()));
        Assert.Equal(message, clone);
        // Unknown fields count in equality. Two of the three inputs hold nothing else, so ignoring
        // them would make those messages equal to an empty one.
        Assert.NotEqual(message, parser.ParseFrom([]));
    }

    [Fact]
    public void Parse_UnknownConsentText_NeverReachesJsonCopy()
    {
        var texts = Localization.Parser.ParseFrom(Bytes("0a 01 78 ba 02 02 68 69"));

        // The JSON formatter prints fields the descriptor knows, so field 39 stays in the binary
        // form but is absent from the text.
        Assert.Equal("""{ "id": "x" }""", texts.ToString());
    }

    [Fact]
    public void Parse_RepeatedMapKey_KeepsLaterValueInFirstPlace()
    {
        // a=1, b=2, a=3
        var config = GameConfig.Parser.ParseFrom(Bytes("0a 06 0a 01 61 12 01 31 0a 06 0a 01 62 12 01 32 0a 06 0a 01 61 12 01 33"));

        // The second entry for a overwrites the value but does not move the key, so a still comes
        // before b.
        Assert.Equal([("a", "3"), ("b", "2")], config.Values.Select(kv => (kv.Key, kv.Value)));
    }

    [Fact]
    public void Parse_MapEntryWithoutValue_HoldsEmptyText()
    {
        var config = GameConfig.Parser.ParseFrom(Bytes("0a 03 0a 01 6b"));

        // The entry holds three bytes, just the key k. The missing value takes its type's default,
        // so the key is present and the indexer does not throw.
        Assert.Equal("", config.Values["k"]);
    }

    [Fact]
    public void Parse_RepeatedScalarTakesLast_RepeatedMessageMerges()
    {
        // text_id 1 then 2; data twice, one with text_id and one with a button.
        var variant = OptinConfig.Parser.ParseFrom(Bytes("22 01 41 0a 02 18 05 0a 04 0a 02 08 01 12 01 61"));

        // The first data block (18 05) carries the text id and the second carries one button. Both
        // survive because a second occurrence of a message field merges into the first instead of
        // replacing it.
        Assert.Equal(5, variant.Data.TextId);
        Assert.Equal(1, Assert.Single(variant.Data.Buttons).Option);
        Assert.Equal("a", variant.Identifier);
    }

    /// <summary>
    /// The last row is the limit case: ten bytes with the continuation bit set. The golden row for
    /// -1 has nine such bytes and then 01, which is the longest valid varint.
    /// </summary>
    public static TheoryData<string> MalformedInputs() => new()
    {
        "0a 05 61",          // length beyond the end
        "08 ff ff",          // truncated varint
        "00 01",             // field number 0
        "08 ff ff ff ff ff ff ff ff ff ff 01", // varint longer than ten bytes
    };

    [Theory]
    [MemberData(nameof(MalformedInputs))]
    public void Parse_MalformedInput_FailsWithInvalidMessage(string hex)
    {
        Assert.Throws<InvalidProtocolBufferException>(() => Optin.Parser.ParseFrom(Bytes(hex)));
    }

    [Fact]
    public void Empty_Replies_ParseToDefaults()
    {
        Assert.False(EventResponse.Parser.ParseFrom([]).Success);
        Assert.Equal(0, ConversionValue.Parser.ParseFrom([]).Value);
        Assert.Empty(GetSegmentsResponse.Parser.ParseFrom([]).Segments);
        // Absent sub-messages read as null while repeated fields read as empty lists, so callers
        // must check the former for null and can loop over the latter directly.
        var reply = ReplyConfig.Parser.ParseFrom([]);
        Assert.Null(reply.Stepback);
        Assert.Null(reply.Gdpr);
        Assert.Empty(reply.Thresholds);
    }

    [Fact]
    public void StringSetter_RefusesNull_AndKeepsOldText()
    {
        var request = new GetConfigRequest { Os = "android" };
        var value = new ParameterValue { IntValue = 4 };

        var error = Assert.Throws<ArgumentNullException>(() => request.Os = null!);
        // The null check has to run before the oneof changes its case; otherwise the refused
        // assignment would already have dropped IntValue, which the last assertion would catch.
        Assert.Throws<ArgumentNullException>(() => value.StringValue = null!);

        Assert.Equal("value", error.ParamName);
        Assert.Equal("android", request.Os);
        Assert.Equal(ParameterValue.ValueOneofCase.IntValue, value.ValueCase);
    }

    [Fact]
    public void Oneof_SettingAnotherMember_ReplacesTheFirst()
    {
        var value = new ParameterValue { StringValue = "s" };
        value.IntValue = 7;

        Assert.Equal(ParameterValue.ValueOneofCase.IntValue, value.ValueCase);
        // Reading a member that is not set returns its default and does not throw, so ValueCase is
        // the way to tell which one is set.
        Assert.Equal("", value.StringValue);

        var info = new EventInfo { LevelEventInfo = new LevelEventInfo() };
        // Assigning null to a message member clears the whole oneof, and the case goes back to
        // None.
        info.LevelEventInfo = null;
        Assert.Equal(EventInfo.InfoOneofCase.None, info.InfoCase);
    }

    [Fact]
    public void Merge_MapReplacesPresentKey_AndNeverResetsToDefault()
    {
        var target = new GameConfig { Values = { ["a"] = "1", ["b"] = "2" } };
        // Maps merge key by key: b takes the new value in its old place, and a, absent from the
        // source, is left alone.
        target.MergeFrom(new GameConfig { Values = { ["b"] = "3" } });
        Assert.Equal([("a", "1"), ("b", "3")], target.Values.Select(kv => (kv.Key, kv.Value)));

        var request = new GetConfigRequest { Os = "android", AttStatus = 3 };
        // A source field at its default looks the same as one not set, so AttStatus 0 is skipped
        // and 3 stays. Merging therefore cannot reset such a field; assign it directly.
        request.MergeFrom(new GetConfigRequest { AttStatus = 0, Locale = "en_US" });
        Assert.Equal(("android", 3L, "en_US"), (request.Os, request.AttStatus, request.Locale));
    }

    [Fact]
    public void Condition_UnnamedOperatorNumber_SurvivesParseCloneAndWrite()
    {
        // The bytes are field 2 with varint 9. The number is kept as a cast enum value instead of
        // being rejected or moved to the unknown fields.
        var condition = Condition.Parser.ParseFrom(Bytes("10 09"));

        Assert.Equal(9, (int)condition.Operator);
        Assert.Equal("10 09", Hex(condition.Clone().ToByteArray()));
    }

    [Fact]
    public void ToString_UsesJsonNames_AndQuotedLongs()
    {
        var trigger = new TriggerRequest
        {
            SegmentId = "s",
            Platform = Platform.Ios,
            CustomerData = new CustomerData(),
            EventMetadata = new EventMetadata { CreatedAt = 5 },
        };

        // Keys come in field number order, not in the order of the initializer. A present but
        // empty message prints as { }, and 64-bit integers are quoted because JSON readers may
        // hold numbers as doubles and lose digits.
        Assert.Equal(
            """{ "platform": "PLATFORM_IOS", "segmentId": "s", "CustomerData": { }, "eventMetadata": { "createdAt": "5" } }""",
            trigger.ToString());
    }

    /// <summary>
    /// IMessage has no Clone of its own; the generated classes declare it with their own return
    /// type, so it is called by reflection. EmptyTypes selects the overload without parameters.
    /// </summary>
    internal static IMessage CloneOf(IMessage message) =>
        (IMessage)message.GetType().GetMethod("Clone", Type.EmptyTypes)!.Invoke(message, null)!;

    /// <summary>
    /// The bytes 0a and 01 first become "0a01" and are then cut into pairs, giving "0a 01". The
    /// single switch arm is there to name the intermediate string.
    /// </summary>
    internal static string Hex(byte[] bytes) => Convert.ToHexString(bytes).ToLowerInvariant() switch
    {
        var s => string.Join(" ", Enumerable.Range(0, s.Length / 2).Select(i => s.Substring(i * 2, 2))),
    };

    /// <summary>
    /// Spaces are for the reader and are removed first. An odd number of digits or a non-hex
    /// character throws FormatException, so a mistyped row fails here and not in the parser.
    /// </summary>
    internal static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
