using Pesk.Engine.Assets;
using Pesk.Engine.Templates;

namespace Pesk.Engine.Bundles;

/// <summary>Finds assets named by a template in its bundle, then in the bundle's open dependencies.</summary>
public sealed class BundleAssetResolver(Bundle bundle) : IAssetResolver
{
    public Asset? Resolve(string name, Type type)
    {
        if (bundle.IsAlive && bundle.LoadAsset(name, type) is Asset own)
            return own;
        foreach (var dep in bundle.Dependencies)
        {
            if (Bundle.GetLoaded(dep) is { IsAlive: true } other && other.LoadAsset(name, type) is Asset found)
                return found;
        }
        return null;
    }
}
