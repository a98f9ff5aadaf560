namespace Pesk.Engine.Skeletal;

/// <summary>The attachment a slot shows, by name (none: nothing shown), switching at each key; before the first key, the base.</summary>
internal sealed class AttachmentTimeline : Timeline
{
    public AttachmentTimeline(int frameCount, int slotIndex, int property) : base(frameCount, 0, property)
    {
        SlotIndex = slotIndex;
        Names = new string?[frameCount];
    }

    public int SlotIndex { get; }

    public string?[] Names { get; }

    public override BaseKind BaseKind => BaseKind.Attachment;

    public override int BaseLength(SkeletonData data) => 1;

    public override void Apply(Skeleton skeleton, float time, float weight, bool first, bool top, MixBuffers buffers, int baseIndex)
    {
        var slot = skeleton.SlotArray[SlotIndex];
        if (first)
        {
            var b = skeleton.Touch(Property) ? slot.Attachment : skeleton.SetupAttachment(SlotIndex);
            buffers.Attachments[baseIndex] = b;
            slot.Attachment = b;
        }
        // Before its first key the slot keeps its base.
        if (!top)
            return;
        if (time < Times[0])
        {
            slot.Attachment = buffers.Attachments[baseIndex];
            return;
        }
        var (frame, _) = Locate(time);
        var name = Names[frame];
        if (name is null)
            slot.Attachment = null;
        else if (slot.Attachment is not { } current || !string.Equals(current.Name, name, StringComparison.Ordinal))
            slot.Attachment = skeleton.GetAttachment(SlotIndex, name);
    }

    public override void TowardBase(Skeleton skeleton, float weight, bool top, MixBuffers buffers, int baseIndex)
    {
        if (top && weight > 0)
            skeleton.SlotArray[SlotIndex].Attachment = buffers.Attachments[baseIndex];
    }
}
