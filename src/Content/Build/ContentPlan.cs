using Pesk.Content.Publish;
using Pesk.Engine.Bundles;
using Pesk.Host.App;

namespace Pesk.Content.Build;

/// <summary>
/// Every bundle of a build with its assets. Outside the script bundles each asset name has one
/// home bundle, so a template's reference by name points at exactly one bundle.
/// </summary>
internal sealed class ContentPlan
{
    /// <summary>Files of the package that no bundle may be named after (compared ignoring case, for case-blind file systems).</summary>
    private static readonly HashSet<string> s_reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        BundleFormat.ManifestBundleName,
        "config.txt",
        AppConst.InitFile,
        AppConst.HotresVersion,
        AppConst.HotresVersionNum,
        AppConst.HotresRemoteVersion,
        ModuleRules.FileName,
    };

    private readonly SortedDictionary<string, BundlePlan> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Bundle, string Source)> _homes = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Bundle, string Kind, string Name), string> _entries = new();

    public IReadOnlyCollection<BundlePlan> Bundles => _bundles.Values;

    public int AssetCount => _bundles.Values.Sum(b => b.Count);

    /// <summary>The bundle of that name, made on first use; a second origin for the same name is refused unless <paramref name="shared"/>.</summary>
    public BundlePlan Bundle(string name, string origin, bool scripts = false, bool shared = false)
    {
        if (_bundles.TryGetValue(name, out var existing))
        {
            if (!shared && existing.Origin != origin)
                throw new BuildException($"{origin} and {existing.Origin} both make the bundle \"{name}\"; rename one of them");
            return existing;
        }
        if (s_reserved.Contains(name))
            throw new BuildException($"{origin} makes the bundle \"{name}\", a name the package keeps for its own file; rename it");
        var plan = new BundlePlan(name, origin, scripts);
        _bundles.Add(name, plan);
        return plan;
    }

    /// <summary>Adds an asset; <paramref name="source"/> is the content file it comes from.</summary>
    public void Add(BundlePlan bundle, string assetName, string kind, string source, Action<BundleWriter> write)
    {
        if (_entries.TryGetValue((bundle.Name, kind, assetName), out var other))
            throw new BuildException($"{source} and {other} both give the bundle \"{bundle.Name}\" a {kind} named \"{assetName}\"");
        if (!bundle.Scripts)
        {
            if (_homes.TryGetValue(assetName, out var home) && home.Bundle != bundle.Name)
                throw new BuildException($"the asset name \"{assetName}\" is used by {source} (bundle \"{bundle.Name}\") and by {home.Source} (bundle \"{home.Bundle}\"); asset names must be unique across bundles");
            _homes.TryAdd(assetName, (bundle.Name, source));
        }
        _entries.Add((bundle.Name, kind, assetName), source);
        bundle.Add(assetName, kind, write);
    }

    /// <summary>The skeleton files of the build, checked once every sprite is known (<see cref="SkeletonCheck"/>).</summary>
    public List<(string Bundle, string Name, string Source, byte[] Bytes)> Skeletons { get; } = [];

    public bool Has(string bundle, string kind, string assetName) => _entries.ContainsKey((bundle, kind, assetName));

    /// <summary>The bundle that holds the asset of that name, outside the script bundles.</summary>
    public bool TryFindHome(string assetName, out string bundle)
    {
        var found = _homes.TryGetValue(assetName, out var home);
        bundle = found ? home.Bundle : "";
        return found;
    }

    /// <summary>The manifest: every bundle with its direct dependencies.</summary>
    public BundleManifest ToManifest() =>
        new(_bundles.ToDictionary(b => b.Key, b => (IReadOnlyList<string>)b.Value.Dependencies.ToList(), StringComparer.Ordinal));
}
