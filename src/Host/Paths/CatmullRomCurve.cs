using System.Numerics;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Paths;

/// <summary>
/// Catmull-Rom spline through all way points, parameterised 0..1 in equal steps per section,
/// with a time-to-length table for constant-speed travel and per-way-point section lengths.
/// </summary>
public sealed class CatmullRomCurve
{
    /// <summary>The way points; the array given to the constructor.</summary>
    public Vector3[] wps;

    public int subdivisionsXSegment;

    /// <summary>The virtual point before the first way point (0) and after the last (1).</summary>
    public Vector3[] controlPoints = [];

    /// <summary>Approximate length of the whole curve.</summary>
    public float length;

    public float[] timesTable = [];
    public float[] lengthsTable = [];

    /// <summary>Entry 0 is 0; entry i is the length of the section from way point i - 1 to i.</summary>
    public float[] wpLengths = [];

    public CatmullRomCurve(Vector3[] points, int subdivisionsXSegment)
    {
        wps = points ?? [];
        this.subdivisionsXSegment = subdivisionsXSegment;
    }

    /// <summary>Sets the control points and builds the tables; must run before any evaluation.</summary>
    public void FinalizePath(bool isClosedPath)
    {
        if (controlPoints is not { Length: 2 })
            controlPoints = new Vector3[2];
        int n = wps.Length;
        if (n < 2)
        {
            LOG.Error("CatmullRomCurve.FinalizePath: a path needs at least 2 way points, got " + n);
            controlPoints[0] = controlPoints[1] = n == 1 ? wps[0] : Vector3.Zero;
        }
        else if (isClosedPath)
        {
            controlPoints[0] = wps[n - 2];
            controlPoints[1] = wps[1];
        }
        else
        {
            controlPoints[0] = wps[1];
            controlPoints[1] = wps[n - 1] + (wps[n - 1] - wps[n - 2]);
        }
        SetTimeToLengthTables(n * subdivisionsXSegment);
        SetWaypointsLengths(subdivisionsXSegment);
    }

    public Vector3 GetPoint(float perc) => GetPoint(perc, wps, controlPoints);

    /// <summary>The point at curve parameter perc over any way-point array and pair of control points.</summary>
    public Vector3 GetPoint(float perc, Vector3[] wps, Vector3[] controlPoints)
    {
        int n = wps.Length;
        if (n < 2)
            return n == 1 ? wps[0] : Vector3.Zero;

        int sections = n - 1;
        int s = (int)MathF.Floor(perc * sections);
        if (s > n - 2)
            s = n - 2;
        if (s < 0)
            s = 0;
        float u = perc * sections - s;

        Vector3 a, d;
        if (controlPoints is { Length: >= 2 })
        {
            a = s == 0 ? controlPoints[0] : wps[s - 1];
            d = s + 2 > n - 1 ? controlPoints[1] : wps[s + 2];
        }
        else
        {
            LOG.Error("controlPoints LEN <= 0");
            a = s == 0 ? wps[0] : wps[s - 1];
            d = s + 2 > n - 1 ? wps[n - 1] : wps[s + 2];
        }
        Vector3 b = wps[s];
        Vector3 c = wps[s + 1];

        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * ((-a + 3f * b - 3f * c + d) * u3
                       + (2f * a - 5f * b + 4f * c - d) * u2
                       + (-a + c) * u
                       + 2f * b);
    }

    /// <summary>Converts a fraction of the curve's length into the curve parameter at that length, in [0, 1].</summary>
    public float ConvertToConstantPathPerc(float perc)
    {
        if (perc > 0f && perc < 1f)
        {
            float target = length * perc;
            float t0 = 0f;
            bool found = false;
            var lengths = lengthsTable;
            var times = timesTable;
            int count = Math.Min(lengths.Length, times.Length);
            for (int i = 0; i < count; i++)
            {
                if (lengths[i] <= target)
                {
                    t0 = times[i];
                    continue;
                }
                float t1 = times[i];
                float l1 = lengths[i];
                float l0 = i == 0 ? 0f : lengths[i - 1];
                perc = t0 + (target - l0) / (l1 - l0) * (t1 - t0);
                found = true;
                break;
            }
            // No sample lies beyond the target: only rounding just below the end gets here.
            if (!found)
                perc = 1f;
        }
        if (float.IsNaN(perc))
            return 0f;
        return Math.Clamp(perc, 0f, 1f);
    }

    public void SetTimeToLengthTables(int subdivisions)
    {
        int m = Math.Max(subdivisions, 0);
        timesTable = new float[m];
        lengthsTable = new float[m];
        float incr = 1f / m;
        Vector3 prev = GetPoint(0f);
        float total = 0f;
        for (int i = 1; i <= m; i++)
        {
            float perc = incr * i;
            Vector3 cur = GetPoint(perc);
            total += Vector3.Distance(cur, prev);
            prev = cur;
            timesTable[i - 1] = perc;
            lengthsTable[i - 1] = total;
        }
        length = total;
    }

    public void SetWaypointsLengths(int subdivisions)
    {
        int n = wps.Length;
        wpLengths = new float[n];
        if (n < 2 || subdivisions < 1)
            return;
        var part = new Vector3[2];
        var partControl = new Vector3[2];
        float step = 1f / subdivisions;
        for (int i = 1; i < n; i++)
        {
            part[0] = wps[i - 1];
            part[1] = wps[i];
            partControl[0] = i == 1 ? controlPoints[0] : wps[i - 2];
            partControl[1] = i == n - 1 ? controlPoints[1] : wps[i + 1];
            float sum = 0f;
            Vector3 prev = GetPoint(0f, part, partControl);
            for (int j = 1; j <= subdivisions; j++)
            {
                Vector3 cur = GetPoint(step * j, part, partControl);
                sum += Vector3.Distance(cur, prev);
                prev = cur;
            }
            wpLengths[i] = sum;
        }
    }
}
