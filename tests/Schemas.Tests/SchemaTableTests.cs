/*
 * Checks generated protobuf and gRPC code against the rows of SchemaTable, using descriptors and
 * reflection. The data methods hand each theory nothing but strings (a path, a name), and the test
 * finds its row again with Single, so a missing or duplicate key throws before anything is
 * compared. Fields and enum values are turned into short text lines that must equal the table's
 * text exactly, in order. Services are checked through their descriptor, through the methods they
 * register on a recording binder, and through the shape of the client and server classes.
 */
using System.Reflection;
using Google.Protobuf.Reflection;
using Grpc.Core;

namespace Velmora3D.Schemas.Tests;

public class SchemaTableTests
{
    public static TheoryData<string> FilePaths() => new(SchemaTable.Files.Select(f => f.Path));

    public static TheoryData<string, string> Messages()
    {
        // The path travels with the message name because the test looks the message up inside one
        // file; the name alone would not say which file to search.
        var data = new TheoryData<string, string>();
        foreach (var file in SchemaTable.Files)
        foreach (var message in file.Messages)
            data.Add(file.Path, message.Name);
        return data;
    }

    public static TheoryData<string> EnumNames() => new(SchemaTable.Enums.Select(e => e.FullName));

    public static TheoryData<string> ServiceNames() => new(SchemaTable.Services.Select(s => s.FullName));

    [Theory]
    [MemberData(nameof(FilePaths))]
    public void File_MatchesTable(string path)
    {
        var row = SchemaTable.Files.Single(f => f.Path == path);
        var file = SchemaTable.DescriptorOf(row);

        Assert.Equal(path, file.Name);
        Assert.Equal(row.Package, file.Package);
        // The namespace is checked twice: as the option in the schema and, on the next line, as
        // the namespace the holder class really has.
        Assert.Equal(row.CodeNamespace, file.GetOptions().CsharpNamespace);
        Assert.Equal(row.CodeNamespace, row.Holder.Namespace);
        // Imports and messages are compared as sequences, so a changed order fails as well as a
        // missing name. MessageTypes lists top-level messages, which leaves nested ones out of the
        // comparison.
        Assert.Equal(row.Imports, file.Dependencies.Select(d => d.Name));
        Assert.Equal(row.Messages.Select(m => m.Name), file.MessageTypes.Select(m => m.Name));
        Assert.All(file.MessageTypes, m => Assert.Equal(row.CodeNamespace, m.ClrType.Namespace));
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_FieldsMatchTable(string path, string name)
    {
        var file = SchemaTable.Files.Single(f => f.Path == path);
        var expected = file.Messages.Single(m => m.Name == name).Fields;
        var message = SchemaTable.DescriptorOf(file).MessageTypes.Single(m => m.Name == name);

        // Describe turns each descriptor into the table's text form, so a changed number, name,
        // type or oneof shows up as a differing line.
        Assert.Equal(expected, message.Fields.InDeclarationOrder().Select(Describe));

        // Each field has a property named by the PascalCase rule and a number constant.
        foreach (var field in message.Fields.InDeclarationOrder())
        {
            // The trailing underscore belongs to the property and not to the constant. In a
            // message Events, a field events gives the property Events_ but the constant
            // EventsFieldNumber, hence the TrimEnd below.
            var property = ExpectedPropertyName(message, field);
            Assert.NotNull(message.ClrType.GetProperty(property, BindingFlags.Public | BindingFlags.Instance));
            var constant = message.ClrType.GetField(property.TrimEnd('_') + "FieldNumber", BindingFlags.Public | BindingFlags.Static);
            // A missing constant yields null here, which fails the comparison instead of throwing.
            Assert.Equal(field.FieldNumber, constant?.GetValue(null));
        }
    }

    [Theory]
    [MemberData(nameof(EnumNames))]
    public void Enum_MatchesTable(string fullName)
    {
        var row = SchemaTable.Enums.Single(e => e.FullName == fullName);
        // Enums are looked up in this one file and at top level, so a table row for an enum
        // declared elsewhere makes Single throw.
        var descriptor = SchemaTable.DescriptorOf(SchemaTable.Files.Single(f => f.Path == "event/v1/event.proto"))
            .EnumTypes.Single(e => e.FullName == fullName);

        // Each line holds the number, the schema name and the C# name, such as "2 PLATFORM_IOS
        // Ios". A number without a C# constant leaves the last part blank and so fails to match.
        Assert.Equal(row.Values,
            descriptor.Values.Select(v => $"{v.Number} {v.Name} {Enum.GetName(descriptor.ClrType, v.Number)}"));
    }

    [Fact]
    public void Enums_AreDeclaredInTableOrder()
    {
        var file = SchemaTable.DescriptorOf(SchemaTable.Files.Single(f => f.Path == "event/v1/event.proto"));
        // The theory above finds enums by name and cannot notice their order or an enum absent
        // from the table; comparing the full lists does both.
        Assert.Equal(SchemaTable.Enums.Select(e => e.FullName), file.EnumTypes.Select(e => e.FullName));
    }

    [Theory]
    [MemberData(nameof(ServiceNames))]
    public void Service_MatchesTable(string fullName)
    {
        var row = SchemaTable.Services.Single(s => s.FullName == fullName);

        Assert.Equal(fullName, row.Descriptor.FullName);
        Assert.Equal(row.Rpcs.Select(r => (r.Name, r.Request, r.Response)),
            row.Descriptor.Methods.Select(m => (m.Name, m.InputType.FullName, m.OutputType.FullName)));

        // A static class is both abstract and sealed in metadata, which is how the service's outer
        // class is found. ServiceName must match too, as a service in another package could share
        // the short name. The search starts from the first rpc's request type, so the service
        // needs at least one rpc and must share an assembly with that message.
        var holder = row.Descriptor.Methods[0].InputType.ClrType.Assembly.GetTypes()
            .Single(t => t.IsAbstract && t.IsSealed && t.Name == row.Descriptor.Name && t.GetProperty("ServiceName") is not null
                         && (string?)t.GetProperty("ServiceName")!.GetValue(null) == fullName);

        // The method definitions a server binds are the ones the client stub calls, with their wire paths.
        var binder = new RecordingBinder();
        row.Bind(binder);
        Assert.Equal(row.Rpcs.Select(r => $"/{fullName}/{r.Name}"), binder.Methods.Select(m => m.FullName));
        Assert.All(binder.Methods, m =>
        {
            Assert.Equal(MethodType.Unary, m.Type);
            Assert.Equal(fullName, m.ServiceName);
        });

        // Four call operations per rpc on the client stub, one handler per rpc on the server base.
        var client = holder.GetNestedType(row.Descriptor.Name + "Client")!;
        var serverBase = holder.GetNestedType(row.Descriptor.Name + "Base")!;
        // DeclaredOnly matters: without it the lookup could be met by the NewInstance inherited
        // from ClientBase.
        Assert.NotNull(client.GetMethod("NewInstance", BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly));
        foreach (var rpc in row.Rpcs)
        {
            // The two overloads take either headers, deadline and cancellation token or a single
            // CallOptions; the blocking and Async forms each have both.
            Assert.Equal(2, client.GetMethods().Count(m => m.Name == rpc.Name && m.DeclaringType == client));
            Assert.Equal(2, client.GetMethods().Count(m => m.Name == rpc.Name + "Async" && m.DeclaringType == client));
            // GetMethod throws when a name has several public overloads, so this line also holds
            // the base to one handler per rpc.
            Assert.True(serverBase.GetMethod(rpc.Name)!.IsVirtual);
        }
    }

    [Fact]
    public void ConfigGet_PathIsPackageServiceAndRpc()
    {
        var binder = new RecordingBinder();
        // No service instance is needed, since the recorder keeps method definitions and ignores
        // handlers. The expected path follows the schema package (v6.config), whose word order
        // differs from the C# namespace (Config.V6).
        Quarn.Io.GameConfig.Proto.Config.V6.Services.ConfigService.BindService(binder, null);
        Assert.Equal("/gameconfig.v6.config.services.ConfigService/Get", Assert.Single(binder.Methods).FullName);
    }

    private static string Describe(FieldDescriptor field)
    {
        // IsMap is tested first because a map field also reports itself as a repeated message
        // field and would otherwise be described by its entry type.
        var kind = field.IsMap
            ? "map<string,string>"
            : field.FieldType switch
            {
                FieldType.Message => (field.IsRepeated ? "repeated " : "message ") + field.MessageType.FullName,
                FieldType.Enum => (field.IsRepeated ? "repeated enum " : "enum ") + field.EnumType.FullName,
                var scalar => (field.IsRepeated ? "repeated " : "") + scalar.ToString().ToLowerInvariant(),
            };
        if (field.IsMap)
        {
            // The map text above is fixed, so the entry is checked to really be string to string.
            // The indexer takes field numbers, not positions: 1 is the key and 2 the value.
            var entry = field.MessageType.Fields;
            Assert.Equal((FieldType.String, FieldType.String), (entry[1].FieldType, entry[2].FieldType));
        }
        // RealContainingOneof is null for the synthetic oneof behind a proto3 optional field, so
        // such a field gets no oneof suffix.
        var oneof = field.RealContainingOneof is { } group ? " oneof " + group.Name : "";
        // A plain string field id with number 1 becomes "1 id string".
        return $"{field.FieldNumber} {field.Name} {kind}{oneof}";
    }

    /// <summary>Underscores dropped, the first letter and each letter after an underscore or digit upper-cased.</summary>
    private static string ExpectedPropertyName(MessageDescriptor message, FieldDescriptor field)
    {
        // Traced on ab2c_d: A, b, 2, then C because a digit came before it, then D after the
        // dropped underscore, giving Ab2CD. Capitals already in the name stay as they are.
        var chars = new List<char>();
        var upper = true;
        foreach (var c in field.Name)
        {
            if (c == '_')
            {
                upper = true;
                continue;
            }
            chars.Add(upper ? char.ToUpperInvariant(c) : c);
            upper = char.IsDigit(c);
        }
        var name = new string([.. chars]);
        // A member may not bear its type's name.
        return name == message.Name ? name + "_" : name;
    }

    private sealed class RecordingBinder : ServiceBinderBase
    {
        public List<IMethod> Methods { get; } = [];

        /// <summary>
        /// Just the unary overload is overridden. The base class throws for the streaming ones, so
        /// binding a streaming rpc fails the test.
        /// </summary>
        public override void AddMethod<TRequest, TResponse>(Method<TRequest, TResponse> method, UnaryServerMethod<TRequest, TResponse>? handler)
            where TRequest : class
            where TResponse : class => Methods.Add(method);
    }
}
