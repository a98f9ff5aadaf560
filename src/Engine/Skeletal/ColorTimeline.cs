using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Skeletal;

/// <summary>A slot's colour: red, green, blue and alpha per key.</summary>
internal sealed class ColorTimeline(int frameCount, int slotIndex, int property) : Timeline(frameCount, 4, property)
{
    public int SlotIndex { get; } = slotIndex;

    public override void Apply(Skeleton skeleton, float time, float weight, bool first, bool top, MixBuffers buffers, int baseIndex)
    {
        var slot = skeleton.SlotArray[SlotIndex];
        if (first)
        {
            var b = skeleton.Touch(Property) ? slot.Color : slot.Data.Color;
            var f = buffers.Floats;
            f[baseIndex] = b.R;
            f[baseIndex + 1] = b.G;
            f[baseIndex + 2] = b.B;
            f[baseIndex + 3] = b.A;
            slot.Color = b;
        }
        var (frame, percent) = Locate(time);
        var to = new Color(ValueAt(frame, percent, 0), ValueAt(frame, percent, 1), ValueAt(frame, percent, 2), ValueAt(frame, percent, 3));
        slot.Color = weight >= 1 ? to : Color.Lerp(slot.Color, to, weight);
    }

    public override void TowardBase(Skeleton skeleton, float weight, bool top, MixBuffers buffers, int baseIndex)
    {
        var slot = skeleton.SlotArray[SlotIndex];
        var f = buffers.Floats;
        slot.Color = Color.Lerp(slot.Color, new Color(f[baseIndex], f[baseIndex + 1], f[baseIndex + 2], f[baseIndex + 3]), weight);
    }
}
