using System.Globalization;

namespace Pesk.Host;

/// <summary>The "received/total" size text of the download stages.</summary>
internal static class ProgressText
{
    /// <summary>
    /// "{current}M/{total}M", with current shown no larger than the total: files longer than the
    /// list says are reported once through <paramref name="warned"/> instead.
    /// </summary>
    public static string Sizes(long current, long total, ref bool warned)
    {
        if (current > total)
        {
            if (!warned)
            {
                warned = true;
                LOG.Warn("download received {0} bytes, {1} more than the list's {2}", current, current - total, total);
            }
            current = total;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}M/{1}M", Util.ToByteUnitFormat(current), Util.ToByteUnitFormat(total));
    }
}
