namespace Pesk.Engine.Skeletal;

/// <summary>The keyed parts of a bone's local transform.</summary>
internal enum BoneProperty
{
    Rotate,
    Translate,
    Scale,
    Shear,
}
