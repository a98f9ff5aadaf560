using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

public sealed class VersionListTests
{
    [Fact]
    public void Encodes_the_documented_layout()
    {
        var bytes = VersionList.Encode([new FileEntity { fileName = "a.zip", md5 = "m", size = 258, check = "c", module = 3, startPos = 1, endPos = 2 }]);
        byte[] expected =
        [
            1, 0, 0, 0,
            5, (byte)'a', (byte)'.', (byte)'z', (byte)'i', (byte)'p',
            1, (byte)'m',
            2, 1, 0, 0, 0, 0, 0, 0,
            1, (byte)'c',
            3, 0, 0, 0,
            1, 0, 0, 0,
            2, 0, 0, 0,
        ];
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Round_trips_long_and_non_ascii_strings_and_extreme_numbers()
    {
        var entries = new[]
        {
            new FileEntity { fileName = "房间/鱼.zip", md5 = new string('f', 32), size = long.MaxValue, check = new string('x', 300), module = -1, startPos = 0, endPos = uint.MaxValue },
            new FileEntity { fileName = "", md5 = "", size = -5, check = "", module = 2047, startPos = uint.MaxValue, endPos = 0 },
        };
        var decoded = VersionList.Decode(VersionList.Encode(entries));
        Assert.Equal(2, decoded.Count);
        for (var i = 0; i < entries.Length; i++)
        {
            Assert.Equal(entries[i].fileName, decoded[i].fileName);
            Assert.Equal(entries[i].md5, decoded[i].md5);
            Assert.Equal(entries[i].size, decoded[i].size);
            Assert.Equal(entries[i].check, decoded[i].check);
            Assert.Equal(entries[i].module, decoded[i].module);
            Assert.Equal(entries[i].startPos, decoded[i].startPos);
            Assert.Equal(entries[i].endPos, decoded[i].endPos);
        }
    }

    [Fact]
    public void Count_zero_decodes_to_an_empty_list()
    {
        Assert.True(VersionList.TryDecode(new byte[4], out var entries, out _));
        Assert.Empty(entries);
    }

    public static TheoryData<string, byte[], string> Malformed()
    {
        var one = VersionList.Encode([new FileEntity { fileName = "a.zip", md5 = "m", check = "c" }]);
        var countTwo = (byte[])one.Clone();
        countTwo[0] = 2;
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "too short for its count" },
            { "three bytes", [1, 0, 0], "too short for its count" },
            { "negative count", [0xFF, 0xFF, 0xFF, 0xFF], "negative" },
            { "count past the entries", countTwo, "entry 2 of 2: fileName runs past the end" },
            { "string past the end", [1, 0, 0, 0, 9, (byte)'a'], "entry 1 of 1: fileName runs past the end" },
            { "unterminated length", [1, 0, 0, 0, 0x80, 0x80], "entry 1 of 1: fileName runs past the end" },
            { "overlong length", [1, 0, 0, 0, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01], "more than 5 bytes" },
            { "cut in the size", one[..14], "entry 1 of 1: size runs past the end" },
            { "cut in the last field", one[..^1], "entry 1 of 1: endPos runs past the end" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_lists_are_refused_with_a_reason(string what, byte[] data, string reason)
    {
        Assert.False(VersionList.TryDecode(data, out var entries, out var error), what);
        Assert.Empty(entries);
        Assert.Contains(reason, error);
        var ex = Assert.Throws<InvalidDataException>(() => VersionList.Decode(data));
        Assert.Equal(error, ex.Message);
    }
}
