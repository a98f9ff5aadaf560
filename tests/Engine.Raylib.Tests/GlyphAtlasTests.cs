namespace Pesk.Engine.Raylib.Tests;

/// <summary>The glyph atlas of a CJK face: every glyph asked for gets a place in the texture.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class GlyphAtlasTests
{
    private readonly WindowFixture _window;

    public GlyphAtlasTests(WindowFixture window) => _window = window;

    [Theory]
    [InlineData(24)]
    [InlineData(35)]
    [InlineData(48)]
    public void ManyCjkGlyphsAreAllPacked(int size)
    {
        Assert.NotNull(_window.Backend);
        var location = FontLibrary.DefaultRegularFaces.FirstOrDefault(f => f.Contains("CJK", StringComparison.OrdinalIgnoreCase));
        if (location is null || !File.Exists(location.Split('#')[0]))
            return; // the CJK face comes with fonts-noto-cjk (scripts/setup)
        var face = FontFace.Load(location);
        using var atlas = new GlyphAtlas(face, size);
        // Sorted by codepoint, the last glyphs are the ones an undersized atlas loses.
        foreach (var c in "当前语言简体中文繁體欢迎来到捕鱼大厅开始游戏版本正在检查更新解压文件不消耗流量请稍候确定取消网络错误重试退出下载失败")
            atlas.Require(c);
        for (var cp = 0x4E00; cp < 0x4E00 + 300; cp++)
            atlas.Require(cp);
        atlas.Flush();
        Assert.True(atlas.Loaded);
        var font = atlas.Font;
        var placed = new List<(int cp, Raylib_cs.Rectangle r)>();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var image = font.Glyphs[i].Image;
            if (image.Width <= 0)
                continue;
            var r = font.Recs[i];
            Assert.True(r.Width >= image.Width && r.Height >= image.Height, $"glyph U+{font.Glyphs[i].Value:X4} has no room in the atlas");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= font.Texture.Width && r.Y + r.Height <= font.Texture.Height, $"glyph U+{font.Glyphs[i].Value:X4} lies outside the atlas");
            placed.Add((font.Glyphs[i].Value, r));
        }
        // No glyph may be drawn over another: rows tall enough for the tallest glyph.
        for (var a = 0; a < placed.Count; a++)
        {
            for (var b = a + 1; b < placed.Count; b++)
            {
                var (ra, rb) = (placed[a].r, placed[b].r);
                var overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                Assert.False(overlap, $"glyphs U+{placed[a].cp:X4} and U+{placed[b].cp:X4} overlap in the atlas");
            }
        }
    }
}
