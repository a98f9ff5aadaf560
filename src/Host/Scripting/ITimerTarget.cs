namespace Pesk.Host.Scripting;

/// <summary>A timer target: called once per timer interval while its record runs.</summary>
public interface ITimerTarget
{
    void TimerUpdate();
}
