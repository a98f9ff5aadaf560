using Pesk.Engine.Logging;

namespace Pesk.Engine.Skeletal;

/// <summary>
/// Plays animations on tracks and poses a skeleton with them. Each track has a current entry, the
/// entries it is still mixing in from, and entries queued after it; higher tracks apply over lower
/// ones. While an entry mixes in (over its <see cref="TrackEntry.MixDuration"/>) every property
/// moves from where the entries before it put it towards where this entry puts it, a property the
/// entry does not key going back towards its base: the setup pose, or what the tracks below left.
/// Attachment and drawing-order keys come from the current entry alone, and only the current entry
/// raises events. Callbacks (of the state for every entry, and of each entry) run after the call
/// that caused them, in order, and may change the state.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<MixPlan> _plans = new();
    private readonly List<int> _versions = new();
    private readonly List<(TrackEventKind Kind, TrackEntry Entry, SkeletonEvent? Event)> _queue = new();
    private bool _draining;

    public AnimationState(AnimationStateData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public AnimationStateData Data { get; }

    /// <summary>Multiplies the time every track advances.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>The current entry of each track (none for an empty track).</summary>
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public Action<TrackEntry>? OnStart { get; set; }

    public Action<TrackEntry>? OnInterrupt { get; set; }

    public Action<TrackEntry>? OnEnd { get; set; }

    public Action<TrackEntry>? OnDispose { get; set; }

    public Action<TrackEntry>? OnComplete { get; set; }

    public Action<TrackEntry, SkeletonEvent>? OnEvent { get; set; }

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays the named animation on a track at once, mixing from what the track played; what was queued there is disposed.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, SkeletalAnimation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        var current = Track(trackIndex);
        if (current is not null)
            DisposeQueued(current);
        var entry = NewEntry(trackIndex, animation, loop, current);
        SetCurrent(trackIndex, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the track's last entry. It starts <paramref name="delay"/>
    /// seconds after that entry starts; a delay of zero or less counts from where that entry completes
    /// (its current loop, when looping), less the mix duration, plus the delay. On an empty track it
    /// starts after <paramref name="delay"/> seconds.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, SkeletalAnimation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        return Queue(trackIndex, animation, loop, delay, null);
    }

    /// <summary>Mixes the track out over <paramref name="mixDuration"/> seconds, to what the tracks below leave; the track is then cleared.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        var entry = SetAnimation(trackIndex, SkeletalAnimation.Empty, false);
        entry.MixDuration = Math.Max(0, mixDuration);
        entry.TrackEnd = entry.MixDuration;
        return entry;
    }

    /// <summary>Queues mixing the track out, as <see cref="AddAnimation(int, SkeletalAnimation, bool, float)"/> queues an animation.</summary>
    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay)
    {
        var entry = Queue(trackIndex, SkeletalAnimation.Empty, false, delay, Math.Max(0, mixDuration));
        entry.TrackEnd = entry.MixDuration;
        return entry;
    }

    /// <summary>Mixes every track out over <paramref name="mixDuration"/> seconds.</summary>
    public void SetEmptyAnimations(float mixDuration)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not null)
                SetEmptyAnimation(i, mixDuration);
        }
    }

    /// <summary>Ends the track's entries at once; the skeleton keeps the pose they left.</summary>
    public void ClearTrack(int trackIndex)
    {
        EndTrack(trackIndex);
        Drain();
    }

    private void EndTrack(int trackIndex)
    {
        if (Track(trackIndex) is not { } current)
            return;
        DisposeQueued(current);
        for (var e = current; e is not null; e = e.MixingFrom)
        {
            Enqueue(TrackEventKind.End, e);
            Enqueue(TrackEventKind.Dispose, e);
        }
        current.MixingFrom = null;
        _tracks[trackIndex] = null;
        _versions[trackIndex]++;
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++)
            ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds: starts queued entries that are due, ends finished mixes.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } current)
                continue;
            var d = delta * current.TimeScale;
            if (current.Delay > 0)
            {
                current.Delay -= d;
                if (current.Delay > 0)
                    continue;
                d = -current.Delay;
                current.Delay = 0;
            }
            if (current.Next is { } next && current.TrackTime + d >= next.Delay)
            {
                // The overshoot becomes the new entry's time, in its own scale.
                var over = current.TrackTime + d - next.Delay;
                current.TrackTime += d;
                var entry = next;
                entry.Delay = 0;
                entry.TrackTime = current.TimeScale == 0 ? 0 : over / current.TimeScale * entry.TimeScale;
                SetCurrent(i, entry);
                while (entry.Next is { } after && entry.TrackTime >= after.Delay)
                {
                    var rest = entry.TrackTime - after.Delay;
                    after.Delay = 0;
                    after.TrackTime = entry.TimeScale == 0 ? 0 : rest / entry.TimeScale * after.TimeScale;
                    SetCurrent(i, after);
                    entry = after;
                }
                UpdateMixingFrom(i, entry, delta);
                continue;
            }
            if (current.Next is null && current.MixingFrom is null && current.TrackTime >= current.TrackEnd)
            {
                EndTrack(i);
                continue;
            }
            UpdateMixingFrom(i, current, delta);
            current.TrackTime += d;
        }
        Drain();
    }

    /// <summary>Poses <paramref name="skeleton"/> with every track, lowest first; raises events and completions; false when no track applied.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        skeleton.BeginApply();
        var applied = false;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } current || current.Delay > 0)
                continue;
            applied = true;
            var plan = _plans[i];
            if (plan.Version != _versions[i] || plan.Levels.Count == 0 || plan.Levels[^1] != current)
            {
                plan.Build(current, Data.SkeletonData);
                plan.Version = _versions[i];
            }
            ApplyPlan(skeleton, plan);
            Raise(current);
            for (var e = current; e is not null; e = e.MixingFrom)
            {
                e.LastTrackTime = e.TrackTime;
                if (e.MixingFrom is not null && e.MixWeight >= 1)
                    e.MixedIn = true;
            }
        }
        Drain();
        return applied;
    }

    /// <summary>Drops the state's own callbacks and those of every entry it holds.</summary>
    public void ClearCallbacks()
    {
        TrackEntry.Release(OnStart);
        TrackEntry.Release(OnInterrupt);
        TrackEntry.Release(OnEnd);
        TrackEntry.Release(OnDispose);
        TrackEntry.Release(OnComplete);
        TrackEntry.Release(OnEvent);
        OnStart = OnInterrupt = OnEnd = OnDispose = OnComplete = null;
        OnEvent = null;
        foreach (var t in _tracks)
        {
            for (var e = t; e is not null; e = e.MixingFrom)
            {
                for (var q = e; q is not null; q = q.Next)
                    q.ClearCallbacks();
            }
        }
    }

    private static void ApplyPlan(Skeleton skeleton, MixPlan plan)
    {
        var levels = plan.Levels;
        var top = levels.Count - 1;
        var steps = plan.Steps;
        var buffers = plan.Buffers;
        // Each entry's time and weight, once for all its steps.
        var times = plan.Times;
        var weights = plan.Weights;
        for (var l = 0; l <= top; l++)
        {
            times[l] = levels[l].AnimationTime;
            weights[l] = l == 0 ? 1f : levels[l].MixWeight;
        }
        for (var s = 0; s < steps.Count; s++)
        {
            var step = steps[s];
            var level = step.Level;
            if (step.TowardBase)
                step.Timeline.TowardBase(skeleton, weights[level], level == top, buffers, step.Base);
            else
                step.Timeline.Apply(skeleton, times[level], weights[level], step.First, level == top, buffers, step.Base);
        }
        var alpha = levels[top].Alpha;
        if (alpha >= 1)
            return;
        var union = plan.Union;
        for (var u = 0; u < union.Count; u++)
        {
            var (t, b) = union[u];
            if (t.IsDiscrete)
            {
                if (alpha < 0.5f)
                    t.TowardBase(skeleton, 1, true, buffers, b);
            }
            else
            {
                t.TowardBase(skeleton, 1 - Math.Max(0, alpha), true, buffers, b);
            }
        }
    }

    /// <summary>Queues the events and completions of the entry between its last apply and now.</summary>
    private void Raise(TrackEntry entry)
    {
        var from = entry.LastTrackTime;
        var to = entry.TrackTime;
        if ((from >= 0 && to <= from) || entry.IsEmptyAnimation)
            return;
        var duration = entry.AnimationEnd - entry.AnimationStart;
        var events = entry.Animation.Events;
        if (!entry.Loop || duration <= 0)
        {
            RaiseKeys(entry, events, from, Math.Min(to, duration));
            if (from < duration && to >= duration)
                Enqueue(TrackEventKind.Complete, entry);
            return;
        }
        var first = from < 0 ? 0 : (int)MathF.Floor(from / duration);
        var last = (int)MathF.Floor(to / duration);
        for (var k = first; k <= last; k++)
        {
            var loopStart = k * duration;
            var lo = from < loopStart ? -1 : from - loopStart;
            var hi = Math.Min(to - loopStart, duration);
            RaiseKeys(entry, events, lo, hi);
            if (loopStart + duration <= to && loopStart + duration > from)
                Enqueue(TrackEventKind.Complete, entry);
        }
    }

    // Keys whose time (from the animation start) is in (lo, hi], or [0, hi] when lo is below zero.
    private void RaiseKeys(TrackEntry entry, IReadOnlyList<SkeletonEvent> events, float lo, float hi)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var t = events[i].Time - entry.AnimationStart;
            if (t > hi)
                break;
            if (t > lo || (lo < 0 && t >= 0))
                _queue.Add((TrackEventKind.Event, entry, events[i]));
        }
    }

    private void UpdateMixingFrom(int track, TrackEntry to, float delta)
    {
        if (to.MixingFrom is not { } from)
            return;
        if (to.MixedIn)
        {
            to.MixingFrom = null;
            from.MixingTo = null;
            for (var e = from; e is not null; e = e.MixingFrom)
            {
                Enqueue(TrackEventKind.End, e);
                Enqueue(TrackEventKind.Dispose, e);
            }
            _versions[track]++;
            return;
        }
        UpdateMixingFrom(track, from, delta);
        from.TrackTime += delta * from.TimeScale;
        to.MixTime += delta;
    }

    private TrackEntry Queue(int trackIndex, SkeletalAnimation animation, bool loop, float delay, float? mix)
    {
        CheckTrack(trackIndex);
        var last = Track(trackIndex);
        while (last?.Next is { } n)
            last = n;
        var entry = NewEntry(trackIndex, animation, loop, last);
        if (mix is { } m)
            entry.MixDuration = m;
        if (last is null)
        {
            SetCurrent(trackIndex, entry);
            entry.Delay = Math.Max(0, delay);
        }
        else
        {
            last.Next = entry;
            if (delay <= 0)
            {
                var duration = last.AnimationEnd - last.AnimationStart;
                var ends = duration <= 0 ? last.TrackTime
                    : last.Loop ? duration * (MathF.Floor(last.TrackTime / duration) + 1)
                    : Math.Max(duration, last.TrackTime);
                delay = Math.Max(0, delay + ends - entry.MixDuration);
            }
            entry.Delay = delay;
        }
        Drain();
        return entry;
    }

    private TrackEntry NewEntry(int trackIndex, SkeletalAnimation animation, bool loop, TrackEntry? last) =>
        new(this, trackIndex, animation, loop) { MixDuration = last is null ? 0 : Data.GetMix(last.Animation, animation) };

    private void SetCurrent(int trackIndex, TrackEntry entry)
    {
        var from = _tracks[trackIndex];
        _tracks[trackIndex] = entry;
        if (from is not null)
        {
            Enqueue(TrackEventKind.Interrupt, from);
            from.Next = null;
            from.MixingTo = entry;
            entry.MixingFrom = from;
            entry.MixTime = 0;
        }
        _versions[trackIndex]++;
        Enqueue(TrackEventKind.Start, entry);
    }

    private void DisposeQueued(TrackEntry entry)
    {
        for (var q = entry.Next; q is not null; q = q.Next)
            Enqueue(TrackEventKind.Dispose, q);
        entry.Next = null;
    }

    private TrackEntry? Track(int trackIndex) => trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    private void CheckTrack(int trackIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(trackIndex, 63);
        while (_tracks.Count <= trackIndex)
        {
            _tracks.Add(null);
            _plans.Add(new MixPlan());
            _versions.Add(0);
        }
    }

    private SkeletalAnimation Find(string name) =>
        Data.SkeletonData.FindAnimation(name ?? throw new ArgumentNullException(nameof(name)))
        ?? throw new ArgumentException($"skeleton '{Data.SkeletonData.Name}' has no animation named '{name}'", nameof(name));

    private void Enqueue(TrackEventKind kind, TrackEntry entry) => _queue.Add((kind, entry, null));

    /// <summary>Runs the queued callbacks; callbacks that change the state queue more, run in the same pass.</summary>
    private void Drain()
    {
        if (_draining)
            return;
        _draining = true;
        try
        {
            for (var i = 0; i < _queue.Count; i++)
            {
                var (kind, entry, e) = _queue[i];
                if (entry.Disposed)
                    continue;
                Dispatch(kind, entry, e);
                if (kind == TrackEventKind.Dispose)
                {
                    entry.Disposed = true;
                    entry.ClearCallbacks();
                }
            }
        }
        finally
        {
            _queue.Clear();
            _draining = false;
        }
    }

    private void Dispatch(TrackEventKind kind, TrackEntry entry, SkeletonEvent? e)
    {
        switch (kind)
        {
            case TrackEventKind.Start:
                Invoke(entry.OnStart, entry);
                Invoke(OnStart, entry);
                break;
            case TrackEventKind.Interrupt:
                Invoke(entry.OnInterrupt, entry);
                Invoke(OnInterrupt, entry);
                break;
            case TrackEventKind.End:
                Invoke(entry.OnEnd, entry);
                Invoke(OnEnd, entry);
                break;
            case TrackEventKind.Dispose:
                Invoke(entry.OnDispose, entry);
                Invoke(OnDispose, entry);
                break;
            case TrackEventKind.Complete:
                Invoke(entry.OnComplete, entry);
                Invoke(OnComplete, entry);
                break;
            default:
                Invoke(entry.OnEvent, entry, e!);
                Invoke(OnEvent, entry, e!);
                break;
        }
    }

    private static void Invoke(Action<TrackEntry>? callback, TrackEntry entry)
    {
        try
        {
            callback?.Invoke(entry);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void Invoke(Action<TrackEntry, SkeletonEvent>? callback, TrackEntry entry, SkeletonEvent e)
    {
        try
        {
            callback?.Invoke(entry, e);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
