using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Skeletal;

/// <summary>A slot's setup pose: the bone it hangs on, its colour and the attachment it shows.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Color Color { get; internal set; } = Color.White;

    /// <summary>The name of the attachment shown in the setup pose, or none.</summary>
    public string? AttachmentName { get; internal set; }

    public override string ToString() => Name;
}
