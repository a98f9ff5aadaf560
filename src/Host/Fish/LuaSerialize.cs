using Pesk.Engine.Core;

namespace Pesk.Host.Fish;

/// <summary>One keyed value of <see cref="SerializeListComp"/>, set in the template.</summary>
public sealed class LuaSerialize
{
    public string key = "";
    public string stringValue = "";
    public bool booleanValue;
    public double numberValue;
    public EngineObject? objectValue;
}
