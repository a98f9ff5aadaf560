using Pesk.Engine.Core;

namespace Pesk.Engine.Assets;

/// <summary>Base of loaded data: textures, sprites, clips, text, materials, fonts, templates.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The bundle the asset was loaded from; none for built-in or code-made assets.</summary>
    public string? BundleName { get; internal set; }
}
