using System.Security.Cryptography;
using System.Text;

namespace Pesk.Host.Platform;

/// <summary>The scripts' cipher toolbox: random text and bytes, RSA, DES with a current key, one-off DES and AES.</summary>
public static class UEncrypt
{
    /// <summary>The alphabet of <see cref="GenerateRandom"/>: a to z, then A to Z.</summary>
    public const string constant = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>Visible to scripts; nothing here reads it.</summary>
    public static string DESprivateKey = "";

    private static volatile string? s_desKey;
    private static volatile DES? s_desProvider;

    /// <summary>The key last given to <see cref="SetDesKey"/>.</summary>
    public static string? desKey => s_desKey;

    /// <summary>The current DES settings (ECB, PKCS#7), or null before the first <see cref="SetDesKey"/>.</summary>
    public static DES? desProvider => s_desProvider;

    public static string GenerateRandom(int Length)
    {
        if (Length <= 0)
            return "";
        return string.Create(Length, 0, static (chars, _) =>
        {
            for (var i = 0; i < chars.Length; i++)
                chars[i] = constant[Random.Shared.Next(constant.Length)];
        });
    }

    public static byte[] ByteRandom(int length)
    {
        var bytes = new byte[Math.Max(0, length)];
        Random.Shared.NextBytes(bytes);
        return bytes;
    }

    public static void RSAGenerateKey(out string privateKey, out string publicKey)
    {
        using var rsa = RSA.Create(1024);
        privateKey = rsa.ToXmlString(true);
        publicKey = rsa.ToXmlString(false);
    }

    /// <summary>The UTF-8 bytes of <paramref name="key"/> under the build's public key, PKCS#1 v1.5 padding.</summary>
    public static byte[] RSAEncrypt(string key)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(CipherKeys.RsaPublicKey);
        return rsa.Encrypt(Encoding.UTF8.GetBytes(key), RSAEncryptionPadding.Pkcs1);
    }

    public static byte[] RSADecrypt(byte[] data, string privateKey)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(privateKey);
        return rsa.Decrypt(data, RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>Replaces the current DES cipher; the key's UTF-8 bytes must be exactly 8 long.</summary>
    public static void SetDesKey(string key)
    {
        // The old settings are not disposed: another thread may be building a transform from them.
        var provider = CreateDes(key);
        s_desKey = key;
        s_desProvider = provider;
    }

    public static byte[] DESEncryptByBytes(byte[] data)
    {
        using var transform = Current().CreateEncryptor();
        return transform.TransformFinalBlock(data, 0, data.Length);
    }

    public static byte[] DESDecryptByBytes(byte[] data)
    {
        using var transform = Current().CreateDecryptor();
        return transform.TransformFinalBlock(data, 0, data.Length);
    }

    public static ScriptByteString DirectDESEncrypt(byte[] data) => new(DESEncryptByBytes(data));

    public static ScriptByteString DirectDESDecrypt(byte[] data) => new(DESDecryptByBytes(data));

    public static byte[] DESEncrypt(byte[] data, string desrgbKey)
    {
        using var des = CreateDes(desrgbKey);
        return des.EncryptEcb(data, PaddingMode.PKCS7);
    }

    public static ScriptByteString DESDecrypt(byte[] data, string desrgbKey)
    {
        using var des = CreateDes(desrgbKey);
        return new ScriptByteString(des.DecryptEcb(data, PaddingMode.PKCS7));
    }

    /// <summary>AES-ECB with PKCS#7; the key bytes are used as given (16, 24 or 32 bytes).</summary>
    public static byte[] AESEncrypt(byte[] encryptStr, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptEcb(encryptStr, PaddingMode.PKCS7);
    }

    public static byte[] AESDecrypt(byte[] decryptStr, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptEcb(decryptStr, PaddingMode.PKCS7);
    }

    /// <summary>Back to the start-up state: no current DES cipher.</summary>
    internal static void ClearDesKey()
    {
        s_desKey = null;
        s_desProvider = null;
    }

    private static DES Current() =>
        s_desProvider ?? throw new InvalidOperationException("UEncrypt: no DES key set, call SetDesKey first");

    private static DES CreateDes(string key)
    {
        var des = DES.Create();
        try
        {
            des.Key = Encoding.UTF8.GetBytes(key);
            des.Mode = CipherMode.ECB;
            des.Padding = PaddingMode.PKCS7;
            // ECB ignores it; set so that concurrent transforms never generate one lazily.
            des.IV = new byte[8];
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }
}
