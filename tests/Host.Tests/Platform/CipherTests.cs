using System.Security.Cryptography;
using System.Text;
using Pesk.Engine.Logging;
using Pesk.Host.Platform;
using Pesk.Testing.Logging;

namespace Pesk.Host.Tests.Platform;

public sealed class CipherTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pesk-cipher-").FullName;

    public void Dispose()
    {
        CipherKeys.ResetToDefaults();
        UEncrypt.ClearDesKey();
        Directory.Delete(_folder, true);
    }

    // Expected values come from openssl enc (des-cbc, key and iv the key's ASCII bytes).
    [Theory]
    [InlineData("", "mqdZdMEU6AU=")]
    [InlineData("hello", "upr0GULA+tg=")]
    public void DesEncrypt_MatchesIndependentCbcVectors_AndDecryptsBack(string text, string base64)
    {
        Assert.Equal("tq629374", DESEncrypt.KEY);
        Assert.Equal(base64, DESEncrypt.encrypt(text));
        Assert.Equal(text, DESEncrypt.decrypt(base64));
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://127.0.0.1:8080/hotres/")]
    [InlineData("下载地址 ünïcode 🐟")]
    public void DesEncrypt_RoundTripsText_InWholeBlocks(string text)
    {
        var base64 = DESEncrypt.encrypt(text);
        var blocks = Convert.FromBase64String(base64).Length;
        Assert.Equal((Encoding.UTF8.GetByteCount(text) / 8 + 1) * 8, blocks);
        Assert.Equal(text, DESEncrypt.decrypt(base64));
    }

    [Fact]
    public void DesEncrypt_KeyAssignedByScripts_ChangesTheCipher()
    {
        var before = DESEncrypt.encrypt("abc");
        DESEncrypt.KEY = "12345678";
        Assert.NotEqual(before, DESEncrypt.encrypt("abc"));
        Assert.Equal("abc", DESEncrypt.decrypt(DESEncrypt.encrypt("abc")));
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("AAAA")] // 3 bytes: not a whole block
    [InlineData("AAAAAAAAAAA=")] // one block that does not unpad under this key
    public void DesDecrypt_OfBadInput_Throws(string input)
    {
        Assert.ThrowsAny<Exception>(() => DESEncrypt.decrypt(input));
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(15, 16)]
    [InlineData(200, 208)]
    public void CurrentDes_PadsToWholeBlocks_AndRoundTrips(int length, int expected)
    {
        UEncrypt.SetDesKey("k3y8abcd");
        var data = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        var cipher = UEncrypt.DESEncryptByBytes(data);
        Assert.Equal(expected, cipher.Length);
        Assert.Equal(data, UEncrypt.DESDecryptByBytes(cipher));
        Assert.Equal(cipher, UEncrypt.DirectDESEncrypt(data).Bytes);
        Assert.Equal(data, UEncrypt.DirectDESDecrypt(cipher).Bytes);
    }

    [Fact]
    public void CurrentDes_IsEcbUnderTheKeyBytes()
    {
        // openssl enc -des-ecb -K hex("k3y8abcd") of "12345678"
        var expected = Convert.FromHexString("ed7746da9d163faa318db3155550d0d9");
        UEncrypt.SetDesKey("k3y8abcd");
        Assert.Equal("k3y8abcd", UEncrypt.desKey);
        Assert.Equal(expected, UEncrypt.DESEncryptByBytes("12345678"u8.ToArray()));
        Assert.Equal(expected, UEncrypt.DESEncrypt("12345678"u8.ToArray(), "k3y8abcd"));
        Assert.Equal("12345678"u8.ToArray(), UEncrypt.DESDecrypt(expected, "k3y8abcd").Bytes);
    }

    [Theory]
    [InlineData("k3y8abc")]
    [InlineData("k3y8abcde")]
    [InlineData("ключ5678")] // 8 characters, 12 UTF-8 bytes
    public void DesKey_NotEightBytes_Throws_AndKeepsTheCurrentCipher(string key)
    {
        UEncrypt.SetDesKey("k3y8abcd");
        // .NET reports a bad key size as an ArgumentException.
        Assert.Throws<ArgumentException>(() => UEncrypt.SetDesKey(key));
        Assert.Throws<ArgumentException>(() => UEncrypt.DESEncrypt([1, 2, 3], key));
        Assert.Equal("k3y8abcd", UEncrypt.desKey);
        Assert.Equal(8, UEncrypt.DESEncryptByBytes([1]).Length);
    }

    [Fact]
    public void CurrentDes_BeforeAnyKey_Throws()
    {
        UEncrypt.ClearDesKey();
        Assert.Throws<InvalidOperationException>(() => UEncrypt.DESEncryptByBytes([1]));
        Assert.Throws<InvalidOperationException>(() => UEncrypt.DESDecryptByBytes(new byte[8]));
    }

    [Fact]
    public void CurrentDes_UsedFromManyThreads_GivesTheSameResults()
    {
        UEncrypt.SetDesKey("k3y8abcd");
        var data = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        var expected = UEncrypt.DESEncryptByBytes(data);
        Parallel.For(0, 2000, _ =>
        {
            var cipher = UEncrypt.DESEncryptByBytes(data);
            Assert.Equal(expected, cipher);
            Assert.Equal(data, UEncrypt.DESDecryptByBytes(cipher));
        });
    }

    [Fact]
    public void Aes_IsEcbWithPkcs7()
    {
        var key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        var plain = "0123456789abcdef"u8.ToArray();
        // openssl enc -aes-128-ecb
        var expected = Convert.FromHexString("281567ab2f4cf0d73d3198225b8b8393954f64f2e4e86e9eee82d20216684899");
        Assert.Equal(expected, UEncrypt.AESEncrypt(plain, key));
        Assert.Equal(plain, UEncrypt.AESDecrypt(expected, key));
        Assert.Equal(16, UEncrypt.AESEncrypt([], key).Length);
        var key256 = new byte[32];
        Assert.Equal(plain, UEncrypt.AESDecrypt(UEncrypt.AESEncrypt(plain, key256), key256));
        Assert.ThrowsAny<CryptographicException>(() => UEncrypt.AESEncrypt(plain, new byte[10]));
    }

    [Fact]
    public void Rsa_EncryptsUnderTheConfiguredKey_WithRandomPkcs1Padding()
    {
        Assert.Equal(415, CipherKeys.DefaultRsaPublicKey.Length);
        Assert.Equal(256, UEncrypt.RSAEncrypt("token").Length);

        using var pair = RSA.Create(2048);
        CipherKeys.RsaPublicKey = pair.ToXmlString(false);
        var first = UEncrypt.RSAEncrypt("token");
        var second = UEncrypt.RSAEncrypt("token");
        Assert.Equal(256, first.Length);
        Assert.NotEqual(first, second);
        var privateKey = pair.ToXmlString(true);
        Assert.Equal("token"u8.ToArray(), UEncrypt.RSADecrypt(first, privateKey));
        Assert.Equal("token"u8.ToArray(), UEncrypt.RSADecrypt(second, privateKey));

        Assert.Equal(256, UEncrypt.RSAEncrypt(new string('x', 245)).Length);
        Assert.ThrowsAny<CryptographicException>(() => UEncrypt.RSAEncrypt(new string('x', 246)));
        Assert.ThrowsAny<Exception>(() => UEncrypt.RSADecrypt(first, "<RSAKeyValue>broken"));
    }

    [Fact]
    public void RsaGenerateKey_GivesA1024BitPairThatWorksTogether()
    {
        UEncrypt.RSAGenerateKey(out var privateKey, out var publicKey);
        Assert.Contains("<D>", privateKey, StringComparison.Ordinal);
        Assert.DoesNotContain("<D>", publicKey, StringComparison.Ordinal);
        CipherKeys.RsaPublicKey = publicKey;
        var cipher = UEncrypt.RSAEncrypt("pair");
        Assert.Equal(128, cipher.Length);
        Assert.Equal("pair"u8.ToArray(), UEncrypt.RSADecrypt(cipher, privateKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(500)]
    public void GenerateRandom_GivesAsciiLettersOnly(int length)
    {
        var text = UEncrypt.GenerateRandom(length);
        Assert.Equal(length, text.Length);
        Assert.All(text, c => Assert.True(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z', "not a letter: " + c));
        Assert.Equal(16, UEncrypt.ByteRandom(16).Length);
        Assert.Equal("", UEncrypt.GenerateRandom(-1));
        Assert.Empty(UEncrypt.ByteRandom(-1));
    }

    [Fact]
    public void Alphabet_IsLowerThenUpperCase()
    {
        Assert.Equal("abcdefghijklmnopqrstuvwxyz" + "ABCDEFGHIJKLMNOPQRSTUVWXYZ", UEncrypt.constant);
        Assert.Equal("", UEncrypt.DESprivateKey);
    }

    [Theory]
    [InlineData("PESKA10001")]
    [InlineData("")]
    [InlineData("渠道 code ✓")]
    public void SideFile_ReadsBackWhatWasWritten(string text)
    {
        var path = Path.Combine(_folder, "channel.dat");
        FileEncryptDecrypt.Encrypt(path, text, CipherKeys.SideFileKey);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(0, bytes.Length % 8);
        Assert.Equal(text, FileEncryptDecrypt.Decrypt(path, CipherKeys.SideFileKey));
    }

    [Fact]
    public void SideFile_IsRawDesCbc_UnderTheSideFileKey()
    {
        // openssl enc -des-cbc, key and iv hex("P72XR8hu"), of "PESKA10001"
        var path = Path.Combine(_folder, "channel.dat");
        File.WriteAllBytes(path, Convert.FromHexString("24fa63a9c42ed1ec762755b02363a701"));
        Assert.Equal("P72XR8hu", CipherKeys.SideFileKey);
        Assert.Equal("PESKA10001", FileEncryptDecrypt.Decrypt(path, CipherKeys.SideFileKey));
    }

    [Fact]
    public void SideFile_Failures_Throw_AndABadKeyLeavesTheFileAlone()
    {
        var path = Path.Combine(_folder, "channel.dat");
        FileEncryptDecrypt.Encrypt(path, "kept", CipherKeys.SideFileKey);
        var before = File.ReadAllBytes(path);

        Assert.Throws<ArgumentException>(() => FileEncryptDecrypt.Encrypt(path, "lost", "short"));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Throws<FileNotFoundException>(() => FileEncryptDecrypt.Decrypt(Path.Combine(_folder, "missing.dat"), CipherKeys.SideFileKey));
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.ThrowsAny<CryptographicException>(() => FileEncryptDecrypt.Decrypt(path, CipherKeys.SideFileKey));
    }

    [Fact]
    public void Keys_ComeFromTheEnvironment_WhenUsable()
    {
        using var log = new LogCapture();
        try
        {
            Environment.SetEnvironmentVariable(CipherKeys.DesKeyVariable, "abcdefgh");
            Environment.SetEnvironmentVariable(CipherKeys.SideFileKeyVariable, "short");
            CipherKeys.ResetToDefaults();
            Assert.Equal("abcdefgh", DESEncrypt.KEY);
            Assert.Equal(CipherKeys.DefaultSideFileKey, CipherKeys.SideFileKey);
            Assert.True(log.Contains(LogType.Warning, CipherKeys.SideFileKeyVariable + " ignored"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(CipherKeys.DesKeyVariable, null);
            Environment.SetEnvironmentVariable(CipherKeys.SideFileKeyVariable, null);
            CipherKeys.ResetToDefaults();
        }
        Assert.Equal(CipherKeys.DefaultDesKey, DESEncrypt.KEY);
    }
}
