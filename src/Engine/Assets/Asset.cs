// Engine/Assets: loaded data (textures, sprites, audio clips, text, materials, fonts) and their
// codecs: ImageCodec (the engine's one image decoder, over StbImageSharp, and PNG writing) and
// WavCodec. Uses the engine's Core, Mathematics and Rendering (material properties).

using Pesk.Engine.Core;

namespace Pesk.Engine.Assets;

/// <summary>Base of loaded data: textures, sprites, clips, text, materials, fonts, templates.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The bundle the asset was loaded from; none for built-in or code-made assets.</summary>
    public string? BundleName { get; internal set; }
}
