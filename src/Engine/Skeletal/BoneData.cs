namespace Pesk.Engine.Skeletal;

/// <summary>A bone's setup pose: its place in the hierarchy and its local transform (degrees, skeleton units).</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>None for the root bone.</summary>
    public BoneData? Parent { get; }

    public float Length { get; internal set; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1;

    public float ScaleY { get; internal set; } = 1;

    public float ShearX { get; internal set; }

    public float ShearY { get; internal set; }

    public BoneInherit Inherit { get; internal set; }

    public override string ToString() => Name;
}
