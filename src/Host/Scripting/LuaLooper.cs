using Pesk.Engine.Core;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>Raises the scripts' per-frame, late per-frame and fixed-step events (UpdateBeat, LateUpdateBeat, FixedUpdateBeat).</summary>
public sealed class LuaLooper : Behaviour
{
    /// <summary>Seconds of game time between two fixed steps.</summary>
    public const float FixedDeltaTime = 0.02f;

    private LuaFunction? _update;
    private LuaFunction? _late;
    private LuaFunction? _fixed;
    private float _fixedElapsed;

    /// <summary>True while the looper raises events.</summary>
    public bool IsRunning => _update is not null;

    /// <summary>Takes the event entry points of <paramref name="lua"/>.</summary>
    public void Bind(LuaState lua)
    {
        StopEvents();
        _update = lua.GetFunction("__pesk_update");
        _late = lua.GetFunction("__pesk_lateupdate");
        _fixed = lua.GetFunction("__pesk_fixedupdate");
    }

    /// <summary>Stops raising events and releases the entry points.</summary>
    public void StopEvents()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _update = _late = _fixed = null;
    }

    protected override void Update()
    {
        var time = Runtime.Time;
        _update?.Call(time.DeltaTime, time.UnscaledDeltaTime, time.Time);
        if (_fixed is null)
            return;
        _fixedElapsed += time.DeltaTime;
        var steps = 0;
        while (_fixedElapsed >= FixedDeltaTime && steps++ < 10)
        {
            _fixedElapsed -= FixedDeltaTime;
            _fixed?.Call(FixedDeltaTime);
        }
        if (_fixedElapsed > FixedDeltaTime)
            _fixedElapsed = 0;
    }

    protected override void LateUpdate() => _late?.Call();

    protected override void OnDestroy() => StopEvents();
}
