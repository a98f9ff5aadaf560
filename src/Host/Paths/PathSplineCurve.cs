using System.Numerics;

namespace Pesk.Host.Paths;

/// <summary>Moves along a path's <see cref="Curve"/> taking the same time for every segment.</summary>
public sealed class PathSplineCurve : PathCurve
{
    public PathData? m_pathData;
    public Curve? m_curve;

    /// <summary>Normalised arc length at each node.</summary>
    public float[] m_pointInCurve = [];

    /// <summary>Seconds for the whole path.</summary>
    public float m_allRunTime;

    /// <summary>Seconds per segment.</summary>
    public float m_perSegTime;

    public override void Init(PathData data)
    {
        m_pathData = data;
        m_curve = data.GetCurve();
        m_pointInCurve = m_curve.curveLength.nodePosInCurve;
        m_allRunTime = data.pathTime;
        m_perSegTime = data.pathTime / (m_pointInCurve.Length - 1);
    }

    public override float CalcPathPercent(float runTime)
    {
        var node = m_pointInCurve;
        int k = node.Length;
        float segments = runTime / m_perSegTime;
        // The index truncates towards zero; outside the segments (NaN included) counts as the end.
        if (float.IsNaN(segments) || segments <= -1f || segments >= k - 1)
            return 1f;
        int i = (int)segments;
        return node[i] + (node[i + 1] - node[i]) * (runTime % m_perSegTime) / m_perSegTime;
    }

    public override Vector3 GetPoint(float per) => m_curve is null ? Vector3.Zero : m_curve.GetPositionOnCurve(per);

    public override bool CheckIfReachNextKeyPoint(int pointID, float pathPercent, float runTime)
    {
        var node = m_pointInCurve;
        return pointID < node.Length - 1 && pathPercent >= node[pointID + 1];
    }

    public override Vector3 UpateRunTime(float runTime, int pointID)
    {
        float p = CalcPathPercent(runTime);
        var result = GetPoint(p);
        isPointChange = CheckIfReachNextKeyPoint(pointID, p, runTime);
        return result;
    }
}
