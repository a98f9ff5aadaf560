namespace Pesk.Engine.Skeletal;

/// <summary>What a bone takes from its parent's world transform besides the position.</summary>
public enum BoneInherit
{
    /// <summary>Rotation, scale, shear and reflection.</summary>
    Normal,

    /// <summary>Nothing: the bone keeps its own orientation and scale (the skeleton's scale still applies).</summary>
    OnlyTranslation,

    /// <summary>The parent's scale but not its rotation (nor a reflection other than the skeleton's flip).</summary>
    NoRotation,

    /// <summary>The parent's rotation and reflection but not its scale.</summary>
    NoScale,
}
