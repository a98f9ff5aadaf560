namespace Pesk.Engine.Skeletal;

/// <summary>
/// Offsets of a mesh's vertices (of its influences, when weighted) from the setup positions, per
/// key; applied while the slot shows that mesh.
/// </summary>
internal sealed class DeformTimeline : Timeline
{
    public DeformTimeline(int frameCount, int slotIndex, MeshAttachment mesh, int property) : base(frameCount, 0, property)
    {
        SlotIndex = slotIndex;
        Mesh = mesh;
        Frames = new float[frameCount][];
    }

    public int SlotIndex { get; }

    public MeshAttachment Mesh { get; }

    /// <summary>Each key's offsets, <see cref="MeshAttachment.DeformLength"/> floats.</summary>
    public float[][] Frames { get; }

    public override int BaseLength(SkeletonData data) => Mesh.DeformLength;

    public override void Apply(Skeleton skeleton, float time, float weight, bool first, bool top, MixBuffers buffers, int baseIndex)
    {
        var slot = skeleton.SlotArray[SlotIndex];
        var length = Mesh.DeformLength;
        var store = buffers.Floats.AsSpan(baseIndex, length);
        var shown = slot.Attachment == Mesh;
        if (first)
        {
            if (skeleton.Touch(Property) && shown && slot.DeformCount == length)
                slot.DeformValues.CopyTo(store);
            else
                store.Clear();
        }
        if (!shown)
            return;
        var deform = slot.PrepareDeform(length);
        var (frame, percent) = Locate(time);
        var a = Frames[frame];
        var b = percent == 0 ? a : Frames[frame + 1];
        // The first to key the mesh starts from its base.
        ReadOnlySpan<float> from = first ? store : deform;
        for (var i = 0; i < length; i++)
        {
            var to = a[i] + (b[i] - a[i]) * percent;
            deform[i] = from[i] + (to - from[i]) * weight;
        }
    }

    public override void TowardBase(Skeleton skeleton, float weight, bool top, MixBuffers buffers, int baseIndex)
    {
        var slot = skeleton.SlotArray[SlotIndex];
        if (slot.Attachment != Mesh)
            return;
        var length = Mesh.DeformLength;
        var store = buffers.Floats.AsSpan(baseIndex, length);
        var deform = slot.PrepareDeform(length);
        for (var i = 0; i < length; i++)
            deform[i] += (store[i] - deform[i]) * weight;
    }
}
