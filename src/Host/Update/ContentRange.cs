using System.Globalization;

namespace Pesk.Host.Update;

/// <summary>The Content-Range header of a ranged response.</summary>
internal static class ContentRange
{
    /// <summary>The offset of the first byte of "bytes 100-199/1000"; none for another form.</summary>
    public static long? Start(string? value)
    {
        if (value is null || !value.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
            return null;
        var dash = value.IndexOf('-', 6);
        if (dash < 0)
            return null;
        return long.TryParse(value.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : null;
    }
}
