namespace Pesk.Host.Paths;

/// <summary>Arc-length tables of a <see cref="Curve"/>, normalised by its total length.</summary>
public sealed class CurveLength
{
    /// <summary>Length of each sub-segment over the total length; segmentCount x accuracy entries.</summary>
    public float[] subSegLength = [];

    /// <summary>Normalised arc length at each sub-segment boundary; one entry more than <see cref="subSegLength"/>.</summary>
    public float[] subSegPos = [];

    /// <summary>Normalised arc length at each node.</summary>
    public float[] nodePosInCurve = [];

    /// <summary>Total (not normalised) length.</summary>
    public float lengthOfCurve;

    /// <summary>True once the sub-segment tables hold at least one sub-segment.</summary>
    internal bool IsBuilt => subSegPos.Length >= 2;

    public void CalculateLength(Curve curve)
    {
        int accuracy = curve.interpolateAccracy;
        int segments = curve.segmentCount;
        int m = segments * accuracy;
        subSegLength = new float[m];
        subSegPos = new float[m + 1];
        lengthOfCurve = 0f;

        float step = 1f / accuracy;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 0; k < accuracy; k++)
            {
                float len = curve.getSegmentLengthIn(s, step * k, step * (k + 1), 0f);
                subSegLength[s * accuracy + k] = len;
                lengthOfCurve += len;
            }
        }

        if (lengthOfCurve > 0f)
        {
            float inv = 1f / lengthOfCurve;
            for (int j = 0; j < m; j++)
            {
                subSegLength[j] *= inv;
                subSegPos[j + 1] = subSegPos[j] + subSegLength[j];
            }
        }
        else if (m > 0)
        {
            // Every node in one place: no length to share out, so give each sub-segment an equal part.
            float even = 1f / m;
            for (int j = 0; j < m; j++)
            {
                subSegLength[j] = even;
                subSegPos[j + 1] = subSegPos[j] + even;
            }
        }
        buildNodePosInCurve(curve);
    }

    public void buildNodePosInCurve(Curve curve)
    {
        int accuracy = curve.interpolateAccracy;
        int segments = curve.segmentCount;
        var nodes = curve.m_controlNodesPosition;
        int n = nodes?.Length ?? 0;

        var segmentLength = new float[segments];
        for (int j = 0; j < subSegLength.Length; j++)
        {
            int s = j / accuracy;
            if (s < segments)
                segmentLength[s] += subSegLength[j];
        }

        nodePosInCurve = new float[n];
        for (int k = 0; k + 1 < n && k < segments; k++)
            nodePosInCurve[k + 1] = nodePosInCurve[k] + segmentLength[k];
        if (!curve.autoClose && n > 0)
            nodePosInCurve[n - 1] = 1f;
    }
}
