namespace Pesk.Lua.Binding;

/// <summary>How values of one managed type cross between Lua and the host.</summary>
internal enum ValueKind : byte
{
    Double,
    Single,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Int16,
    UInt16,
    Byte,
    SByte,
    Char,
    Bool,
    Enum,
    String,
    Bytes,
    Function,
    Table,
    AnyObject,
    Delegate,
    Array,
    HostObject,
    Struct,
}
