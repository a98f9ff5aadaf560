namespace Pesk.Engine.Raylib.Tests;

public sealed class FontFaceTests
{
    private const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const string Thai = "/usr/share/fonts/truetype/tlwg/Loma.ttf";

    [Fact]
    public void Collection_gives_its_simplified_Chinese_face_as_a_standalone_font()
    {
        var face = FontFace.Load(Cjk);
        Assert.Contains(face.FamilyNames, n => n.EndsWith("CJK SC", StringComparison.Ordinal));
        // A standalone sfnt, not a collection: raylib reads only such files.
        Assert.Equal((byte)'O', face.Data[0]);
        var reread = FontFace.FromBytes("copy", face.Data);
        Assert.True(reread.HasGlyph('中'));
        Assert.True(reread.HasGlyph('A'));
        Assert.Equal(face.Advance('中', 20), reread.Advance('中', 20));
        Assert.True(face.Advance('中', 20) > face.Advance('i', 20));
    }

    [Fact]
    public void Selector_picks_a_face_by_index_or_name()
    {
        var jp = FontFace.Load(Cjk + "#JP");
        Assert.Contains(jp.FamilyNames, n => n.EndsWith("CJK JP", StringComparison.Ordinal));
        Assert.Throws<InvalidDataException>(() => FontFace.Load(Cjk + "#99"));
    }

    [Theory]
    [InlineData("正在检查更新中~")]
    [InlineData("Checking for updates~")]
    [InlineData("Đang kiểm tra cập nhật~")]
    [InlineData("กำลังตรวจสอบการอัปเดต~")]
    [InlineData("Sedang memeriksa pembaruan~")]
    [InlineData("アップデートを確認しています~")]
    public void Noto_cjk_and_loma_cover_every_language_of_the_host_screens(string text)
    {
        // The two faces that setup installs, without any other font of the machine.
        var fonts = new FontLibrary([Cjk, Thai], [Cjk, Thai]);
        var chain = fonts.GetChain(null, false);
        foreach (var rune in text.EnumerateRunes())
            Assert.True(chain.For(rune.Value) is not null, $"no face has U+{rune.Value:X4} of \"{text}\"");
    }

    [Fact]
    public void Thai_comes_from_the_Thai_face_and_its_marks_do_not_advance()
    {
        var fonts = new FontLibrary();
        var chain = fonts.GetChain(null, false);
        Assert.Equal(Thai, chain.For('ก')!.Name);
        Assert.Equal(Cjk, chain.For('中')!.Name);
        Assert.True(fonts.GetAdvance(null, 24, 'ก', false) > 0);
        Assert.Equal(0, fonts.GetAdvance(null, 24, 0x0E31, false)); // mai han-akat, a combining vowel
        var m = fonts.GetLineMetrics(null, 20, false);
        Assert.True(m.Ascent > 0 && m.Descent > 0 && m.LineHeight >= m.Ascent + m.Descent);
    }

    [Fact]
    public void Missing_and_broken_face_files_are_skipped()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var broken = Path.Combine(dir.FullName, "broken.ttf");
            File.WriteAllBytes(broken, new byte[] { 0, 1, 0, 0, 0, 9 });
            var fonts = new FontLibrary([Path.Combine(dir.FullName, "missing.ttf"), broken, Thai], [Thai]);
            var chain = fonts.GetChain(null, false);
            Assert.Single(chain.Faces);
            Assert.Null(chain.For('中'));
            Assert.Equal(12f, fonts.GetAdvance(null, 24, '中', false));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
