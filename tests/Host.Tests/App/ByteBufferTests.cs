using Pesk.Host.Net;

namespace Pesk.Host.Tests.App;

public sealed class ByteBufferTests
{
    public static TheoryData<string, Action<ByteBuffer>, string> Writes => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short", b => b.WriteShort(0x1234), "3412" },
        { "int", b => b.WriteInt(1), "01000000" },
        { "negative int", b => b.WriteInt(-2), "FEFFFFFF" },
        { "long", b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { "float", b => b.WriteFloat(1.0f), "3F800000" },
        { "double", b => b.WriteDouble(-2.5), "C004000000000000" },
        { "string", b => b.WriteString("hé"), "68C3A9" },
        { "empty string", b => b.WriteString(""), "" },
        { "bytes", b => b.WriteBytes([1, 2, 3]), "010203" },
        { "buffer", b => b.WriteBuffer([0, 255]), "00FF" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Write_EncodesAsTheScriptsExpect(string kind, Action<ByteBuffer> write, string hex)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        buffer.Flush();
        Assert.True(Convert.ToHexString(buffer.ToBytes()) == hex, kind);
    }

    [Fact]
    public void Read_DecodesEveryKind_InOrder()
    {
        var buffer = new ByteBuffer(Convert.FromHexString("01000000" + "3F800000" + "AB" + "3412" + "0807060504030201" + "C004000000000000" + "68C3A9" + "0102" + "FF"));
        Assert.Equal(33, buffer.buffLen);
        Assert.Equal(1, buffer.ReadInt());
        Assert.Equal(1.0f, buffer.ReadFloat());
        Assert.Equal(0xAB, buffer.ReadByte());
        Assert.Equal(0x1234, buffer.ReadShort());
        Assert.Equal(0x0102030405060708, buffer.ReadLong());
        Assert.Equal(-2.5, buffer.ReadDouble());
        Assert.Equal("hé", buffer.ReadString(3));
        Assert.Equal(new byte[] { 1, 2 }, buffer.ReadBytes(2));
        Assert.Equal(new byte[] { 0xFF }, buffer.ReadBuffer(1).Bytes);
        Assert.Equal(0, buffer.Remaining);
    }

    [Fact]
    public void WrittenBytes_ReadBackThroughANewBuffer()
    {
        var writer = new ByteBuffer();
        writer.WriteShort(65535);
        writer.WriteInt(int.MinValue);
        writer.WriteLong(long.MaxValue);
        writer.WriteFloat(float.NaN);
        writer.WriteDouble(double.Epsilon);
        writer.WriteString("鱼");
        for (var i = 0; i < 100; i++)
            writer.WriteInt(i);

        var reader = new ByteBuffer(writer.ToBytes());
        Assert.Equal(65535, reader.ReadShort());
        Assert.Equal(int.MinValue, reader.ReadInt());
        Assert.Equal(long.MaxValue, reader.ReadLong());
        Assert.True(float.IsNaN(reader.ReadFloat()));
        Assert.Equal(double.Epsilon, reader.ReadDouble());
        Assert.Equal("鱼", reader.ReadString(3));
        for (var i = 0; i < 100; i++)
            Assert.Equal(i, reader.ReadInt());
    }

    [Fact]
    public void Misuse_GivesClearErrors()
    {
        var reader = new ByteBuffer([1, 2, 3]);
        Assert.Throws<EndOfStreamException>(() => reader.ReadInt());
        Assert.Equal(new byte[] { 1, 2, 3 }, reader.ReadBytes(10)); // a failed read takes nothing; byte runs stop at the end
        Assert.Equal("", reader.ReadString(-1));
        Assert.Throws<InvalidOperationException>(() => reader.WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadByte());

        reader.Close();
        Assert.Throws<ObjectDisposedException>(() => reader.ReadByte());
        Assert.Throws<ObjectDisposedException>(() => reader.ToBytes());
    }

    [Fact]
    public void AView_ReadsOnlyItsOwnBytes()
    {
        byte[] block = [0, 2, 7, 0, 0, 0, 9, 9];
        var view = new ByteBuffer(block, 2, 4);
        Assert.Equal(4, view.buffLen);
        Assert.Equal(new byte[] { 7, 0, 0, 0 }, view.ToBytes());
        Assert.Equal(7, view.ReadInt());
        Assert.Throws<EndOfStreamException>(() => view.ReadByte());
        Assert.Empty(view.ReadBytes(5));
    }
}
