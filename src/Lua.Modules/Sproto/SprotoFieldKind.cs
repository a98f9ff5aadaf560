namespace Pesk.Lua.Modules.Sproto;

/// <summary>The built-in types of the schema binary form (its "buildin" numbers), and structs.</summary>
internal enum SprotoFieldKind
{
    Integer = 0,
    Boolean = 1,
    String = 2,
    Double = 3,
    Struct = 4,
}
