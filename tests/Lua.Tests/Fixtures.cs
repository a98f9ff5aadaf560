using Pesk.Engine.Core;

namespace Pesk.Lua.Tests;

/// <summary>An engine object tests can destroy.</summary>
public class Probe : EngineObject
{
    public int Value { get; set; }

    public string Label { get; set; } = "";

    public int Version => 7;

    public void Kill() => MarkDestroyed();

    public int Add(int n) => Value += n;

    public Action? OnDone { get; set; }
}

/// <summary>A subclass nobody registers: it reaches scripts with its base's members.</summary>
public sealed class TinyProbe : Probe
{
}

public sealed class SpecialProbe : Probe
{
    public string Extra => "extra";
}

public enum Mode
{
    Slow = 1,
    Fast = 2,
    Ludicrous = 10,
}

/// <summary>A plain managed type (not an engine object).</summary>
public sealed class Bag
{
    public List<object?> Items { get; } = [];
}

public delegate int Combiner(int a, int b);

/// <summary>A plain object that keeps its own handle slot, as message buffers do.</summary>
public sealed class Note : ILuaHandleSlot
{
    private long _slot;

    public int Value { get; set; }

    long ILuaHandleSlot.LuaHandleSlot
    {
        get => _slot;
        set => _slot = value;
    }
}
