using System.Security.Cryptography;
using System.Text;

namespace Pesk.Host.Update;

/// <summary>MD5 checks of downloaded bytes; hexadecimal is two upper-case digits per byte.</summary>
public static class FileCheck
{
    /// <summary>Whether the MD5 of <paramref name="count"/> bytes from <paramref name="offset"/> equals <paramref name="md5"/>, ignoring case.</summary>
    public static bool CheckByMD5(byte[] buffer, int offset, int count, string? md5) =>
        string.Equals(Hex(buffer, offset, count), md5, StringComparison.OrdinalIgnoreCase);

    public static bool CheckByMD5(byte[] buffer, string? md5) => CheckByMD5(buffer, 0, buffer.Length, md5);

    /// <summary>Appends the MD5 of the bytes to <paramref name="sb"/>.</summary>
    public static void CheckByMD5(byte[] buffer, int offset, int count, StringBuilder sb) => sb.Append(Hex(buffer, offset, count));

    public static void CheckByMD5(byte[] buffer, StringBuilder sb) => CheckByMD5(buffer, 0, buffer.Length, sb);

    /// <summary>Compares the MD5 with <paramref name="recordMD5"/> exactly, then stores the computed text in it.</summary>
    public static bool CheckMD5(byte[] buffer, int offset, int count, ref string recordMD5)
    {
        var hex = Hex(buffer, offset, count);
        var same = string.Equals(hex, recordMD5, StringComparison.Ordinal);
        recordMD5 = hex;
        return same;
    }

    private static string Hex(byte[] buffer, int offset, int count) =>
        Convert.ToHexString(MD5.HashData(buffer.AsSpan(offset, count)));
}
