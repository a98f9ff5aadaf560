using Pesk.Engine.Core;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Fish;

/// <summary>The state table of a fish; state names are unique (they become dictionary keys).</summary>
public sealed class FishPropertyData : Component
{
    public List<PropertyData> properties = new();

    /// <summary>The states keyed by name; a repeated name keeps its last state.</summary>
    public Dictionary<string, PropertyData> ToDictionary()
    {
        var map = new Dictionary<string, PropertyData>(StringComparer.Ordinal);
        foreach (var p in properties)
        {
            if (p is null)
                continue;
            var key = p.name ?? "";
            if (map.ContainsKey(key))
                LOG.Warn("FishPropertyData repeated state " + key);
            map[key] = p;
        }
        return map;
    }
}
