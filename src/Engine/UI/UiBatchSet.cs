namespace Pesk.Engine.UI;

/// <summary>
/// The canvas batches of one frame and the lists that sort them, kept from frame to frame so
/// that collecting the UI allocates nothing once the buffers have grown.
/// </summary>
internal sealed class UiBatchSet
{
    private readonly List<UiBatch> _pool = new();

    /// <summary>The batches in hierarchy order.</summary>
    public List<UiBatch> Batches { get; } = new();

    /// <summary>Scratch for overlay drawing order.</summary>
    public List<UiBatch> Overlay { get; } = new();

    /// <summary>Scratch for the order in which the pointer tests canvases.</summary>
    public List<UiBatch> RaycastOrder { get; } = new();

    /// <summary>Scratch for camera canvases while they sort.</summary>
    public List<UiBatch> CameraBatches { get; } = new();

    /// <summary>Empties the set; the batches stay pooled without their items, so they hold no graphics.</summary>
    public void Clear()
    {
        for (var i = 0; i < Batches.Count; i++)
            Batches[i].Items.Clear();
        Batches.Clear();
    }

    /// <summary>The next batch, for <paramref name="canvas"/>, appended to <see cref="Batches"/>.</summary>
    public UiBatch Add(Canvas canvas)
    {
        var index = Batches.Count;
        UiBatch batch;
        if (index < _pool.Count)
        {
            batch = _pool[index];
            batch.Reset(canvas, index);
        }
        else
        {
            batch = new UiBatch(canvas, index);
            _pool.Add(batch);
        }
        Batches.Add(batch);
        return batch;
    }
}
