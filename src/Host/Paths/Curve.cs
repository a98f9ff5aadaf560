using System.Numerics;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Paths;

/// <summary>
/// Segment-based curve over a node array: Hermite with Catmull-Rom tangents (through every node)
/// or a uniform cubic B-spline (approximating), with arc-length tables for near-constant speed.
/// </summary>
public sealed class Curve
{
    public enum InterpolationMode
    {
        Hermite = 0,
        Bezier = 1,
        BSpline = 2,
        Linear = 3,
        CustomMatrix = 4,
    }

    private const int NoSegment = int.MinValue;

    private bool m_autoClose;
    private InterpolationMode m_interpolationMode = InterpolationMode.BSpline;

    /// <summary>Sub-segments per segment in the length tables.</summary>
    public int interpolateAccracy;

    public CurveLength curveLength = new();

    // Control vectors of the segment loaded last, for reuse by the next evaluation in it.
    private int m_last_index = NoSegment;
    private bool m_lastHermite;
    private Vector3 p0, p1, p2, p3;

    public Curve(int interpolateAccracy)
    {
        this.interpolateAccracy = CheckAccuracy(interpolateAccracy);
    }

    public Curve(bool autoClose, InterpolationMode interpolationMode, Vector3[] wayPoints, int interpolateAccracy)
    {
        m_interpolationMode = interpolationMode;
        this.interpolateAccracy = CheckAccuracy(interpolateAccracy);
        m_autoClose = autoClose;
        SetPoints(wayPoints, false, null);
    }

    /// <summary>The nodes; null until points have been set.</summary>
    public Vector3[]? m_controlNodesPosition { get; private set; }

    public InterpolationMode interpolationMode
    {
        get => m_interpolationMode;
        set
        {
            m_interpolationMode = value;
            m_last_index = NoSegment;
        }
    }

    public bool autoClose
    {
        get => m_autoClose;
        set
        {
            m_autoClose = value;
            m_last_index = NoSegment;
        }
    }

    public int controlNodeCount
    {
        get
        {
            int n = m_controlNodesPosition?.Length ?? 0;
            return n == 0 ? 0 : m_autoClose ? n + 1 : n;
        }
    }

    public int segmentCount => Math.Max((m_controlNodesPosition?.Length ?? 0) - 1 + (m_autoClose ? 1 : 0), 0);

    /// <summary>
    /// Sets the nodes (a copy when <paramref name="isClonePoints"/>) and adopts <paramref name="cvlen"/>
    /// or computes new length tables. Fewer than 2 points change nothing.
    /// </summary>
    public void SetPoints(Vector3[]? points, bool isClonePoints, CurveLength? cvlen)
    {
        if (points is null || points.Length < 2)
        {
            LOG.Error("Curves:SetPoints: points.Length < 2");
            return;
        }
        m_controlNodesPosition = isClonePoints ? (Vector3[])points.Clone() : points;
        m_last_index = NoSegment;
        if (cvlen is not null)
        {
            curveLength = cvlen;
        }
        else
        {
            curveLength ??= new CurveLength();
            curveLength.CalculateLength(this);
        }
    }

    /// <summary>Point at normalised arc length param (0 = start, 1 = end).</summary>
    public Vector3 GetPositionOnCurve(float param)
    {
        if (m_controlNodesPosition is null)
            return Vector3.Zero;
        RecalculateParam(param, out int index, out float t);
        return getPositionIn(t, index);
    }

    public Vector3 GetTangentInternal(float param)
    {
        if (m_controlNodesPosition is null)
            return Vector3.Zero;
        RecalculateParam(param, out int index, out float t);
        return getTangentIn(t, index);
    }

    /// <summary>Rotation whose forward axis follows the tangent and whose up axis follows world up (or its negation).</summary>
    public Quaternion getOrientatoinOnCurve(float param, bool negativeNormal)
    {
        if (m_controlNodesPosition is null)
            return Quaternion.Identity;
        RecalculateParam(param, out int index, out float t);
        Vector3 tangent = getTangentIn(t, index);
        Vector3 normal = getNormalIn(t, index);
        if (tangent == Vector3.Zero || normal == Vector3.Zero)
            return Quaternion.Identity;
        return LookRotation(tangent, negativeNormal ? -normal : normal);
    }

    public void PosAndRotOnCurve(float param, out Vector3 pos, out Quaternion rot, bool negativeNormal)
    {
        if (m_controlNodesPosition is null)
        {
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            return;
        }
        RecalculateParam(param, out int index, out float t);
        pos = getPositionIn(t, index);
        Vector3 tangent = getTangentIn(t, index);
        Vector3 normal = getNormalIn(t, index);
        rot = tangent == Vector3.Zero || normal == Vector3.Zero
            ? Quaternion.Identity
            : LookRotation(tangent, negativeNormal ? -normal : normal);
    }

    /// <summary>index + offset, clamped to the array on an open curve, wrapped on a closed one.</summary>
    public static int GetNodeIndex(int index, int arrayLength, bool autoClose, int offset)
    {
        if (arrayLength <= 0)
            return 0;
        int i = index + offset;
        if (autoClose)
            return ((i % arrayLength) + arrayLength) % arrayLength;
        if (i > arrayLength - 1)
            i = arrayLength - 1;
        if (i < 0)
            i = 0;
        return i;
    }

    /// <summary>Length of the B-spline derivative at local t in segment index.</summary>
    public float GetSplineSpeed(float t, int index)
    {
        LoadBSplineVectors(index);
        float t2 = t * t;
        Vector3 d = p0 * (t - t2 / 2f - 0.5f)
                    + p1 * (1.5f * t2 - 2f * t)
                    + p2 * (t - 1.5f * t2 + 0.5f)
                    + p3 * (t2 / 2f);
        return d.Length();
    }

    /// <summary>Simpson's rule on the spline speed over [beginValue, endValue] of a segment; step is not used.</summary>
    public float getSegmentLengthIn(int firstNodeIndex, float beginValue, float endValue, float step)
    {
        float a = GetSplineSpeed(beginValue, firstNodeIndex);
        float m = GetSplineSpeed((beginValue + endValue) / 2f, firstNodeIndex);
        float b = GetSplineSpeed(endValue, firstNodeIndex);
        return (endValue - beginValue) / 6f * (a + 4f * m + b);
    }

    /// <summary>Maps normalised arc length to (segment index, local t) through the sub-segment table.</summary>
    public void RecalculateParam(float param, out int index, out float newParam)
    {
        if (!(param > 0f))
        {
            index = 0;
            newParam = 0f;
            return;
        }
        if (param >= 1f)
        {
            index = segmentCount - 1;
            newParam = 1f;
            return;
        }
        if (!curveLength.IsBuilt)
        {
            LOG.Error("Curve.RecalculateParam  Should not call curveLength.CalculateLength(this)!");
            curveLength.CalculateLength(this);
        }

        var pos = curveLength.subSegPos;
        var len = curveLength.subSegLength;
        int accuracy = interpolateAccracy;
        int lo = 0;
        int hi = Math.Min(pos.Length - 2, len.Length - 1);
        while (hi >= lo)
        {
            int mid = lo + (hi - lo) / 2;
            if (param >= pos[mid + 1])
            {
                lo = mid + 1;
            }
            else if (param < pos[mid])
            {
                hi = mid - 1;
            }
            else
            {
                int segment = mid / accuracy;
                if (segment >= segmentCount)
                    break;
                index = segment;
                newParam = 1f / accuracy * ((param - pos[mid]) / len[mid] + mid % accuracy);
                return;
            }
        }
        index = segmentCount - 1;
        newParam = 1f;
    }

    /// <summary>Position at local parameter t within segment index.</summary>
    public Vector3 getPositionIn(float t, int index)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        float w0, w1, w2, w3;
        switch (m_interpolationMode)
        {
            case InterpolationMode.BSpline:
                LoadBSplineVectors(index);
                w3 = 0.33333f * t3 / 2f;
                w0 = t2 / 2f - w3 - t / 2f + 0.16667f;
                w1 = t3 / 2f - t2 + 0.66667f;
                w2 = t / 2f + t2 / 2f - t3 / 2f + 0.16667f;
                break;
            case InterpolationMode.Hermite:
                LoadHermiteVectors(index);
                w0 = 2f * t3 - 3f * t2 + 1f;
                w1 = 3f * t2 - 2f * t3;
                w2 = t3 - 2f * t2 + t;
                w3 = t3 - t2;
                break;
            default:
                return Vector3.Zero;
        }
        return w0 * p0 + w1 * p1 + w2 * p2 + w3 * p3;
    }

    /// <summary>Tangent at local parameter t within segment index (B-spline layout in every mode).</summary>
    public Vector3 getTangentIn(float t, int index)
    {
        LoadBSplineVectors(index);
        float t2 = t * t;
        return p0 * (t / 2f - 0.16667f * t2 - 0.5f)
               + p1 * (t2 / 2f - t)
               + p2 * (t / 2f - t2 / 2f + 0.5f)
               + p3 * (0.16667f * t2);
    }

    public Vector3 getNormalIn(float t, int index) => Vector3.UnitY;

    /// <summary>Turns the Hermite layout's outer nodes into the start and end tangents.</summary>
    public static void RecalcVectors(Vector3 P0, Vector3 P1, ref Vector3 P2, ref Vector3 P3)
    {
        P2 = (P1 - P2) * 0.5f;
        P3 = (P3 - P0) * 0.5f;
    }

    private void LoadBSplineVectors(int i)
    {
        if (m_last_index == i && !m_lastHermite)
            return;
        var nodes = m_controlNodesPosition!;
        int n = nodes.Length;
        p0 = nodes[GetNodeIndex(i, n, m_autoClose, -1)];
        p1 = nodes[GetNodeIndex(i, n, m_autoClose, 0)];
        p2 = nodes[GetNodeIndex(i, n, m_autoClose, 1)];
        p3 = nodes[GetNodeIndex(i, n, m_autoClose, 2)];
        m_last_index = i;
        m_lastHermite = false;
    }

    private void LoadHermiteVectors(int i)
    {
        if (m_last_index == i && m_lastHermite)
            return;
        var nodes = m_controlNodesPosition!;
        int n = nodes.Length;
        p0 = nodes[GetNodeIndex(i, n, m_autoClose, 0)];
        p1 = nodes[GetNodeIndex(i, n, m_autoClose, 1)];
        p2 = nodes[GetNodeIndex(i, n, m_autoClose, -1)];
        p3 = nodes[GetNodeIndex(i, n, m_autoClose, 2)];
        RecalcVectors(p0, p1, ref p2, ref p3);
        m_last_index = i;
        m_lastHermite = true;
    }

    private static int CheckAccuracy(int accuracy)
    {
        if (accuracy >= 1)
            return accuracy;
        LOG.Error("Curve: interpolateAccracy must be at least 1, got " + accuracy);
        return 1;
    }

    /// <summary>Rotation that maps +Z onto forward and +Y as close to up as possible.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward along up: any right axis will do.
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
