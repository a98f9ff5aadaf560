using Pesk.Engine.Assets;

namespace Pesk.Engine.Templates;

/// <summary>Finds the assets that a template names, by name and type.</summary>
public interface IAssetResolver
{
    Asset? Resolve(string name, Type type);
}
