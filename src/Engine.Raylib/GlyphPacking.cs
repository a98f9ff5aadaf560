namespace Pesk.Engine.Raylib;

/// <summary>
/// Places glyph images in one atlas, in rows as tall as their tallest glyph, each glyph with
/// <c>padding</c> clear pixels on every side. The width is the smallest power of two that gives a
/// roughly square atlas; the height is what the rows take.
/// </summary>
internal sealed class GlyphPacking
{
    private GlyphPacking(int width, int height, (int X, int Y)[] places)
    {
        Width = width;
        Height = height;
        Places = places;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Top-left corner of each glyph's pixels (inside its padding), in input order.</summary>
    public (int X, int Y)[] Places { get; }

    /// <summary>The packing of glyphs of the given sizes, or null when it would exceed <paramref name="maxSize"/> either way.</summary>
    public static GlyphPacking? Pack(IReadOnlyList<(int W, int H)> sizes, int padding, int maxSize)
    {
        long area = 0;
        var widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + 2 * padding) * (h + 2 * padding);
            widest = Math.Max(widest, w + 2 * padding);
        }
        var width = 64;
        while (width < maxSize && ((long)width * width < area || width < widest))
            width *= 2;
        if (widest > width)
            return null;

        var places = new (int X, int Y)[sizes.Count];
        var x = 0;
        var y = 0;
        var rowHeight = 0;
        for (var i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            var cellW = w + 2 * padding;
            var cellH = h + 2 * padding;
            if (x + cellW > width)
            {
                y += rowHeight;
                x = 0;
                rowHeight = 0;
            }
            places[i] = (x + padding, y + padding);
            x += cellW;
            rowHeight = Math.Max(rowHeight, cellH);
        }
        var height = Math.Max(1, y + rowHeight);
        return height > maxSize ? null : new GlyphPacking(width, height, places);
    }
}
