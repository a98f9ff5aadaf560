using Pesk.Engine.Core;
using Pesk.Engine.UI;

namespace Pesk.Engine.Rendering;

/// <summary>The buffers a runtime's draw-list builds reuse from frame to frame.</summary>
internal sealed class DrawListScratch
{
    public static DrawListScratch For(Runtime runtime) => runtime.GetOrAdd(static _ => new DrawListScratch());

    public List<Renderer> Renderers { get; } = new();

    public UiBatchSet Batches { get; } = new();

    public List<(Camera Camera, int Index)> Cameras { get; } = new();

    public List<DrawListBuilder.Item> Items { get; } = new();

    public DrawContext? Context { get; set; }

    /// <summary>Set while a build runs; a nested build uses buffers of its own.</summary>
    public bool Busy { get; set; }
}
