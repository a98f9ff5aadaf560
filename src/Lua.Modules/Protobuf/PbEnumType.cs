namespace Pesk.Lua.Modules.Protobuf;

/// <summary>A loaded enumeration: its values by name and, for decoding, the first name of each number.</summary>
internal sealed class PbEnumType(string fullName, string baseName)
{
    public string FullName { get; } = fullName;

    public string BaseName { get; } = baseName;

    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>Number to the index of its name in the module's name table.</summary>
    public Dictionary<int, int> NameIndexByValue { get; } = [];

    public Dictionary<int, string> NameByValue { get; } = [];

    /// <summary>Values by the address of their name's Lua string (interned, kept alive by the name table).</summary>
    public Dictionary<nint, int> ByAddress { get; } = [];

    /// <summary>The first declared value: an enum field's default.</summary>
    public int FirstValue { get; set; }
}
