/*
 * Compares the schema compiled into the generated protobuf classes with the hand-written
 * SchemaTable. Reflection collects the file descriptors into Generated; the tests then check the
 * set of files, the messages and their order, the options of each file and the text form of each
 * field. Flatten lists nested messages in the table's order and Describe writes a field in the
 * table's notation, so a change to that notation must be made in both places.
 */
using System.Reflection;
using Google.Protobuf.Reflection;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Tests.Protocol;

public class SchemaShapeTests
{
    private const string GoPackage = "gameserver/proto/pb_go";
    /// <summary>
    /// Used twice: as the expected namespace option and as the filter that finds the generated
    /// types. Message classes have a Descriptor property too, so Generated keeps only those of type
    /// FileDescriptor.
    /// </summary>
    private const string CSharpNamespace = "zorv.tund.com.protocol";

    /// <summary>The generated file descriptors, keyed by schema file name.</summary>
    private static readonly IReadOnlyDictionary<string, FileDescriptor> Generated = typeof(DataPackage).Assembly
        .GetTypes()
        .Where(t => t.Namespace == CSharpNamespace)
        .Select(t => t.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static))
        .Where(p => p?.PropertyType == typeof(FileDescriptor))
        .Select(p => (FileDescriptor)p!.GetValue(null)!)
        .ToDictionary(f => Path.GetFileName(f.Name));

    public static TheoryData<string> FileNames() => new(SchemaTable.Files.Select(f => f.File));

    public static TheoryData<string, string, string> MessageRows()
    {
        var rows = new TheoryData<string, string, string>();
        foreach (var (file, fullName, fields) in SchemaTable.Messages())
            rows.Add(file, fullName, fields);
        return rows;
    }

    [Fact]
    public void Generated_files_and_their_messages_match_the_table_in_declaration_order()
    {
        // Both sides are sorted because a dictionary promises no order. A missing or extra file
        // fails here, before the lookups by name below.
        Assert.Equal(SchemaTable.Files.Select(f => f.File).Order(), Generated.Keys.Order());

        var expected = SchemaTable.Messages().Select(m => $"{m.File} {m.FullName}").ToList();
        var actual = SchemaTable.Files
            .SelectMany(f => Flatten(Generated[f.File].MessageTypes).Select(m => $"{f.File} {m.FullName}"))
            .ToList();
        Assert.Equal(expected, actual);

        // 76 includes nested messages and 68 only top-level ones, so 8 are nested. Adding a
        // message means raising these numbers as well as extending the table.
        Assert.Equal(76, actual.Count);
        Assert.Equal(68, SchemaTable.Files.Sum(f => Generated[f.File].MessageTypes.Count));
    }

    [Theory]
    [MemberData(nameof(FileNames))]
    public void Every_file_is_proto3_without_package_imports_or_extras_and_carries_exactly_the_two_options(string file)
    {
        var proto = Generated[file].ToProto();

        Assert.Equal("proto3", proto.Syntax);
        Assert.Equal("", proto.Package);
        Assert.Empty(proto.Dependency);
        Assert.Empty(proto.EnumType);
        Assert.Empty(proto.Service);
        Assert.Empty(proto.Extension);
        // The whole options message is compared, so an option beyond these two fails as well.
        Assert.Equal(new Google.Protobuf.Reflection.FileOptions { GoPackage = GoPackage, CsharpNamespace = CSharpNamespace }, proto.Options);
    }

    [Theory]
    [MemberData(nameof(MessageRows))]
    public void Message_fields_match_the_table(string file, string fullName, string fields)
    {
        var message = Flatten(Generated[file].MessageTypes).Single(m => m.FullName == fullName);
        var proto = message.ToProto();

        // Splitting an empty string gives one empty entry, not none, so a message without fields
        // needs its own case.
        var expected = fields.Length == 0 ? [] : fields.Split(", ");
        var actual = proto.Field.Select(Describe).ToArray();
        Assert.Equal(expected, actual);

        Assert.Empty(proto.EnumType);
        Assert.Empty(proto.OneofDecl);
        Assert.Empty(proto.Extension);
        Assert.Empty(proto.ReservedRange);
        Assert.Empty(proto.ReservedName);
        Assert.Null(proto.Options);
        // A proto3 optional field still has the label Optional and looks like a plain one in
        // Describe; the last two flags tell them apart.
        Assert.All(proto.Field, f =>
        {
            Assert.Null(f.Options);
            Assert.False(f.HasDefaultValue);
            Assert.False(f.HasOneofIndex);
            Assert.False(f.Proto3Optional);
        });
    }

    private static string Describe(FieldDescriptorProto field)
    {
        // A message type keeps its leading dot, as in .MeetingInfo. An unlisted type comes out
        // under its enum name, so the mismatch is readable in the failure.
        var type = field.Type switch
        {
            FieldDescriptorProto.Types.Type.Int32 => "int32",
            FieldDescriptorProto.Types.Type.Bool => "bool",
            FieldDescriptorProto.Types.Type.Float => "float",
            FieldDescriptorProto.Types.Type.String => "string",
            FieldDescriptorProto.Types.Type.Bytes => "bytes",
            FieldDescriptorProto.Types.Type.Message => field.TypeName,
            var other => other.ToString(),
        };
        var label = field.Label switch
        {
            FieldDescriptorProto.Types.Label.Optional => "",
            FieldDescriptorProto.Types.Label.Repeated => " repeated",
            var other => " " + other,
        };
        return $"{field.Number} {field.Name} {type}{label}";
    }

    /// <summary>
    /// The parent comes before its nested messages: UserBagResp, then UserBagResp.Item.
    /// </summary>
    private static IEnumerable<MessageDescriptor> Flatten(IEnumerable<MessageDescriptor> messages) =>
        messages.SelectMany(m => Flatten(m.NestedTypes).Prepend(m));
}
