using Pesk.Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;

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
    /// Renders the glyphs and packs them into one texture. The packing is our own: raylib's
    /// GenImageFontAtlas sizes its atlas from a guess that tall CJK glyphs overflow, and the
    /// glyph where it runs out of room keeps an uninitialised rectangle (drawn as a smear).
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
        var sizes = new (int W, int H)[cps.Length];
        for (var i = 0; i < cps.Length; i++)
        {
            ref var image = ref glyphs[i].Image;
            var usable = image.Data != null && image.Format == PixelFormat.UncompressedGrayscale;
            sizes[i] = usable ? (Math.Max(0, image.Width), Math.Max(0, image.Height)) : (0, 0);
        }
        var packing = GlyphPacking.Pack(sizes, Padding, MaxAtlasSize);
        if (packing is null)
        {
            RL.UnloadFontData(glyphs, cps.Length);
            return false;
        }

        // Gray and alpha, as raylib keeps font atlases: white, with the coverage as alpha.
        var (width, height) = (packing.Width, packing.Height);
        var pixels = new byte[width * height * 2];
        for (var k = 0; k < pixels.Length; k += 2)
            pixels[k] = 255;
        var recs = (Rectangle*)RL.MemAlloc((uint)(cps.Length * sizeof(Rectangle)));
        for (var i = 0; i < cps.Length; i++)
        {
            var (x, y) = packing.Places[i];
            var (w, h) = sizes[i];
            recs[i] = new Rectangle(x, y, w, h);
            var source = (byte*)glyphs[i].Image.Data;
            for (var row = 0; row < h; row++)
            {
                var line = (y + row) * width + x;
                for (var col = 0; col < w; col++)
                    pixels[(line + col) * 2 + 1] = source[row * w + col];
            }
        }
        RlTexture texture;
        fixed (byte* p = pixels)
        {
            var view = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = RL.LoadTextureFromImage(view);
        }
        font = new RlFont
        {
            BaseSize = Size,
            GlyphCount = cps.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        if (texture.Id != 0)
            return true;
        RL.UnloadFontData(glyphs, cps.Length);
        RL.MemFree(recs);
        font = default;
        return false;
    }

    private const int Padding = 4;
    private const int MaxAtlasSize = 8192;

    /// <summary>The glyph's index in the font, or -1.</summary>
    public int IndexOf(int codepoint) => _loaded && _index.TryGetValue(codepoint, out var i) ? i : -1;

    public void Dispose()
    {
        if (_loaded)
            RL.UnloadFont(_font);
        _loaded = false;
    }
}
