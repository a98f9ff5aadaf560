namespace Pesk.Host.Scripting;

public static partial class Util
{
    public static bool Int32ToBytes(int value, byte[] data) => Int32ToBytes(value, data, 0);

    /// <summary>Writes the 4 bytes of <paramref name="value"/>, least significant first, at <paramref name="dataIndex"/>; false when <paramref name="data"/> holds fewer than 4 bytes.</summary>
    public static bool Int32ToBytes(int value, byte[] data, int dataIndex)
    {
        if (data is null || data.Length < 4)
            return false;
        data[dataIndex] = (byte)value;
        data[dataIndex + 1] = (byte)(value >> 8);
        data[dataIndex + 2] = (byte)(value >> 16);
        data[dataIndex + 3] = (byte)(value >> 24);
        return true;
    }

    /// <summary>The 4 low bytes of <paramref name="ip"/>, least significant first, in decimal joined by ".".</summary>
    public static string IP2String(long ip) =>
        $"{ip & 0xFF}.{(ip >> 8) & 0xFF}.{(ip >> 16) & 0xFF}.{(ip >> 24) & 0xFF}";
}
