using Pesk.Host.Platform;
using Pesk.Testing.Scripting;

namespace Pesk.Host.Tests.Scripting;

public sealed class ByteStringScriptTests : IDisposable
{
    private readonly ScriptRig _rig = new();

    public void Dispose()
    {
        UEncrypt.ClearDesKey();
        _rig.Dispose();
    }

    [Fact]
    public void A_buffer_takes_and_gives_raw_bytes_as_lua_strings()
    {
        _rig.Run("""
            local w = Pesk.ByteBuffer.New()
            w:WriteInt(-2)
            w:WriteShort(65535)
            w:WriteBuffer('\0\255\1')
            w:WriteBytes('ab')
            w:WriteString('魚')
            w:WriteDouble(0.5)
            packed = w:ToBytes()
            local r = Pesk.ByteBuffer.New(packed)
            length = r.buffLen
            i, s = r:ReadInt(), r:ReadShort()
            raw = r:ReadBuffer(3)
            two = r:ReadBytes(2)
            text = r:ReadString(3)
            d = r:ReadDouble()
            rest = r:ReadBytes(10)
            """);
        var packed = _rig.Lua.GetGlobal<byte[]>("packed")!;
        Assert.Equal(4 + 2 + 3 + 2 + 3 + 8, packed.Length);
        Assert.Equal(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x00, 0xFF, 0x01, (byte)'a', (byte)'b' }, packed[..11]);
        Assert.Equal(packed.Length, _rig.Eval<int>("length"));
        Assert.Equal(-2, _rig.Eval<int>("i"));
        Assert.Equal(65535, _rig.Eval<int>("s"));
        Assert.True(_rig.Eval<bool>("raw == '\\0\\255\\1' and #raw == 3"));
        Assert.Equal("ab", _rig.Eval<string>("two"));
        Assert.Equal("魚", _rig.Eval<string>("text"));
        Assert.Equal(0.5, _rig.Eval<double>("d"));
        Assert.Equal("", _rig.Eval<string>("rest"));
    }

    [Fact]
    public void A_read_past_the_end_is_a_lua_error_and_a_written_buffer_refuses_reads()
    {
        Assert.Contains("Pesk.ByteBuffer.ReadInt: EndOfStreamException", _rig.ErrorOf("Pesk.ByteBuffer.New('\\1\\2'):ReadInt()"));
        Assert.Contains("a buffer being written cannot be read", _rig.ErrorOf("Pesk.ByteBuffer.New():ReadByte()"));
    }

    [Fact]
    public void Ciphers_exchange_byte_strings()
    {
        _rig.Run("""
            Pesk.UEncrypt.SetDesKey('12345678')
            local secret = 'pay\0load'
            sealed = Pesk.UEncrypt.DirectDESEncrypt(secret)
            opened = Pesk.UEncrypt.DirectDESDecrypt(sealed)
            sameAsBytes = Pesk.UEncrypt.DESEncryptByBytes(secret) == sealed
            oneOff = Pesk.UEncrypt.DESDecrypt(Pesk.UEncrypt.DESEncrypt(secret, 'abcdefgh'), 'abcdefgh')
            keys = Pesk.UEncrypt.RSAGenerateKey()
            """);
        Assert.True(_rig.Eval<bool>("opened == 'pay\\0load' and oneOff == 'pay\\0load' and sameAsBytes"));
        Assert.True(_rig.Eval<bool>("#sealed == 16"));
        Assert.Contains("<P>", _rig.Eval<string>("keys[1]"));
        Assert.DoesNotContain("<P>", _rig.Eval<string>("keys[2]"));
        Assert.Contains("<Modulus>", _rig.Eval<string>("keys[2]"));
    }
}
