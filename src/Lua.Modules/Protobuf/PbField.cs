using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Pesk.Lua.Modules.Protobuf;

/// <summary>One field of a loaded message type, with what encoding and decoding need at hand.</summary>
internal sealed class PbField
{
    public PbField(FieldDescriptorProto proto, int index, bool proto3, string scope)
    {
        Name = proto.Name;
        Number = proto.Number;
        Index = index;
        Type = proto.Type;
        Scope = scope;
        Repeated = proto.Label == FieldDescriptorProto.Types.Label.Repeated;
        Required = proto.Label == FieldDescriptorProto.Types.Label.Required;
        InOneof = proto.HasOneofIndex;
        OneofIndex = proto.HasOneofIndex ? proto.OneofIndex : -1;
        var packable = Repeated && WireTypeOf(Type) != WireFormat.WireType.LengthDelimited && Type != FieldType.Group;
        Packed = packable && (proto.Options?.HasPacked == true ? proto.Options.Packed : proto3);
        Packable = packable;
        // proto3 fields without "optional" are not encoded when they hold their default.
        ImplicitPresence = proto3 && !Repeated && !InOneof && Type != FieldType.Message && Type != FieldType.Group;
        WireType = WireTypeOf(Type);
        FromDouble = !Repeated && Type is FieldType.Int32 or FieldType.Uint32 or FieldType.Sint32 or FieldType.Fixed32
            or FieldType.Sfixed32 or FieldType.Float or FieldType.Double;
        Tag = WireFormat.MakeTag(Number, Type == FieldType.Group ? WireFormat.WireType.StartGroup : WireType);
        TypeName = proto.HasTypeName ? proto.TypeName : null;
        DefaultText = proto.HasDefaultValue ? proto.DefaultValue : null;
    }

    public string Name { get; }

    public int Number { get; }

    /// <summary>Place in the type's declaration-ordered fields.</summary>
    public int Index { get; }

    public FieldType Type { get; }

    /// <summary>The full name of the message that declares the field: where relative type names are resolved.</summary>
    public string Scope { get; }

    public bool Repeated { get; }

    public bool Required { get; }

    public bool Packed { get; }

    public bool Packable { get; }

    public bool InOneof { get; }

    public int OneofIndex { get; }

    public bool ImplicitPresence { get; }

    public WireFormat.WireType WireType { get; }

    /// <summary>A singular field whose value is whatever number <c>lua_tonumberx</c> reads (32-bit integers, float, double).</summary>
    public bool FromDouble { get; }

    /// <summary>A 64-bit integer field: its strings are read as integers, not through a double.</summary>
    public bool Wide => Type is FieldType.Int64 or FieldType.Uint64 or FieldType.Sint64 or FieldType.Fixed64 or FieldType.Sfixed64;

    /// <summary>The tag of one element (a start-group tag for groups).</summary>
    public uint Tag { get; }

    public string? TypeName { get; }

    public string? DefaultText { get; }

    /// <summary>Index of the field's name in the module's name table.</summary>
    public int NameIndex { get; set; }

    public PbMessageType? MessageType { get; set; }

    public PbEnumType? EnumType { get; set; }

    public bool IsMap => MessageType is { IsMapEntry: true } && Repeated;

    /// <summary>The declared default (proto2), parsed: numbers and booleans.</summary>
    public double DefaultNumber { get; set; }

    public long DefaultInteger { get; set; }

    public ulong DefaultUnsigned { get; set; }

    public bool DefaultBool { get; set; }

    /// <summary>The declared default of a string or bytes field, unescaped; empty without one.</summary>
    public byte[] DefaultBytes { get; set; } = [];

    /// <summary>The declared default of an enum field, or the enum's first value.</summary>
    public int? DefaultEnum { get; set; }

    /// <summary>Gets a default in a decoded table: singular scalar fields outside any oneof.</summary>
    public bool TakesDefault => !Repeated && !InOneof && Type != FieldType.Message && Type != FieldType.Group;

    public static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>The name <c>pb.field</c> gives for the type: the scalar's name or the full name of the message or enum.</summary>
    public string TypeLabel => TypeName ?? Type switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32",
        FieldType.Sint64 => "sint64",
        FieldType.Enum => "enum",
        FieldType.Message => "message",
        FieldType.Group => "group",
        _ => "unknown",
    };
}
