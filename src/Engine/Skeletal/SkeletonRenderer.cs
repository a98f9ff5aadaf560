using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Engine.Skeletal;

/// <summary>
/// Draws a skeleton in the world: its slots' attachments as textured triangles in the object's
/// local plane, one skeleton unit to one local unit. It poses nothing itself (see
/// <see cref="SkeletonAnimation"/>); scripts and code pose <see cref="Skeleton"/> and call its
/// <see cref="Skeletal.Skeleton.UpdateWorldTransform"/>.
/// </summary>
public class SkeletonRenderer : Renderer
{
    private SkeletonData? _data;

    /// <summary>The skeleton file drawn; setting another one makes a new skeleton.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            if (value == _data)
                return;
            _data = value;
            Initialize(true);
        }
    }

    /// <summary>The skin a new skeleton starts with (none: the default skin).</summary>
    public string? InitialSkinName { get; set; }

    /// <summary>The posed skeleton; none without skeleton data.</summary>
    public Skeleton? Skeleton { get; private set; }

    public bool IsValid => Skeleton is not null;

    /// <summary>Makes the skeleton from <see cref="SkeletonData"/> (again, when <paramref name="overwrite"/>), in its setup pose.</summary>
    public virtual void Initialize(bool overwrite)
    {
        if (Skeleton is not null && !overwrite)
            return;
        if (_data is null)
        {
            Skeleton = null;
            return;
        }
        var skeleton = Skeletal.Skeleton.WithSkin(_data, InitialSkinName);
        skeleton.UpdateWorldTransform();
        Skeleton = skeleton;
    }

    protected internal override void Awake() => Initialize(false);

    protected internal override void Draw(DrawContext context)
    {
        if (Skeleton is not { } skeleton)
            return;
        var sink = new DrawSink(context, Transform.LocalToWorld, SharedMaterial, PropertyBlock);
        if (sink.Visible)
            SkeletonMesher.Build(skeleton, Color.White, ref sink);
    }
}
