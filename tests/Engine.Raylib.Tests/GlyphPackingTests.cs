namespace Pesk.Engine.Raylib.Tests;

public sealed class GlyphPackingTests
{
    public static TheoryData<string, (int W, int H)[]> Sets => new()
    {
        { "Latin letters", Enumerable.Range(0, 95).Select(i => (8 + i % 7, 12 + i % 9)).ToArray() },
        // Tall CJK glyphs: taller than the font size, which is where a guessed atlas runs out.
        { "CJK at 28", Enumerable.Range(0, 400).Select(i => (27 + i % 3, 30 + i % 5)).ToArray() },
        { "spaces and marks", new[] { (0, 0), (3, 30), (0, 0), (40, 2), (1, 1) } },
        { "one wide glyph", new[] { (300, 20), (10, 10) } },
        { "nothing", Array.Empty<(int, int)>() },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_glyph_gets_its_own_padded_cell_inside_the_atlas(string set, (int W, int H)[] sizes)
    {
        const int padding = 4;
        var packing = GlyphPacking.Pack(sizes, padding, 8192);
        Assert.NotNull(packing);
        Assert.True((packing.Width & (packing.Width - 1)) == 0, set + ": width " + packing.Width + " is not a power of two");
        Assert.Equal(sizes.Length, packing.Places.Length);
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var (x, y) = packing.Places[i];
            var (w, h) = sizes[i];
            var cell = (X0: x - padding, Y0: y - padding, X1: x + w + padding, Y1: y + h + padding);
            Assert.True(cell.X0 >= 0 && cell.Y0 >= 0 && cell.X1 <= packing.Width && cell.Y1 <= packing.Height,
                $"{set}: glyph {i} at {cell} leaves the {packing.Width}x{packing.Height} atlas");
            foreach (var other in cells)
            {
                var apart = cell.X1 <= other.X0 || other.X1 <= cell.X0 || cell.Y1 <= other.Y0 || other.Y1 <= cell.Y0;
                Assert.True(apart, $"{set}: glyph {i} at {cell} overlaps {other}");
            }
            cells.Add(cell);
        }
    }

    [Theory]
    [InlineData(9000, 20)]
    [InlineData(20, 9000)]
    public void Glyphs_that_cannot_fit_the_largest_atlas_give_no_packing(int w, int h)
    {
        Assert.Null(GlyphPacking.Pack(new[] { (10, 10), (w, h) }, 4, 8192));
    }
}
