using System.Globalization;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    /// <summary>Kilobytes: <paramref name="size"/> / 1024, integer division.</summary>
    public static long ToByteUnit(long size) => size / 1024;

    /// <summary>Megabytes with one decimal, never below 0.1: the size texts of the update screens.</summary>
    public static string ToByteUnitFormat(long size) =>
        Math.Max(0.1f, size / 1048576f).ToString("f1", CultureInfo.InvariantCulture);
}
