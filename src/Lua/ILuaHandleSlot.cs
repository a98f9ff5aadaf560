namespace Pesk.Lua;

/// <summary>
/// A host object that keeps its own Lua handle slot, so that handing it to a script skips the
/// state's identity map. Meant for types made and passed to scripts in great numbers (message
/// buffers). The value belongs to the Lua layer: implement it as a plain field, explicitly, and
/// never set it from anywhere else. An object holds the slot of one state at a time; other
/// states find it through their map as usual, and so do engine objects (their destruction is
/// tracked through the map).
/// </summary>
public interface ILuaHandleSlot
{
    long LuaHandleSlot { get; set; }
}
