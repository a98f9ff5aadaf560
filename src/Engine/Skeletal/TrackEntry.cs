namespace Pesk.Engine.Skeletal;

/// <summary>
/// One animation played on a track of an <see cref="AnimationState"/>: its timing, how it mixes in
/// from the entry before it, what is queued after it, and callbacks for its life. Times are the
/// entry's own seconds (<see cref="TimeScale"/> applied). Callbacks are dropped once the entry is
/// disposed.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(AnimationState state, int trackIndex, SkeletalAnimation animation, bool loop)
    {
        State = state;
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        AnimationEnd = animation.Duration;
    }

    public AnimationState State { get; }

    public int TrackIndex { get; }

    public SkeletalAnimation Animation { get; }

    /// <summary>True for the entries of <see cref="AnimationState.SetEmptyAnimation"/>, which mix the track out.</summary>
    public bool IsEmptyAnimation => Animation == SkeletalAnimation.Empty;

    public bool Loop { get; set; }

    /// <summary>
    /// Seconds (of the entry before it) from the start of the entry before it until this one starts;
    /// for a first entry, seconds until it starts.
    /// </summary>
    public float Delay { get; set; }

    /// <summary>Seconds played since the entry started.</summary>
    public float TrackTime { get; set; }

    /// <summary>Track time at which the track is cleared, if nothing is mixing into it by then; the default is never.</summary>
    public float TrackEnd { get; set; } = float.MaxValue;

    /// <summary>The part of the animation played: from <see cref="AnimationStart"/> to <see cref="AnimationEnd"/> seconds.</summary>
    public float AnimationStart { get; set; }

    public float AnimationEnd { get; set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>How much of the entry shows over what the tracks below leave (0 to 1).</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Seconds over which this entry mixes in from the one it replaced.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds (of the state) mixed so far.</summary>
    public float MixTime { get; set; }

    /// <summary>The entry this one mixes in from, while the mix lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry mixing in from this one.</summary>
    public TrackEntry? MixingTo { get; internal set; }

    /// <summary>The entry queued after this one.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>The time within the animation: wrapped when looping, else held at the end.</summary>
    public float AnimationTime
    {
        get
        {
            var duration = AnimationEnd - AnimationStart;
            if (Loop && duration > 0)
                return AnimationStart + TrackTime % duration;
            return Math.Min(AnimationStart + TrackTime, AnimationEnd);
        }
    }

    /// <summary>True once the animation has played to its end at least once.</summary>
    public bool IsComplete => TrackTime >= AnimationEnd - AnimationStart;

    /// <summary>How far this entry has mixed in, 0 to 1.</summary>
    public float MixWeight => MixDuration <= 0 ? 1 : Math.Min(1, MixTime / MixDuration);

    public Action<TrackEntry>? OnStart { get; set; }

    /// <summary>Another entry replaced this one as the track's current entry (it still mixes out).</summary>
    public Action<TrackEntry>? OnInterrupt { get; set; }

    /// <summary>The entry is no longer applied.</summary>
    public Action<TrackEntry>? OnEnd { get; set; }

    /// <summary>The entry is done with: ended, or queued and never started. Last of its callbacks.</summary>
    public Action<TrackEntry>? OnDispose { get; set; }

    /// <summary>The animation reached its end (each loop, for a looping entry).</summary>
    public Action<TrackEntry>? OnComplete { get; set; }

    public Action<TrackEntry, SkeletonEvent>? OnEvent { get; set; }

    /// <summary>Track time of the last apply; below zero before the first.</summary>
    internal float LastTrackTime { get; set; } = -1;

    /// <summary>Applied once with its mix complete, so the entries it mixed from can go.</summary>
    internal bool MixedIn { get; set; }

    internal bool Disposed { get; set; }

    /// <summary>Drops every callback, releasing script functions held by them.</summary>
    internal void ClearCallbacks()
    {
        Release(OnStart);
        Release(OnInterrupt);
        Release(OnEnd);
        Release(OnDispose);
        Release(OnComplete);
        Release(OnEvent);
        OnStart = OnInterrupt = OnEnd = OnDispose = OnComplete = null;
        OnEvent = null;
    }

    /// <summary>A callback whose target can be disposed (a script function's holder) is disposed when let go.</summary>
    internal static void Release(Delegate? callback)
    {
        if (callback?.Target is IDisposable d)
            d.Dispose();
    }

    public override string ToString() => $"{TrackIndex}: {Animation.Name}";
}
