using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

public sealed class GameMathTests
{
    [Fact]
    public void Packing_writes_least_significant_byte_first()
    {
        var data = new byte[4];
        Assert.True(GameMath.Int32ToBytes(258, data));
        Assert.Equal(new byte[] { 0x02, 0x01, 0x00, 0x00 }, data);

        Assert.True(GameMath.Int32ToBytes(-2, data));
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }, data);

        Assert.True(GameMath.UInt32ToBytes(0x8000_0001u, data));
        Assert.Equal(new byte[] { 0x01, 0x00, 0x00, 0x80 }, data);

        var two = new byte[2];
        Assert.True(GameMath.Short16ToBytes(-2, two));
        Assert.Equal(new byte[] { 0xFE, 0xFF }, two);
        Assert.True(GameMath.Ushort16ToBytes(0xABCD, two));
        Assert.Equal(new byte[] { 0xCD, 0xAB }, two);

        var eight = new byte[8];
        Assert.True(GameMath.LongToBytes(0x0102030405060708, eight));
        Assert.Equal(new byte[] { 8, 7, 6, 5, 4, 3, 2, 1 }, eight);
    }

    [Fact]
    public void Packing_at_an_index_writes_only_there()
    {
        var data = new byte[] { 9, 9, 9, 9, 9, 9 };
        Assert.True(GameMath.Int32ToBytes(0x0A0B0C0D, data, 2));
        Assert.Equal(new byte[] { 9, 9, 0x0D, 0x0C, 0x0B, 0x0A }, data);

        data = [9, 9, 9];
        Assert.True(GameMath.Short16ToBytes(0x0102, data, 1));
        Assert.Equal(new byte[] { 9, 0x02, 0x01 }, data);
    }

    public static TheoryData<string, Func<byte[], bool>, int> TooSmall => new()
    {
        { "int32 into 3 bytes", d => GameMath.Int32ToBytes(258, d), 3 },
        { "int32 at index 3 of 6", d => GameMath.Int32ToBytes(258, d, 3), 6 },
        { "int32 at a negative index", d => GameMath.Int32ToBytes(258, d, -1), 8 },
        { "uint32 into 3 bytes", d => GameMath.UInt32ToBytes(1, d), 3 },
        { "long into 7 bytes", d => GameMath.LongToBytes(1, d), 7 },
        { "long at index 1 of 8", d => GameMath.LongToBytes(1, d, 1), 8 },
        { "short into 1 byte", d => GameMath.Short16ToBytes(1, d), 1 },
        { "ushort at the last index", d => GameMath.Ushort16ToBytes(1, d, 3), 4 },
        { "ushort past the end", d => GameMath.Ushort16ToBytes(1, d, 9), 4 },
    };

    [Theory]
    [MemberData(nameof(TooSmall))]
    public void Packing_that_does_not_fit_returns_false_and_writes_nothing(string name, Func<byte[], bool> pack, int size)
    {
        var data = Enumerable.Repeat((byte)0xEE, size).ToArray();
        Assert.False(pack(data), name);
        Assert.All(data, b => Assert.Equal(0xEE, b));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中", "aed1dfbc31703955e64806b799b67645")]
    public void Md5_is_lower_case_hex_of_the_utf8_bytes(string input, string expected)
    {
        Assert.Equal(expected, GameMath.getMd5Hash(input));
    }
}
