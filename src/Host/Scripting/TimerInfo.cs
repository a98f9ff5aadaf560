using Pesk.Engine.Core;

namespace Pesk.Host.Scripting;

/// <summary>One record of the timer manager: a target ticked every interval until stopped or deleted.</summary>
public sealed class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject? target;
    public string className;

    public TimerInfo(string className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}
