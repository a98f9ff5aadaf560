using System.Security.Cryptography;
using System.Text;

namespace Pesk.Host.Platform;

/// <summary>Text in, Base64 out: DES-CBC with PKCS#7, key and vector both the ASCII bytes of <see cref="KEY"/>.</summary>
public static class DESEncrypt
{
    /// <summary>The 8-character key; starts as <see cref="CipherKeys.DesKey"/>.</summary>
    public static string KEY
    {
        get => CipherKeys.DesKey;
        set => CipherKeys.DesKey = value;
    }

    public static string encrypt(string input)
    {
        using var des = CreateDes(KEY);
        var plain = Encoding.UTF8.GetBytes(input ?? "");
        return Convert.ToBase64String(des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7));
    }

    public static string decrypt(string input)
    {
        using var des = CreateDes(KEY);
        var cipher = Convert.FromBase64String(input ?? "");
        return Encoding.UTF8.GetString(des.DecryptCbc(cipher, des.IV, PaddingMode.PKCS7));
    }

    /// <summary>DES-CBC with key and vector both the ASCII bytes of <paramref name="key"/>.</summary>
    internal static DES CreateDes(string key)
    {
        var des = DES.Create();
        try
        {
            var bytes = Encoding.ASCII.GetBytes(key);
            des.Key = bytes;
            des.IV = bytes;
            des.Mode = CipherMode.CBC;
            des.Padding = PaddingMode.PKCS7;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }
}
