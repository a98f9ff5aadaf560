using System.Buffers.Binary;
using System.Text;

namespace Pesk.Engine.Raylib;

/// <summary>
/// One face of a TrueType/OpenType font: its character map, advances and vertical metrics,
/// and its bytes as a standalone font file. A face of a collection (.ttc) is copied out into a
/// file of its own, since raylib only reads the first face of a file.
/// </summary>
internal sealed class FontFace
{
    private readonly byte[] _file;
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;
    private readonly int _hmtxOffset;
    private readonly int _numberOfHMetrics;
    private readonly Dictionary<int, int> _glyphCache = new();

    private FontFace(string name, byte[] file, int faceOffset)
    {
        Name = name;
        _file = file;
        var tables = ReadTables(file, faceOffset);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea)
            || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            throw new InvalidDataException($"font '{name}' lacks one of the tables head, hhea, hmtx, cmap");
        UnitsPerEm = U16(file, head.offset + 18);
        if (UnitsPerEm == 0)
            UnitsPerEm = 1000;
        Ascender = I16(file, hhea.offset + 4);
        Descender = I16(file, hhea.offset + 6);
        LineGap = I16(file, hhea.offset + 8);
        _numberOfHMetrics = U16(file, hhea.offset + 34);
        _hmtxOffset = hmtx.offset;
        (_cmapOffset, _cmapFormat) = PickCmap(file, cmap.offset);
        if (_cmapOffset < 0)
            throw new InvalidDataException($"font '{name}' has no Unicode character map");
        FamilyNames = tables.TryGetValue("name", out var nameTable) ? ReadNames(file, nameTable.offset) : new List<string>();
        Data = file;
        IsCff = tables.ContainsKey("CFF ");
    }

    public string Name { get; }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public bool IsCff { get; }

    public IReadOnlyList<string> FamilyNames { get; }

    /// <summary>A standalone font file of this face (copied out of its collection).</summary>
    public byte[] Data { get; }

    /// <summary>raylib scales a font so that ascender minus descender is its size; this turns an em size into that size.</summary>
    public float RaylibSizeFactor => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>
    /// Loads a face from "path", "path#index" or "path#NAME" (the face of a collection whose family
    /// name ends with NAME). A collection without a selector gives its "SC" face when it has one.
    /// </summary>
    public static FontFace Load(string location)
    {
        var path = location;
        string? selector = null;
        var hash = location.LastIndexOf('#');
        if (hash > 0)
        {
            path = location[..hash];
            selector = location[(hash + 1)..];
        }
        return FromBytes(location, File.ReadAllBytes(path), selector);
    }

    public static FontFace FromBytes(string name, byte[] bytes, string? selector = null)
    {
        if (bytes.Length < 12)
            throw new InvalidDataException($"font '{name}' is too short");
        if (!IsCollection(bytes))
            return new FontFace(name, bytes, 0);
        var count = (int)U32(bytes, 8);
        if (count <= 0 || 12 + count * 4 > bytes.Length)
            throw new InvalidDataException($"font collection '{name}' has a bad header");
        var offsets = new int[count];
        for (var i = 0; i < count; i++)
            offsets[i] = (int)U32(bytes, 12 + i * 4);
        if (selector is not null && int.TryParse(selector, out var index))
        {
            if (index < 0 || index >= count)
                throw new InvalidDataException($"font collection '{name}' has no face {index}");
            return Standalone(name, bytes, offsets[index]);
        }
        var want = selector ?? "SC";
        foreach (var off in offsets)
        {
            var tables = ReadTables(bytes, off);
            var names = tables.TryGetValue("name", out var nt) ? ReadNames(bytes, nt.offset) : new List<string>();
            if (names.Exists(n => n.EndsWith(" " + want, StringComparison.OrdinalIgnoreCase)))
                return Standalone(name, bytes, off);
        }
        return Standalone(name, bytes, offsets[0]);
    }

    private static FontFace Standalone(string name, byte[] collection, int offset) =>
        new(name, Extract(collection, offset, ReadTables(collection, offset)), 0);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>The advance of a code point at an em size, in pixels; 0 when the face lacks it.</summary>
    public float Advance(int codepoint, float emSize)
    {
        var g = GlyphIndex(codepoint);
        if (g <= 0)
            return 0;
        var n = Math.Max(1, _numberOfHMetrics);
        var at = _hmtxOffset + 4 * Math.Min(g, n - 1);
        if (at + 2 > _file.Length)
            return 0;
        return U16(_file, at) * emSize / UnitsPerEm;
    }

    public int GlyphIndex(int cp)
    {
        if (_glyphCache.TryGetValue(cp, out var g))
            return g;
        g = _cmapFormat == 12 ? Lookup12(cp) : Lookup4(cp);
        _glyphCache[cp] = g;
        return g;
    }

    private int Lookup4(int cp)
    {
        if (cp > 0xFFFF)
            return 0;
        var f = _file;
        var o = _cmapOffset;
        var segX2 = U16(f, o + 6);
        var seg = segX2 / 2;
        var ends = o + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        int lo = 0, hi = seg - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var end = U16(f, ends + mid * 2);
            if (end < cp)
            {
                lo = mid + 1;
                continue;
            }
            var start = U16(f, starts + mid * 2);
            if (start > cp)
            {
                hi = mid - 1;
                continue;
            }
            var delta = (short)U16(f, deltas + mid * 2);
            var rangeAt = ranges + mid * 2;
            var range = U16(f, rangeAt);
            if (range == 0)
                return (cp + delta) & 0xFFFF;
            var at = rangeAt + range + 2 * (cp - start);
            if (at + 2 > f.Length)
                return 0;
            var glyph = U16(f, at);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Lookup12(int cp)
    {
        var f = _file;
        var o = _cmapOffset;
        var groups = (int)U32(f, o + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var g = o + 16 + mid * 12;
            var start = (int)U32(f, g);
            var end = (int)U32(f, g + 4);
            if (cp < start)
                hi = mid - 1;
            else if (cp > end)
                lo = mid + 1;
            else
                return (int)U32(f, g + 8) + (cp - start);
        }
        return 0;
    }

    private static (int offset, int format) PickCmap(byte[] f, int cmap)
    {
        var n = U16(f, cmap + 2);
        int best4 = -1, best12 = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(f, rec);
            var encoding = U16(f, rec + 2);
            var sub = cmap + (int)U32(f, rec + 4);
            if (sub + 2 > f.Length)
                continue;
            var format = U16(f, sub);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
                continue;
            if (format == 12 && best12 < 0)
                best12 = sub;
            else if (format == 4 && best4 < 0)
                best4 = sub;
        }
        if (best12 >= 0)
            return (best12, 12);
        return best4 >= 0 ? (best4, 4) : (-1, 0);
    }

    private static Dictionary<string, (int offset, int length)> ReadTables(byte[] f, int faceOffset)
    {
        if (faceOffset < 0 || faceOffset + 12 > f.Length)
            throw new InvalidDataException("font face offset is outside the file");
        var count = U16(f, faceOffset + 4);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var rec = faceOffset + 12 + i * 16;
            if (rec + 16 > f.Length)
                throw new InvalidDataException("font table directory is cut short");
            var tag = Encoding.ASCII.GetString(f, rec, 4);
            var offset = (int)U32(f, rec + 8);
            var length = (int)U32(f, rec + 12);
            if (offset < 0 || length < 0 || (long)offset + length > f.Length)
                throw new InvalidDataException($"font table '{tag}' is outside the file");
            tables[tag] = (offset, length);
        }
        return tables;
    }

    private static List<string> ReadNames(byte[] f, int table)
    {
        var names = new List<string>();
        var count = U16(f, table + 2);
        var strings = table + U16(f, table + 4);
        for (var i = 0; i < count; i++)
        {
            var rec = table + 6 + i * 12;
            if (rec + 12 > f.Length)
                break;
            var platform = U16(f, rec);
            var nameId = U16(f, rec + 6);
            var length = U16(f, rec + 8);
            var offset = U16(f, rec + 10);
            if (nameId is not (1 or 4 or 16))
                continue;
            var at = strings + offset;
            if (at + length > f.Length)
                continue;
            var s = platform is 0 or 3 ? Encoding.BigEndianUnicode.GetString(f, at, length) : Encoding.Latin1.GetString(f, at, length);
            names.Add(s);
        }
        return names;
    }

    /// <summary>Copies the tables of one face into a standalone font file.</summary>
    private static byte[] Extract(byte[] f, int faceOffset, Dictionary<string, (int offset, int length)> tables)
    {
        var tags = tables.Keys.OrderBy(static t => t, StringComparer.Ordinal).ToList();
        var headerSize = 12 + 16 * tags.Count;
        long size = headerSize;
        foreach (var t in tags)
            size += (tables[t].length + 3) & ~3;
        var output = new byte[size];
        Array.Copy(f, faceOffset, output, 0, 4);
        var n = tags.Count;
        var entrySelector = (int)Math.Floor(Math.Log2(Math.Max(1, n)));
        var searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(4), (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(6), (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(8), (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(10), (ushort)(n * 16 - searchRange));
        var at = headerSize;
        for (var i = 0; i < n; i++)
        {
            var (offset, length) = tables[tags[i]];
            var rec = 12 + i * 16;
            Encoding.ASCII.GetBytes(tags[i], 0, 4, output, rec);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 4), Checksum(f, offset, length));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 12), (uint)length);
            Array.Copy(f, offset, output, at, length);
            at += (length + 3) & ~3;
        }
        return output;
    }

    private static uint Checksum(byte[] f, int offset, int length)
    {
        uint sum = 0;
        for (var i = 0; i < length; i += 4)
        {
            uint v = 0;
            for (var k = 0; k < 4; k++)
                v = (v << 8) | (uint)(i + k < length ? f[offset + i + k] : 0);
            sum += v;
        }
        return sum;
    }

    private static bool IsCollection(byte[] f) => f.Length >= 4 && f[0] == 't' && f[1] == 't' && f[2] == 'c' && f[3] == 'f';

    private static int U16(byte[] f, int at) => at + 2 <= f.Length && at >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at)) : 0;

    private static int I16(byte[] f, int at) => at + 2 <= f.Length && at >= 0 ? BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(at)) : 0;

    private static uint U32(byte[] f, int at) => at + 4 <= f.Length && at >= 0 ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at)) : 0;
}
