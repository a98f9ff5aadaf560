using System.Numerics;

namespace Pesk.Host.Paths;

/// <summary>Moves at constant speed along a path's Catmull-Rom curve.</summary>
public sealed class PathCatmullRomCurve : PathCurve
{
    public PathData? m_pathData;
    public CatmullRomCurve? m_curve;

    /// <summary>Seconds for the whole path.</summary>
    public float m_allRunTime;

    /// <summary>The curve's length of each section, entry i ending at way point i.</summary>
    public float[] m_wpLengths = [];

    public override void Init(PathData data)
    {
        m_pathData = data;
        m_curve = data.GetCatmullRomCurve();
        m_wpLengths = m_curve.wpLengths;
        m_allRunTime = data.pathTime;
    }

    public override float CalcPathPercent(float runTime) =>
        m_curve is null ? 0f : m_curve.ConvertToConstantPathPerc(runTime / m_allRunTime);

    public override Vector3 GetPoint(float per) => m_curve is null ? Vector3.Zero : m_curve.GetPoint(per);

    /// <summary>
    /// The way point at a fraction of the curve's length: the last one at 1 or more, 0 at 0 or less,
    /// else the section end whose running length first reaches the target (the section start when
    /// moving forward and the target lies inside the section).
    /// </summary>
    public int GetWaypointIndexFromPerc(float perc, bool isMovingForward)
    {
        var lengths = m_wpLengths;
        if (perc >= 1f)
            return lengths.Length - 1;
        if (perc <= 0f)
            return 0;
        float target = (m_curve?.length ?? 0f) * perc;
        // A follower asks with growing fractions: the scan resumes where the last one ended when
        // every section before it still falls short of the target. The sums are the same float
        // additions in the same order as a scan from the start, so the answer is too.
        int start = 0;
        float sum = 0f;
        if (ReferenceEquals(lengths, _scanLengths) && _scanSum < target)
        {
            start = _scanIndex;
            sum = _scanSum;
        }
        for (int i = start; i < lengths.Length; i++)
        {
            float before = sum;
            sum += lengths[i];
            if (sum >= target)
            {
                _scanLengths = lengths;
                _scanIndex = i;
                _scanSum = before;
                return isMovingForward && sum > target ? i - 1 : i;
            }
        }
        return 0;
    }

    private float[]? _scanLengths;
    private int _scanIndex;
    private float _scanSum;

    public override bool CheckIfReachNextKeyPoint(int pointID, float pathPercent, float runTime) =>
        pointID != GetWaypointIndexFromPerc(runTime / m_allRunTime, true);

    public override Vector3 UpateRunTime(float runTime, int pointID)
    {
        float f = runTime / m_allRunTime;
        var result = GetPoint(m_curve is null ? 0f : m_curve.ConvertToConstantPathPerc(f));
        isPointChange = pointID != GetWaypointIndexFromPerc(f, true);
        return result;
    }
}
