using Pesk.Engine.Core;

namespace Pesk.Host.Paths;

/// <summary>Authoring data carried by a path object; no host code reads it.</summary>
public sealed class PathTag : Behaviour
{
    public List<PathNodeParam> nodeParam = [];
    public bool is3D;
    public string remarks = "";
    public string pathName = "";
    public int layer = 1;
}
