using System.Numerics;

namespace Pesk.Host.Paths;

/// <summary>
/// Evaluator a <see cref="PathComp"/> asks for its position: maps run time to a point on a path's
/// curve and reports when the next way point has been reached. The base does nothing.
/// </summary>
public class PathCurve
{
    /// <summary>Set by <see cref="UpateRunTime"/>: true when the way-point index should advance.</summary>
    public bool isPointChange;

    public virtual void Init(PathData data)
    {
    }

    /// <summary>The curve parameter at runTime seconds.</summary>
    public virtual float CalcPathPercent(float runTime) => 0f;

    public virtual Vector3 GetPoint(float per) => Vector3.Zero;

    public virtual bool CheckIfReachNextKeyPoint(int pointID, float pathPercent, float runTime) => false;

    /// <summary>The point at runTime seconds; sets <see cref="isPointChange"/> against pointID.</summary>
    public virtual Vector3 UpateRunTime(float runTime, int pointID) => Vector3.Zero;
}
