namespace Pesk.Content.Art;

/// <summary>
/// Scan converts a <see cref="Shape"/> to per-pixel coverage: 8 sub-scanlines per row, exact coverage
/// along each sub-scanline, non-zero winding.
/// </summary>
internal static class Rasteriser
{
    private const int SubRows = 8;

    private readonly record struct Edge(float X0, float Y0, float X1, float Y1, int Dir)
    {
        public float XAt(float y) => X0 + (y - Y0) * (X1 - X0) / (Y1 - Y0);
    }

    /// <summary>Calls <paramref name="row"/> for every pixel row the shape touches, with the coverage (0 to 1)
    /// of the pixels from x0 to x1 inclusive, held in <c>coverage[x]</c>.</summary>
    public static void Scan(Shape shape, int width, int height, Action<int, int, int, float[]> row)
    {
        var edges = new List<Edge>();
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in shape.Contours)
        {
            for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
            {
                var a = c[j];
                var b = c[i];
                minX = MathF.Min(minX, a.X);
                maxX = MathF.Max(maxX, a.X);
                minY = MathF.Min(minY, a.Y);
                maxY = MathF.Max(maxY, a.Y);
                if (a.Y == b.Y)
                    continue;
                edges.Add(a.Y < b.Y ? new Edge(a.X, a.Y, b.X, b.Y, 1) : new Edge(b.X, b.Y, a.X, a.Y, -1));
            }
        }
        if (edges.Count == 0)
            return;
        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));

        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var y1 = Math.Min(height - 1, (int)MathF.Floor(maxY));
        var x0 = Math.Max(0, (int)MathF.Floor(minX));
        var x1 = Math.Min(width - 1, (int)MathF.Floor(maxX));
        if (y0 > y1 || x0 > x1)
            return;

        var coverage = new float[width + 1];
        var active = new List<Edge>();
        var crossings = new List<(float X, int Dir)>();
        var next = 0;
        for (var py = y0; py <= y1; py++)
        {
            while (next < edges.Count && edges[next].Y0 < py + 1)
                active.Add(edges[next++]);
            active.RemoveAll(e => e.Y1 <= py);
            Array.Clear(coverage, x0, x1 - x0 + 2);
            for (var s = 0; s < SubRows; s++)
            {
                var sy = py + (s + 0.5f) / SubRows;
                crossings.Clear();
                foreach (var e in active)
                    if (e.Y0 <= sy && sy < e.Y1)
                        crossings.Add((e.XAt(sy), e.Dir));
                if (crossings.Count < 2)
                    continue;
                crossings.Sort((p, q) => p.X.CompareTo(q.X));
                var winding = 0;
                for (var i = 0; i < crossings.Count - 1; i++)
                {
                    winding += crossings[i].Dir;
                    if (winding != 0)
                        AddSpan(coverage, crossings[i].X, crossings[i + 1].X, width, 1f / SubRows);
                }
            }
            row(py, x0, x1, coverage);
        }
    }

    private static void AddSpan(float[] cov, float xa, float xb, int width, float w)
    {
        xa = Math.Clamp(xa, 0, width);
        xb = Math.Clamp(xb, 0, width);
        if (xb <= xa)
            return;
        var ia = (int)xa;
        var ib = (int)xb;
        if (ia == ib)
        {
            cov[ia] += (xb - xa) * w;
            return;
        }
        cov[ia] += (ia + 1 - xa) * w;
        for (var i = ia + 1; i < ib; i++)
            cov[i] += w;
        if (ib < width)
            cov[ib] += (xb - ib) * w;
    }
}
