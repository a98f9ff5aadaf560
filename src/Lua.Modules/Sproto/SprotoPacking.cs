namespace Pesk.Lua.Modules.Sproto;

/// <summary>
/// The 0-pack of sproto: the message in groups of 8 bytes (the last one filled with zeros), each
/// a bitmap byte of its non-zero bytes followed by those bytes; a group of 8 non-zero bytes
/// starts a run written as 0xFF, the number of groups less one, and the groups as they are, the
/// run going on while groups have at least 6 non-zero bytes (at most 256 groups).
/// </summary>
internal static class SprotoPacking
{
    public static byte[] Pack(ReadOnlySpan<byte> data)
    {
        var output = new List<byte>(data.Length + data.Length / 8 + 2);
        Span<byte> group = stackalloc byte[8];
        Span<byte> next = stackalloc byte[8];
        var groups = (data.Length + 7) / 8;
        for (var g = 0; g < groups;)
        {
            var count = Load(data, g, group);
            if (count == 8)
            {
                var run = 1;
                while (g + run < groups && run < 256 && Load(data, g + run, next) >= 6)
                    run++;
                output.Add(0xFF);
                output.Add((byte)(run - 1));
                for (var k = 0; k < run; k++)
                {
                    Load(data, g + k, next);
                    foreach (var b in next)
                        output.Add(b);
                }
                g += run;
                continue;
            }
            byte bitmap = 0;
            for (var i = 0; i < 8; i++)
            {
                if (group[i] != 0)
                    bitmap |= (byte)(1 << i);
            }
            output.Add(bitmap);
            foreach (var b in group)
            {
                if (b != 0)
                    output.Add(b);
            }
            g++;
        }
        return [.. output];
    }

    /// <summary>Copies group <paramref name="g"/> (zero-filled past the end) and counts its non-zero bytes.</summary>
    private static int Load(ReadOnlySpan<byte> data, int g, Span<byte> group)
    {
        group.Clear();
        var part = data.Slice(g * 8, Math.Min(8, data.Length - g * 8));
        part.CopyTo(group);
        var count = 0;
        foreach (var b in group)
        {
            if (b != 0)
                count++;
        }
        return count;
    }

    /// <summary>The packed bytes restored; a multiple of 8 bytes long (the message's end may gain zeros).</summary>
    public static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        var output = new List<byte>(packed.Length * 2);
        var i = 0;
        while (i < packed.Length)
        {
            var bitmap = packed[i++];
            if (bitmap == 0xFF)
            {
                if (i >= packed.Length)
                    throw new SprotoException("malformed packed data: a run without its length");
                var n = (packed[i++] + 1) * 8;
                if (packed.Length - i < n)
                    throw new SprotoException($"malformed packed data: a run of {n} bytes with {packed.Length - i} left");
                foreach (var b in packed.Slice(i, n))
                    output.Add(b);
                i += n;
                continue;
            }
            for (var bit = 0; bit < 8; bit++)
            {
                if ((bitmap & (1 << bit)) == 0)
                {
                    output.Add(0);
                    continue;
                }
                if (i >= packed.Length)
                    throw new SprotoException("malformed packed data: a group ends early");
                output.Add(packed[i++]);
            }
        }
        return [.. output];
    }
}
