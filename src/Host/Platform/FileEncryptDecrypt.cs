using System.Text;

namespace Pesk.Host.Platform;

/// <summary>A DES-CBC enciphered text kept in a file (raw cipher bytes, UTF-8 text, key and vector the key's ASCII bytes).</summary>
public static class FileEncryptDecrypt
{
    private static readonly Encoding s_text = new UTF8Encoding(false);

    public static void Encrypt(string filename, string soce, string key) => EncryptFile(soce, filename, key);

    public static string Decrypt(string filename, string key) => DecryptFile(filename, key);

    /// <summary>Enciphers the text <paramref name="sInputFilename"/> (a text, not a path) into the file <paramref name="sOutputFilename"/>.</summary>
    public static void EncryptFile(string sInputFilename, string sOutputFilename, string sKey)
    {
        // Enciphered first, so a bad key leaves any existing file untouched.
        byte[] cipher;
        using (var des = DESEncrypt.CreateDes(sKey))
            cipher = des.EncryptCbc(s_text.GetBytes(sInputFilename ?? ""), des.IV);
        File.WriteAllBytes(sOutputFilename, cipher);
    }

    public static string DecryptFile(string sInputFilename, string sKey)
    {
        var cipher = File.ReadAllBytes(sInputFilename);
        using var des = DESEncrypt.CreateDes(sKey);
        var plain = des.DecryptCbc(cipher, des.IV);
        return s_text.GetString(plain);
    }
}
