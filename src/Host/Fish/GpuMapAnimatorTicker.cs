using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Host.Fish;

/// <summary>
/// Steps, once per frame after the late per-frame calls, only the baked-animation players that
/// have a colour fade or a delayed switch running; every other fish costs nothing per frame.
/// </summary>
internal sealed class GpuMapAnimatorTicker
{
    private readonly Runtime _runtime;
    private readonly List<GpuMapAnimator> _running = new();
    private readonly List<GpuMapAnimator> _added = new();

    private GpuMapAnimatorTicker(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.Physics, Step);
    }

    public static GpuMapAnimatorTicker For(Runtime runtime) => runtime.GetOrAdd(static r => new GpuMapAnimatorTicker(r));

    public int Count => _running.Count + _added.Count;

    public void Add(GpuMapAnimator animator) => _added.Add(animator);

    private void Step()
    {
        _running.AddRange(_added);
        _added.Clear();
        var dt = _runtime.Time.DeltaTime;
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var a = _running[i];
            bool keep;
            try
            {
                keep = a.Step(dt);
            }
            catch (Exception ex)
            {
                EngineLog.Error("GpuMapAnimator step failed: " + ex.Message);
                keep = false;
                a.Unscheduled();
            }
            if (keep)
                _running[kept++] = a;
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }
}
