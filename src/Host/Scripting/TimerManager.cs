using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Host.App;

namespace Pesk.Host.Scripting;

/// <summary>
/// A repeating timer of <see cref="Interval"/> seconds over a list of timer records. Each tick
/// advances every running record and calls its target when it is an <see cref="ITimerTarget"/>;
/// deleted records and records of destroyed targets are dropped.
/// </summary>
public sealed class TimerManager : Manager
{
    private readonly List<TimerInfo> _timers = new();
    private float _elapsed;
    private bool _running;

    public float Interval { get; set; } = 1f;

    public IReadOnlyList<TimerInfo> Timers => _timers;

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    public void StartTimer(float value)
    {
        Interval = value > 0 ? value : 1f;
        _elapsed = 0;
        _running = true;
    }

    public void StopTimer() => _running = false;

    public void AddTimerEvent(TimerInfo info)
    {
        if (info is not null && !_timers.Contains(info))
            _timers.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info is not null)
            info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (info is not null)
            info.stop = true;
    }

    /// <summary>Drops every timer record (a restart of the scripts); the timer itself keeps running.</summary>
    internal void RemoveAll() => _timers.Clear();

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info is not null)
        {
            info.stop = false;
            info.delete = false;
        }
    }

    protected override void Update()
    {
        if (!_running || _timers.Count == 0)
            return;
        _elapsed += Runtime.Time.DeltaTime;
        while (_elapsed >= Interval)
        {
            _elapsed -= Interval;
            Tick();
        }
    }

    private void Tick()
    {
        _timers.RemoveAll(t => t.delete || t.target is { IsAlive: false });
        foreach (var info in _timers.ToArray())
        {
            if (info.stop || info.delete)
                continue;
            info.tick++;
            if (info.target is ITimerTarget target)
            {
                try
                {
                    target.TimerUpdate();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }
}
