using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Pesk.Engine.Raylib;

/// <summary>
/// The glyphs of one face at one raylib size, in one texture. Only the characters drawn so far
/// are in it (CJK faces are too big to load whole); new characters rebuild it with the old ones.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly FontFace _face;
    private readonly HashSet<int> _codepoints = new();
    private readonly HashSet<int> _pending = new();
    private readonly Dictionary<int, int> _index = new();
    private RlFont _font;
    private bool _loaded;

    public GlyphAtlas(FontFace face, int size)
    {
        _face = face;
        Size = size;
    }

    /// <summary>raylib's size of the font: ascender minus descender in pixels.</summary>
    public int Size { get; }

    public RlFont Font => _font;

    public bool Loaded => _loaded;

    /// <summary>Asks for a character; it arrives at the next <see cref="Flush"/>.</summary>
    public void Require(int codepoint)
    {
        if (!_codepoints.Contains(codepoint))
            _pending.Add(codepoint);
    }

    /// <summary>Rebuilds the texture when characters were asked for. Call outside a batch that uses the old texture.</summary>
    public void Flush()
    {
        if (_pending.Count == 0)
            return;
        _codepoints.UnionWith(_pending);
        _pending.Clear();
        var cps = _codepoints.OrderBy(static c => c).ToArray();
        if (_loaded)
        {
            Rlgl.DrawRenderBatchActive();
            RL.UnloadFont(_font);
            _loaded = false;
        }
        _index.Clear();
        if (!TryBuild(cps, out _font))
        {
            EngineLog.Warning($"font face '{_face.Name}' could not be loaded at size {Size}");
            return;
        }
        _loaded = true;
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        for (var i = 0; i < _font.GlyphCount; i++)
            _index[_font.Glyphs[i].Value] = i;
    }

    /// <summary>
    /// Renders the glyphs and packs them into one texture. raylib sizes the atlas from a guess that
    /// tall CJK glyphs overflow, leaving the last glyphs unpacked; the packing is retried with room
    /// to spare until every glyph that has pixels has a place.
    /// </summary>
    private bool TryBuild(int[] cps, out RlFont font)
    {
        font = default;
        GlyphInfo* glyphs;
        fixed (byte* data = _face.Data)
        fixed (int* codepoints = cps)
            glyphs = RL.LoadFontData(data, _face.Data.Length, Size, codepoints, cps.Length, FontType.Default);
        if (glyphs == null)
            return false;
        const int padding = 4;
        var packSize = Size + Size / 2;
        for (var attempt = 0; attempt < 4; attempt++, packSize *= 2)
        {
            Rectangle* recs = null;
            var image = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, packSize, padding, 0);
            var packed = recs != null && image.Data != null;
            for (var i = 0; packed && i < cps.Length; i++)
            {
                if (glyphs[i].Image.Width > 0 && (recs[i].Width <= 0 || recs[i].Height <= 0))
                    packed = false;
            }
            if (!packed)
            {
                if (recs != null)
                    RL.MemFree(recs);
                if (image.Data != null)
                    RL.UnloadImage(image);
                continue;
            }
            font = new RlFont
            {
                BaseSize = Size,
                GlyphCount = cps.Length,
                GlyphPadding = padding,
                Texture = RL.LoadTextureFromImage(image),
                Recs = recs,
                Glyphs = glyphs,
            };
            RL.UnloadImage(image);
            return font.Texture.Id != 0;
        }
        RL.UnloadFontData(glyphs, cps.Length);
        return false;
    }

    /// <summary>The glyph's index in the font, or -1.</summary>
    public int IndexOf(int codepoint) => _loaded && _index.TryGetValue(codepoint, out var i) ? i : -1;

    public void Dispose()
    {
        if (_loaded)
            RL.UnloadFont(_font);
        _loaded = false;
    }
}
