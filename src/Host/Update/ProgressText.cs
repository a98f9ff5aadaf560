using System.Globalization;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>The "received/total" size text of the download stages.</summary>
internal static class ProgressText
{
    /// <summary>
    /// <paramref name="current"/> shown no larger than <paramref name="total"/>: files longer than
    /// the list says are reported once through <paramref name="warned"/> instead.
    /// </summary>
    public static long Shown(long current, long total, ref bool warned)
    {
        if (current <= total)
            return current;
        if (!warned)
        {
            warned = true;
            LOG.Warn("download received {0} bytes, {1} more than the list's {2}", current, current - total, total);
        }
        return total;
    }

    /// <summary>"{current}M/{total}M", current as <see cref="Shown"/> gives it.</summary>
    public static string Sizes(long current, long total, ref bool warned) =>
        string.Format(CultureInfo.InvariantCulture, "{0}M/{1}M", Util.ToByteUnitFormat(Shown(current, total, ref warned)), Util.ToByteUnitFormat(total));
}
