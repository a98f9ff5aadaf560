using Pesk.Engine.Templates;

namespace Pesk.Host.Scripting;

/// <summary>Describes an object pool: its name, template, size and whether it may grow.</summary>
public sealed class PoolInfo
{
    public string poolName = "";
    public ObjectTemplate? prefab;
    public int poolSize;
    public bool fixedSize;
}
