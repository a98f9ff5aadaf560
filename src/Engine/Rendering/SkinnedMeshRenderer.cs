namespace Pesk.Engine.Rendering;

/// <summary>
/// The renderer of a skinned model: materials and property overrides only. The mesh and its
/// skinning belong to the art; this engine draws nothing for it.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    protected internal override void Draw(DrawContext context)
    {
    }
}
