using Pesk.Engine.Assets;

namespace Pesk.Engine.Bundles;

/// <summary>
/// The dependency graph of a build's bundles, kept as the asset <see cref="AssetName"/> in the
/// manifest bundle (<see cref="BundleFormat.ManifestBundleName"/>).
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The manifest's asset name inside the manifest bundle.</summary>
    public const string AssetName = "BundleManifest";

    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    private readonly string[] _bundles;

    /// <summary>A manifest of the given bundles, each with its direct dependencies (in load order).</summary>
    public BundleManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        Name = AssetName;
        foreach (var (bundle, deps) in directDependencies)
        {
            ArgumentException.ThrowIfNullOrEmpty(bundle);
            _direct[bundle] = deps.Where(d => !string.IsNullOrEmpty(d) && d != bundle).Distinct(StringComparer.Ordinal).ToArray();
        }
        _bundles = _direct.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Every bundle of the build, sorted.</summary>
    public IReadOnlyList<string> GetAllBundles() => _bundles;

    /// <summary>The bundles that <paramref name="bundleName"/> names itself; empty for an unknown bundle.</summary>
    public IReadOnlyList<string> GetDirectDependencies(string bundleName) =>
        _direct.TryGetValue(bundleName, out var d) ? d : Array.Empty<string>();

    /// <summary>
    /// Every bundle that <paramref name="bundleName"/> needs, directly or through others, each
    /// once, a bundle's own dependencies before it. A cycle ends where it returns to a bundle
    /// already listed; the bundle itself is never listed.
    /// </summary>
    public IReadOnlyList<string> GetAllDependencies(string bundleName)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var stack = new Stack<(string bundle, int next)>();
        stack.Push((bundleName, 0));
        while (stack.Count > 0)
        {
            var (bundle, next) = stack.Pop();
            var deps = GetDirectDependencies(bundle);
            if (next < deps.Count)
            {
                stack.Push((bundle, next + 1));
                var dep = deps[next];
                if (seen.Add(dep))
                    stack.Push((dep, 0));
            }
            else if (stack.Count > 0)
            {
                order.Add(bundle);
            }
        }
        return order;
    }

    /// <summary>The manifest's JSON form, as stored in the manifest bundle.</summary>
    public byte[] ToJson() => AssetJson.WriteManifest(this);

    public static BundleManifest FromJson(byte[] json) => AssetJson.ReadManifest(AssetName, json);
}
