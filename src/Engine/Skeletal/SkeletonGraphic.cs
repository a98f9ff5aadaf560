using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.UI;

namespace Pesk.Engine.Skeletal;

/// <summary>
/// A skeleton in the UI: a graphic on a canvas that plays its skeleton with an
/// <see cref="AnimationState"/> (as <see cref="SkeletonAnimation"/> does) and draws it in its
/// rectangle's space, the skeleton's origin at the rectangle's pivot, <see cref="MeshScale"/>
/// canvas units to a skeleton unit. The graphic's colour (and fades of it) tints every slot.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonData? _data;
    private readonly StartingTrack _start = new();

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

    public string? InitialSkinName { get; set; }

    /// <summary>What track 0 plays from the start; setting another name plays it at once (none clears the track).</summary>
    public string? StartingAnimation
    {
        get => _start.GetName(State);
        set => _start.SetName(State, value);
    }

    /// <summary>Whether the animation that <see cref="StartingAnimation"/> sets loops (that entry follows a change).</summary>
    public bool StartingLoop
    {
        get => _start.Loop;
        set => _start.SetLoop(State, value);
    }

    public float TimeScale { get; set; } = 1;

    public bool UnscaledTime { get; set; }

    /// <summary>Holds the pose: the state is neither advanced nor applied.</summary>
    public bool Freeze { get; set; }

    /// <summary>Canvas units per skeleton unit.</summary>
    public float MeshScale { get; set; } = 1;

    public Skeleton? Skeleton { get; private set; }

    public AnimationState? State { get; private set; }

    public bool IsValid => Skeleton is not null;

    /// <summary>The texture of the first region; every region draws from its own texture.</summary>
    public override Texture? MainTexture => _data is { Textures.Count: > 0 } d ? d.Textures[0] : null;

    public void Initialize(bool overwrite)
    {
        if (Skeleton is not null && !overwrite)
            return;
        State?.ClearCallbacks();
        State = null;
        Skeleton = null;
        if (_data is null)
            return;
        var skeleton = Skeletal.Skeleton.WithSkin(_data, InitialSkinName);
        Skeleton = skeleton;
        State = new AnimationState(new AnimationStateData(_data));
        _start.Start(State, skeleton, this);
        skeleton.UpdateWorldTransform();
    }

    protected internal override void Awake()
    {
        base.Awake();
        Initialize(false);
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (Freeze || State is not { } state || Skeleton is not { } skeleton)
            return;
        var time = Runtime.Time;
        state.Update((UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * TimeScale);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    protected internal override void PopulateMesh(UiMesh mesh)
    {
        if (Skeleton is not { } skeleton)
            return;
        var r = LocalRect;
        var pivot = RectTransform is { } rt ? new Vector2(r.X + rt.Pivot.X * r.Width, r.Y + rt.Pivot.Y * r.Height) : Vector2.Zero;
        var sink = new UiSink(mesh, pivot, MeshScale);
        SkeletonMesher.Build(skeleton, Color, ref sink);
    }

    protected internal override void OnDestroy()
    {
        State?.ClearCallbacks();
        base.OnDestroy();
    }
}
