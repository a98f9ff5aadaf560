namespace Pesk.Engine.Skeletal;

/// <summary>
/// A skeleton renderer that plays its skeleton with an <see cref="AnimationState"/>: every late
/// update it advances the state by the frame's time (times <see cref="TimeScale"/>), poses the
/// skeleton and computes its world transforms. <see cref="AnimationName"/> and <see cref="Loop"/>
/// say what plays on track 0 from the start.
/// </summary>
public sealed class SkeletonAnimation : SkeletonRenderer
{
    private readonly StartingTrack _start = new();

    /// <summary>None until the skeleton is made.</summary>
    public AnimationState? State { get; private set; }

    /// <summary>What track 0 plays; setting another name plays it at once (none clears the track).</summary>
    public string? AnimationName
    {
        get => _start.GetName(State);
        set => _start.SetName(State, value);
    }

    /// <summary>Whether the animation that <see cref="AnimationName"/> sets loops (that entry follows a change).</summary>
    public bool Loop
    {
        get => _start.Loop;
        set => _start.SetLoop(State, value);
    }

    public float TimeScale { get; set; } = 1;

    /// <summary>Advance by unscaled frame time (not slowed by the game's time scale).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>After the animations posed the bones' local transforms, before the world transforms: adjust bones here.</summary>
    public Action<SkeletonAnimation>? OnUpdateLocal { get; set; }

    /// <summary>After the world transforms are computed.</summary>
    public Action<SkeletonAnimation>? OnUpdateWorld { get; set; }

    public override void Initialize(bool overwrite)
    {
        if (Skeleton is not null && !overwrite)
            return;
        State?.ClearCallbacks();
        base.Initialize(overwrite);
        State = Skeleton is { } s ? new AnimationState(new AnimationStateData(s.Data)) : null;
        if (State is not null && _start.Start(State, Skeleton!, this))
            Skeleton!.UpdateWorldTransform();
    }

    protected internal override void LateUpdate()
    {
        if (State is not { } state || Skeleton is not { } skeleton)
            return;
        var time = Runtime.Time;
        state.Update((UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * TimeScale);
        state.Apply(skeleton);
        OnUpdateLocal?.Invoke(this);
        skeleton.UpdateWorldTransform();
        OnUpdateWorld?.Invoke(this);
    }

    protected internal override void OnDestroy()
    {
        State?.ClearCallbacks();
        TrackEntry.Release(OnUpdateLocal);
        TrackEntry.Release(OnUpdateWorld);
        OnUpdateLocal = null;
        OnUpdateWorld = null;
        base.OnDestroy();
    }
}
