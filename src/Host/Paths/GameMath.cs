using System.Security.Cryptography;
using System.Text;

namespace Pesk.Host.Paths;

/// <summary>Byte packing (least significant byte first) and hashing helpers.</summary>
public static class GameMath
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="input"/>, as 32 lower-case hex digits.</summary>
    public static string getMd5Hash(string input)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(input ?? ""));
        return Convert.ToHexStringLower(hash);
    }

    public static bool Int32ToBytes(int value, byte[] data) => Int32ToBytes(value, data, 0);

    public static bool Int32ToBytes(int value, byte[] data, int dataIndex) => Pack((ulong)(uint)value, 4, data, dataIndex);

    public static bool UInt32ToBytes(uint value, byte[] data) => Pack(value, 4, data, 0);

    public static bool LongToBytes(long value, byte[] data) => LongToBytes(value, data, 0);

    public static bool LongToBytes(long value, byte[] data, int dataIndex) => Pack((ulong)value, 8, data, dataIndex);

    public static bool Short16ToBytes(short value, byte[] data) => Short16ToBytes(value, data, 0);

    public static bool Short16ToBytes(short value, byte[] data, int dataIndex) => Pack((ushort)value, 2, data, dataIndex);

    public static bool Ushort16ToBytes(ushort value, byte[] data) => Ushort16ToBytes(value, data, 0);

    public static bool Ushort16ToBytes(ushort value, byte[] data, int dataIndex) => Pack(value, 2, data, dataIndex);

    /// <summary>Writes the low <paramref name="count"/> bytes of value; writes nothing when they do not fit.</summary>
    private static bool Pack(ulong value, int count, byte[] data, int dataIndex)
    {
        if (data is null || dataIndex < 0 || data.Length - dataIndex < count)
            return false;
        for (int i = 0; i < count; i++)
        {
            data[dataIndex + i] = (byte)value;
            value >>= 8;
        }
        return true;
    }
}
