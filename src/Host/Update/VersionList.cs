using System.Buffers.Binary;
using System.Text;
using Pesk.Engine.Storage;

namespace Pesk.Host.Update;

/// <summary>
/// The binary version list ("hotver.txt"), little-endian: a 32-bit count, then per entry
/// fileName, md5, size (64-bit), check, module (32-bit), startPos and endPos (unsigned 32-bit).
/// A string is its UTF-8 byte count as a 7-bit variable-length integer followed by the bytes.
/// </summary>
public static class VersionList
{
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>Decodes a list; false with a readable reason when the data is malformed.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out List<FileEntity> entries, out string error)
    {
        entries = new List<FileEntity>();
        error = "";
        var reader = new Reader(data);
        if (!reader.TryInt32(out var count))
        {
            error = $"version list of {data.Length} bytes is too short for its count";
            return false;
        }
        if (count < 0)
        {
            error = $"version list count is negative ({count})";
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            var e = new FileEntity();
            string? problem = null;
            var field = !reader.TryString(out e.fileName, out problem) ? "fileName"
                : !reader.TryString(out e.md5, out problem) ? "md5"
                : !reader.TryInt64(out e.size) ? "size"
                : !reader.TryString(out e.check, out problem) ? "check"
                : !reader.TryInt32(out e.module) ? "module"
                : !reader.TryUInt32(out e.startPos) ? "startPos"
                : !reader.TryUInt32(out e.endPos) ? "endPos"
                : null;
            if (field is not null)
            {
                error = problem is null
                    ? $"version list entry {i + 1} of {count}: {field} runs past the end of the data ({data.Length} bytes)"
                    : $"version list entry {i + 1} of {count}: {field}: {problem}";
                entries.Clear();
                return false;
            }
            entries.Add(e);
        }
        return true;
    }

    /// <summary>Decodes a list.</summary>
    /// <exception cref="InvalidDataException">The data is malformed.</exception>
    public static List<FileEntity> Decode(ReadOnlySpan<byte> data) =>
        TryDecode(data, out var entries, out var error) ? entries : throw new InvalidDataException(error);

    public static void Write(Stream stream, IReadOnlyCollection<FileEntity> entries)
    {
        using var writer = new BinaryWriter(stream, s_utf8, leaveOpen: true);
        writer.Write(entries.Count);
        foreach (var e in entries)
        {
            writer.Write(e.fileName ?? "");
            writer.Write(e.md5 ?? "");
            writer.Write(e.size);
            writer.Write(e.check ?? "");
            writer.Write(e.module);
            writer.Write(e.startPos);
            writer.Write(e.endPos);
        }
    }

    public static byte[] Encode(IReadOnlyCollection<FileEntity> entries)
    {
        using var ms = new MemoryStream();
        Write(ms, entries);
        return ms.ToArray();
    }

    /// <summary>Writes the list beside <paramref name="path"/> and moves it into place, so a failed write leaves the old file.</summary>
    public static void WriteFile(string path, IReadOnlyCollection<FileEntity> entries) => AtomicFile.WriteAllBytes(path, Encode(entries));


    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _pos;

        public bool TryInt32(out int value)
        {
            value = 0;
            if (_data.Length - _pos < 4)
                return false;
            value = BinaryPrimitives.ReadInt32LittleEndian(_data[_pos..]);
            _pos += 4;
            return true;
        }

        public bool TryUInt32(out uint value)
        {
            value = 0;
            if (_data.Length - _pos < 4)
                return false;
            value = BinaryPrimitives.ReadUInt32LittleEndian(_data[_pos..]);
            _pos += 4;
            return true;
        }

        public bool TryInt64(out long value)
        {
            value = 0;
            if (_data.Length - _pos < 8)
                return false;
            value = BinaryPrimitives.ReadInt64LittleEndian(_data[_pos..]);
            _pos += 8;
            return true;
        }

        /// <summary>Reads a string; <paramref name="problem"/> names a fault other than running out of data.</summary>
        public bool TryString(out string value, out string? problem)
        {
            value = "";
            problem = null;
            uint length = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (_pos >= _data.Length)
                    return false;
                if (shift > 28)
                {
                    problem = "string length has more than 5 bytes";
                    return false;
                }
                var b = _data[_pos++];
                length |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    break;
            }
            if (length > int.MaxValue || length > _data.Length - _pos)
                return false;
            value = s_utf8.GetString(_data.Slice(_pos, (int)length));
            _pos += (int)length;
            return true;
        }
    }
}
