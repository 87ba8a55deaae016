using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Velmora3D.Schemas.Tests;

public class RoundTripTests
{
    public static TheoryData<string> MessageNames() => new(SchemaTable.AllMessages().Select(m => m.FullName));

    [Theory]
    [MemberData(nameof(MessageNames))]
    public void EveryFieldSet_SurvivesWriteAndParse(string fullName)
    {
        var descriptor = SchemaTable.AllMessages().Single(m => m.FullName == fullName);
        var message = Filled(descriptor, depth: 0);

        var parsed = descriptor.Parser.ParseFrom(message.ToByteArray());

        Assert.Equal(message, parsed);
        Assert.Equal(message.GetHashCode(), parsed.GetHashCode());
        Assert.All(Written(descriptor), field => Assert.True(IsSet(field, parsed), field.Name + " did not come back"));
    }

    [Theory]
    [MemberData(nameof(MessageNames))]
    public void Clone_IsEqualAndSharesNothing(string fullName)
    {
        var descriptor = SchemaTable.AllMessages().Single(m => m.FullName == fullName);
        var source = Filled(descriptor, depth: 0);
        var before = source.ToByteArray();

        var clone = WireFormatTests.CloneOf(source);
        Assert.Equal(source, clone);
        foreach (var field in Written(descriptor)) Scribble(field, clone);

        Assert.Equal(before, source.ToByteArray());
        if (Written(descriptor).Any()) Assert.NotEqual(source, clone);
    }

    // Of each oneof group only its last member stays set.
    private static IEnumerable<FieldDescriptor> Written(MessageDescriptor descriptor) =>
        descriptor.Fields.InDeclarationOrder()
            .Where(f => f.RealContainingOneof is not { } group || group.Fields[^1] == f);

    private static IMessage Filled(MessageDescriptor descriptor, int depth)
    {
        var message = (IMessage)Activator.CreateInstance(descriptor.ClrType)!;
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            if (field.IsMap)
            {
                var map = (IDictionary)field.Accessor.GetValue(message);
                map["k1"] = "v1";
                map["k0"] = "v0";
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                list.Add(Sample(field, depth));
                list.Add(Sample(field, depth));
            }
            else
            {
                field.Accessor.SetValue(message, Sample(field, depth));
            }
        }
        return message;
    }

    private static object Sample(FieldDescriptor field, int depth) => field.FieldType switch
    {
        FieldType.String => field.Name + "-é",
        FieldType.Bool => true,
        FieldType.Int32 => -field.FieldNumber,
        FieldType.Int64 => -1_000_000_000_000L * field.FieldNumber,
        FieldType.UInt64 => ulong.MaxValue - (ulong)field.FieldNumber,
        FieldType.Float => 0.5f + field.FieldNumber,
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, field.EnumType.Values[^1].Number),
        // Deep enough to reach every nested type of these schemas.
        FieldType.Message => depth < 4 ? Filled(field.MessageType, depth + 1) : Activator.CreateInstance(field.MessageType.ClrType)!,
        var other => throw new NotSupportedException(other.ToString()),
    };

    private static bool IsSet(FieldDescriptor field, IMessage message)
    {
        var value = field.Accessor.GetValue(message);
        return value switch
        {
            null => false,
            ICollection collection => collection.Count > 0,
            string text => text.Length > 0,
            bool flag => flag,
            IMessage => true,
            _ => !value.Equals(Activator.CreateInstance(value.GetType())),
        };
    }

    private static void Scribble(FieldDescriptor field, IMessage message)
    {
        var value = field.Accessor.GetValue(message);
        switch (value)
        {
            case IDictionary map:
                map["k1"] = "changed";
                break;
            case IList list:
                list.RemoveAt(0);
                break;
            case IMessage nested:
                foreach (var inner in Written(nested.Descriptor)) Scribble(inner, nested);
                break;
            default:
                field.Accessor.Clear(message);
                break;
        }
    }
}
