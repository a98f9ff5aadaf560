namespace Pesk.Engine.Skeletal;

/// <summary>
/// Keys of one property of a skeleton (a bone's rotation, a slot's colour, the draw order...) at
/// times in ascending order, with the curve from each key to the next. Before the first key a
/// value timeline holds the first key (discrete ones the base); after the last, the last.
/// </summary>
internal abstract class Timeline
{
    protected Timeline(int frameCount, int stride, int property)
    {
        Times = new float[frameCount];
        Curves = new CurveKind[frameCount];
        Bezier = new float[frameCount * 4];
        Values = new float[frameCount * stride];
        Stride = stride;
        Property = property;
    }

    /// <summary>The property keyed, numbered by <see cref="SkeletonData"/>; two timelines of an animation never share one.</summary>
    public int Property { get; }

    public float[] Times { get; }

    public CurveKind[] Curves { get; }

    /// <summary>Four control values per key (x1, y1, x2, y2), as fractions of the time and value steps to the next key.</summary>
    public float[] Bezier { get; }

    /// <summary><see cref="Stride"/> values per key.</summary>
    public float[] Values { get; }

    public int Stride { get; }

    public int FrameCount => Times.Length;

    public float Duration => Times.Length == 0 ? 0 : Times[^1];

    public virtual BaseKind BaseKind => BaseKind.Floats;

    /// <summary>How many entries of its base buffer the property takes while mixing.</summary>
    public virtual int BaseLength(SkeletonData data) => Stride;

    /// <summary>Attachments and the draw order switch rather than blend.</summary>
    public bool IsDiscrete => BaseKind != BaseKind.Floats;

    /// <summary>
    /// Mixes the value at <paramref name="time"/> into the skeleton by <paramref name="weight"/>.
    /// The first timeline of a track to key the property (<paramref name="first"/>) starts from the
    /// property's base: what the tracks below left this frame, else the setup pose; it stores the
    /// base at <paramref name="baseIndex"/> of the track's buffers. Discrete timelines take their keys
    /// only on the track's newest entry (<paramref name="top"/>).
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float time, float weight, bool first, bool top, MixBuffers buffers, int baseIndex);

    /// <summary>Mixes the property back towards its stored base by <paramref name="weight"/> (discrete ones: at once, on the newest entry).</summary>
    public abstract void TowardBase(Skeleton skeleton, float weight, bool top, MixBuffers buffers, int baseIndex);

    /// <summary>The key at or before <paramref name="time"/> (the first key before it) and how far towards the next key the value has gone.</summary>
    protected (int Frame, float Percent) Locate(float time)
    {
        var times = Times;
        var last = times.Length - 1;
        if (time <= times[0])
            return (0, 0);
        if (time >= times[last])
            return (last, 0);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        var span = times[lo + 1] - times[lo];
        var x = span > 0 ? (time - times[lo]) / span : 1;
        return Curves[lo] switch
        {
            CurveKind.Stepped => (lo, 0),
            CurveKind.Bezier => (lo, SolveBezier(lo, x)),
            _ => (lo, x),
        };
    }

    /// <summary>Value <paramref name="component"/> between key <paramref name="frame"/> and the next.</summary>
    protected float ValueAt(int frame, float percent, int component)
    {
        var i = frame * Stride + component;
        var v = Values[i];
        return percent == 0 ? v : v + (Values[i + Stride] - v) * percent;
    }

    /// <summary>The curve through (0, 0), (x1, y1), (x2, y2), (1, 1) at time fraction <paramref name="x"/>: y of the point whose x is <paramref name="x"/>.</summary>
    private float SolveBezier(int frame, float x)
    {
        var b = Bezier.AsSpan(frame * 4, 4);
        return BezierCurve.YAtX(b[0], b[1], b[2], b[3], x);
    }

    /// <summary><paramref name="from"/> turned towards <paramref name="to"/> by the shorter way, by <paramref name="weight"/>.</summary>
    protected static float MixAngle(float from, float to, float weight)
    {
        if (weight >= 1)
            return to;
        var diff = to - from;
        diff -= 360 * MathF.Floor((diff + 180) / 360);
        return from + diff * weight;
    }
}
