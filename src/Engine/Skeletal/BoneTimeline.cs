namespace Pesk.Engine.Skeletal;

/// <summary>
/// A bone's rotation (one value, degrees added to the setup rotation), translation (x, y added
/// to the setup position), scale (x, y multiplying the setup scale) or shear (x, y degrees added
/// to the setup shear).
/// </summary>
internal sealed class BoneTimeline : Timeline
{
    public BoneTimeline(BoneProperty kind, int frameCount, int boneIndex, int property)
        : base(frameCount, kind == BoneProperty.Rotate ? 1 : 2, property)
    {
        Kind = kind;
        BoneIndex = boneIndex;
    }

    public BoneProperty Kind { get; }

    public int BoneIndex { get; }

    public override void Apply(Skeleton skeleton, float time, float weight, bool first, bool top, MixBuffers buffers, int baseIndex)
    {
        var bone = skeleton.BoneArray[BoneIndex];
        var data = bone.Data;
        if (first)
        {
            var touched = skeleton.Touch(Property);
            var f = buffers.Floats;
            switch (Kind)
            {
                case BoneProperty.Rotate:
                    bone.Rotation = f[baseIndex] = touched ? bone.Rotation : data.Rotation;
                    break;
                case BoneProperty.Translate:
                    bone.X = f[baseIndex] = touched ? bone.X : data.X;
                    bone.Y = f[baseIndex + 1] = touched ? bone.Y : data.Y;
                    break;
                case BoneProperty.Scale:
                    bone.ScaleX = f[baseIndex] = touched ? bone.ScaleX : data.ScaleX;
                    bone.ScaleY = f[baseIndex + 1] = touched ? bone.ScaleY : data.ScaleY;
                    break;
                default:
                    bone.ShearX = f[baseIndex] = touched ? bone.ShearX : data.ShearX;
                    bone.ShearY = f[baseIndex + 1] = touched ? bone.ShearY : data.ShearY;
                    break;
            }
        }
        var (frame, percent) = Locate(time);
        switch (Kind)
        {
            case BoneProperty.Rotate:
                bone.Rotation = MixAngle(bone.Rotation, data.Rotation + ValueAt(frame, percent, 0), weight);
                break;
            case BoneProperty.Translate:
                bone.X += (data.X + ValueAt(frame, percent, 0) - bone.X) * weight;
                bone.Y += (data.Y + ValueAt(frame, percent, 1) - bone.Y) * weight;
                break;
            case BoneProperty.Scale:
                bone.ScaleX += (data.ScaleX * ValueAt(frame, percent, 0) - bone.ScaleX) * weight;
                bone.ScaleY += (data.ScaleY * ValueAt(frame, percent, 1) - bone.ScaleY) * weight;
                break;
            default:
                bone.ShearX += (data.ShearX + ValueAt(frame, percent, 0) - bone.ShearX) * weight;
                bone.ShearY += (data.ShearY + ValueAt(frame, percent, 1) - bone.ShearY) * weight;
                break;
        }
    }

    public override void TowardBase(Skeleton skeleton, float weight, bool top, MixBuffers buffers, int baseIndex)
    {
        var bone = skeleton.BoneArray[BoneIndex];
        var f = buffers.Floats;
        switch (Kind)
        {
            case BoneProperty.Rotate:
                bone.Rotation = MixAngle(bone.Rotation, f[baseIndex], weight);
                break;
            case BoneProperty.Translate:
                bone.X += (f[baseIndex] - bone.X) * weight;
                bone.Y += (f[baseIndex + 1] - bone.Y) * weight;
                break;
            case BoneProperty.Scale:
                bone.ScaleX += (f[baseIndex] - bone.ScaleX) * weight;
                bone.ScaleY += (f[baseIndex + 1] - bone.ScaleY) * weight;
                break;
            default:
                bone.ShearX += (f[baseIndex] - bone.ShearX) * weight;
                bone.ShearY += (f[baseIndex + 1] - bone.ShearY) * weight;
                break;
        }
    }
}
