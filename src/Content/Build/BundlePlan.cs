using Pesk.Engine.Bundles;

namespace Pesk.Content.Build;

/// <summary>One bundle to write: its assets (each a call on the bundle writer) and its dependencies.</summary>
internal sealed class BundlePlan(string name, string origin, bool scripts)
{
    private readonly List<(string Name, string Kind, Action<BundleWriter> Write)> _assets = [];

    public string Name { get; } = name;

    /// <summary>The content folder or file the bundle comes from, for error texts.</summary>
    public string Origin { get; } = origin;

    /// <summary>A script bundle: its asset names are file names that repeat from folder to folder.</summary>
    public bool Scripts { get; } = scripts;

    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);

    public int Count => _assets.Count;

    public IEnumerable<string> AssetNames => _assets.Select(a => a.Name);

    public void Add(string assetName, string kind, Action<BundleWriter> write) => _assets.Add((assetName, kind, write));

    public byte[] ToBytes(ReadOnlySpan<byte> header)
    {
        var writer = new BundleWriter(Name);
        foreach (var dep in Dependencies)
            writer.AddDependency(dep);
        foreach (var (_, _, write) in _assets)
            write(writer);
        return writer.ToBytes(header);
    }
}
