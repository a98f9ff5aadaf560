using Pesk.Engine.Core;

namespace Pesk.Host.UI;

/// <summary>
/// A running animation of one value over a duration, stepped once per frame on game time or on
/// unscaled real time. Scripts keep it to pause, resume, loop, complete or stop it
/// (<see cref="UIUtility.Kill"/>).
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private int _ease;
    private int _loops = 1;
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

    /// <summary>Seconds run so far in the current loop.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The easing number (<see cref="EaseType"/>).</summary>
    public int EaseNumber => _ease;

    /// <summary>How many times the tween runs; -1: for ever.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>Loops run to their end so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Paused tweens keep their place and do not count time.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Running and not paused.</summary>
    public bool IsPlaying => IsActive && !IsPaused;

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

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    public void TogglePause() => IsPaused = !IsPaused;

    /// <summary>Changes the easing from the next step on.</summary>
    public void SetEase(int ease) => _ease = ease;

    /// <summary>Runs <paramref name="loops"/> times (-1: for ever; 0 counts as 1), each loop restarting or going back.</summary>
    public void SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
    }

    /// <summary>Jumps to the end of the last loop and completes, as when it runs out; for ever looping tweens end where a loop ends.</summary>
    public void Complete()
    {
        if (!IsActive)
            return;
        if (_loops > 0)
            CompletedLoops = _loops - 1;
        Elapsed = Duration;
        Finish();
    }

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
        if (time.FrameCount == _startFrame || IsPaused)
            return true;
        Elapsed += Unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        if (Duration > 0)
        {
            while (Elapsed >= Duration && (_loops < 0 || CompletedLoops < _loops - 1))
            {
                Elapsed -= Duration;
                CompletedLoops++;
            }
        }
        if (Elapsed < Duration)
        {
            _apply(Directed(Ease.Evaluate(_ease, Elapsed / Duration)));
            OnUpdate?.Invoke();
            return IsActive;
        }
        Finish();
        return false;
    }

    /// <summary>Writes the end of the current loop and completes.</summary>
    private void Finish()
    {
        _apply(Directed(1f));
        OnUpdate?.Invoke();
        if (!IsActive)
            return;
        CompletedLoops++;
        IsActive = false;
        IsComplete = true;
        OnComplete?.Invoke();
    }

    /// <summary>Yoyo loops run every second loop backwards.</summary>
    private float Directed(float p) => LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1 ? 1f - p : p;
}
