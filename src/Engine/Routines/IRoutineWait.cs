namespace Pesk.Engine.Routines;

/// <summary>Something a stepped routine can wait on; the routine resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
