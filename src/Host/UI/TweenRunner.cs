using Pesk.Engine.Core;
using Pesk.Engine.Logging;

namespace Pesk.Host.UI;

/// <summary>Steps the tweens of one runtime once per frame, after the late per-frame calls.</summary>
internal sealed class TweenRunner
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    private TweenRunner(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.Physics, Step);
    }

    public static TweenRunner For(Runtime runtime) => runtime.GetOrAdd(static r => new TweenRunner(r));

    /// <summary>Tweens that are still running.</summary>
    public int ActiveCount => _tweens.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    public void Add(Tween tween) => _added.Add(tween);

    /// <summary>Stops every running tween without completing it.</summary>
    public void KillAll()
    {
        foreach (var t in _tweens)
            t.Kill();
        foreach (var t in _added)
            t.Kill();
    }

    private void Step()
    {
        _tweens.AddRange(_added);
        _added.Clear();
        var time = _runtime.Time;
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            bool alive;
            try
            {
                alive = tween.Step(time);
            }
            catch (Exception ex)
            {
                tween.Kill();
                EngineLog.Error("tween failed: " + ex.Message);
                alive = false;
            }
            if (alive)
                _tweens[kept++] = tween;
            else
                Release(tween);
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private static void Release(Tween tween)
    {
        var release = tween.OnRelease;
        tween.OnRelease = null;
        try
        {
            release?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Error("tween release failed: " + ex.Message);
        }
    }
}
