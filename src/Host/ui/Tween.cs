using Pesk.Engine;

namespace Pesk.Host;

/// <summary>
/// A running animation of one value over a duration, stepped once per frame on game time or on
/// unscaled real time. Scripts keep it to stop it with <see cref="UIUtility.Kill"/>.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly int _ease;
    private readonly int _startFrame;

    internal Tween(Runtime runtime, EngineObject? target, float duration, int ease, bool unscaled, Action<float> apply)
    {
        Target = target;
        Duration = duration < 0 ? 0 : duration;
        _ease = ease;
        Unscaled = unscaled;
        _apply = apply;
        _startFrame = runtime.Time.FrameCount;
        TweenRunner.For(runtime).Add(this);
    }

    /// <summary>The object whose property the tween writes; the tween stops when it is destroyed.</summary>
    public EngineObject? Target { get; }

    public float Duration { get; }

    /// <summary>Seconds run so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Runs on unscaled real time (true) or on game time.</summary>
    public bool Unscaled { get; }

    /// <summary>Still running: neither complete nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Called after each step with the value written.</summary>
    internal Action? OnUpdate { get; set; }

    /// <summary>Called once when the tween reaches its end (not when it is killed).</summary>
    internal Action? OnComplete { get; set; }

    /// <summary>Called once when the tween is dropped, completed or not: where its script handles are let go.</summary>
    internal Action? OnRelease { get; set; }

    /// <summary>For a tween along waypoints: called with the index of each waypoint it reaches.</summary>
    internal Action<int>? OnWaypointChange { get; set; }

    /// <summary>Whether the tween runs along waypoints.</summary>
    internal bool IsPath { get; init; }

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Advances by the frame's step; false once the tween is over.</summary>
    internal bool Step(GameTime time)
    {
        if (!IsActive)
            return false;
        if (Target is { IsAlive: false })
        {
            IsActive = false;
            return false;
        }
        if (time.FrameCount == _startFrame)
            return true;
        Elapsed += Unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        var done = Elapsed >= Duration;
        var t = done ? 1f : Elapsed / Duration;
        _apply(done ? 1f : Ease.Evaluate(_ease, t));
        OnUpdate?.Invoke();
        if (!done || !IsActive)
            return IsActive;
        IsActive = false;
        IsComplete = true;
        OnComplete?.Invoke();
        return false;
    }
}
