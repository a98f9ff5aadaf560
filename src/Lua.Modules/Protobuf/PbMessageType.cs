namespace Pesk.Lua.Modules.Protobuf;

/// <summary>A loaded message type (or the entry type of a map field).</summary>
internal sealed class PbMessageType(string fullName, string baseName, bool isProto3, bool isMapEntry)
{
    public string FullName { get; } = fullName;

    public string BaseName { get; } = baseName;

    public bool IsProto3 { get; } = isProto3;

    public bool IsMapEntry { get; } = isMapEntry;

    /// <summary>In declaration order; each field's <see cref="PbField.Index"/> is its place here.</summary>
    public PbField[] Fields { get; set; } = [];

    /// <summary>In field-number order: the order they are encoded in.</summary>
    public PbField[] EncodeOrder { get; set; } = [];

    /// <summary>The fields a decoded table gets defaults for (<see cref="PbField.TakesDefault"/>).</summary>
    public PbField[] DefaultFields { get; set; } = [];

    public PbField[] RepeatedFields { get; set; } = [];

    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, PbField> ByNumber { get; } = [];

    /// <summary>Fields by number for small numbers (most messages): index = number.</summary>
    public PbField?[] Direct { get; set; } = [];

    public string[] OneofNames { get; set; } = [];

    /// <summary>The registry reference of the table <c>pb.defaults</c> gives, or 0.</summary>
    public int DefaultsRef { get; set; }

    /// <summary>The registry reference of the metatable of decoded tables under use_default_metatable, or 0.</summary>
    public int MetatableRef { get; set; }

    public PbField? Find(int number)
    {
        var direct = Direct;
        if ((uint)number < (uint)direct.Length)
            return direct[number];
        return ByNumber.GetValueOrDefault(number);
    }
}
