namespace Pesk.Lua;

/// <summary>One registered member name: a method (overloads counted once) or a field/property.</summary>
public sealed record LuaMemberSurface(string Name, bool IsMethod, bool IsStatic, bool IsWritable);
