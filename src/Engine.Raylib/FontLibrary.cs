using System.Runtime.CompilerServices;
using Pesk.Engine.Assets;
using Pesk.Engine.Logging;
using Pesk.Engine.UI;

namespace Pesk.Engine.Raylib;

/// <summary>
/// Chooses a face for every character: a font's own faces (its embedded face, then its files),
/// then the default chain: Noto Sans CJK (face SC) for Chinese, Japanese and Latin, Loma for
/// Thai, DejaVu Sans when present. Measures text with the advances and metrics of those faces,
/// so layout matches drawing. Loading needs no window.
/// </summary>
public sealed class FontLibrary : ITextMeasurer
{
    public static readonly IReadOnlyList<string> DefaultRegularFaces =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/tlwg/Loma.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/msyh.ttc",
        "C:/Windows/Fonts/LeelawUI.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
    ];

    public static readonly IReadOnlyList<string> DefaultBoldFaces =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/truetype/tlwg/Loma-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/msyhbd.ttc",
        "C:/Windows/Fonts/LeelaUIb.ttf",
        "C:/Windows/Fonts/segoeuib.ttf",
    ];

    private readonly IReadOnlyList<string> _regular;
    private readonly IReadOnlyList<string> _bold;
    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Font, FontFace?> _embedded = new();
    private readonly Dictionary<(Font? font, bool bold), Chain> _chains = new();
    private readonly ConditionalWeakTable<Font, Chain[]> _fontChains = new();

    public FontLibrary(IReadOnlyList<string>? regularFaces = null, IReadOnlyList<string>? boldFaces = null)
    {
        _regular = regularFaces ?? DefaultRegularFaces;
        _bold = boldFaces ?? DefaultBoldFaces;
    }

    /// <summary>The faces tried for a font, first choice first.</summary>
    internal sealed class Chain
    {
        public Chain(List<FontFace> faces, HashSet<FontFace> fakeBold)
        {
            Faces = faces;
            FakeBold = fakeBold;
        }

        public List<FontFace> Faces { get; }

        /// <summary>Regular faces standing in for bold ones: drawn thicker.</summary>
        public HashSet<FontFace> FakeBold { get; }

        public Dictionary<int, FontFace?> ByCodepoint { get; } = new();

        public FontFace? Primary => Faces.Count > 0 ? Faces[0] : null;

        public FontFace? For(int cp)
        {
            if (ByCodepoint.TryGetValue(cp, out var f))
                return f;
            f = null;
            foreach (var face in Faces)
            {
                if (face.HasGlyph(cp))
                {
                    f = face;
                    break;
                }
            }
            ByCodepoint[cp] = f;
            return f;
        }
    }

    /// <summary>Names of the faces the default chain found on this machine.</summary>
    public IReadOnlyList<string> AvailableDefaultFaces => GetChain(null, false).Faces.Select(static f => f.Name).ToList();

    public float GetAdvance(Font? font, float fontSize, int codepoint, bool bold)
    {
        if (TextChars.IsZeroWidth(codepoint))
            return 0;
        var chain = GetChain(font, bold);
        var face = chain.For(codepoint);
        if (face is null)
            return codepoint == ' ' ? fontSize * 0.25f : fontSize * 0.5f;
        return face.Advance(codepoint, fontSize);
    }

    public TextLineMetrics GetLineMetrics(Font? font, float fontSize, bool bold)
    {
        var face = GetChain(font, bold).Primary;
        if (face is null)
            return new TextLineMetrics(fontSize * 0.8f, fontSize * 0.2f, fontSize * 1.2f);
        var upem = (float)face.UnitsPerEm;
        var asc = face.Ascender / upem * fontSize;
        var desc = -face.Descender / upem * fontSize;
        var gap = Math.Max(0, face.LineGap) / upem * fontSize;
        return new TextLineMetrics(asc, desc, asc + desc + gap);
    }

    internal Chain GetChain(Font? font, bool bold)
    {
        if (font is null)
        {
            if (!_chains.TryGetValue((null, bold), out var c))
            {
                c = BuildChain(null, bold);
                _chains[(null, bold)] = c;
            }
            return c;
        }
        var pair = _fontChains.GetValue(font, _ => new Chain[2]);
        var i = bold ? 1 : 0;
        return pair[i] ??= BuildChain(font, bold);
    }

    private Chain BuildChain(Font? font, bool bold)
    {
        var faces = new List<FontFace>();
        var fake = new HashSet<FontFace>();
        if (font is not null)
        {
            if (font.FaceData is { Length: > 0 } data)
            {
                var face = _embedded.GetValue(font, f => TryLoad(() => FontFace.FromBytes(f.Name, f.FaceData!), f.Name));
                if (face is not null)
                    faces.Add(face);
            }
            foreach (var file in font.FaceFiles)
            {
                if (FaceFile(file) is { } face)
                    faces.Add(face);
            }
            if (bold)
                fake.UnionWith(faces);
        }
        foreach (var file in bold ? _bold : _regular)
        {
            if (FaceFile(file) is { } face && !faces.Contains(face))
                faces.Add(face);
        }
        if (bold && faces.Count == 0)
        {
            foreach (var file in _regular)
            {
                if (FaceFile(file) is { } face)
                {
                    faces.Add(face);
                    fake.Add(face);
                }
            }
        }
        return new Chain(faces, fake);
    }

    private FontFace? FaceFile(string location)
    {
        if (_faces.TryGetValue(location, out var face))
            return face;
        var hash = location.LastIndexOf('#');
        var path = hash > 0 ? location[..hash] : location;
        face = File.Exists(path) ? TryLoad(() => FontFace.Load(location), location) : null;
        _faces[location] = face;
        return face;
    }

    private static FontFace? TryLoad(Func<FontFace> load, string name)
    {
        try
        {
            return load();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"font face '{name}' could not be read: {ex.Message}");
            return null;
        }
    }
}
