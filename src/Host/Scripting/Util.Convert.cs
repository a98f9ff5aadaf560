using System.Globalization;
using Pesk.Engine.Core;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    private static readonly DateTime s_unixEpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The value as a 32-bit integer: numbers rounded half to even, numeric text parsed.</summary>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a single float, rounded to 2 decimal places (halves to even).</summary>
    public static float Float(object? o) =>
        (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A uniform integer with <paramref name="min"/> ≤ n &lt; <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A uniform float with <paramref name="min"/> ≤ x ≤ <paramref name="max"/>.</summary>
    public static float Random(float min, float max)
    {
        var x = min + (max - min) * (float)System.Random.Shared.NextDouble();
        return Math.Clamp(x, Math.Min(min, max), Math.Max(min, max));
    }

    /// <summary><paramref name="uid"/> after its last "_"; unchanged without one.</summary>
    public static string Uid(string uid)
    {
        var cut = uid.LastIndexOf('_');
        return cut < 0 ? uid : uid[(cut + 1)..];
    }

    /// <summary>Whole milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string GetTimeString() => GetTime().ToString(CultureInfo.InvariantCulture);

    /// <summary>The Unix time, in seconds, of <paramref name="dateTime"/> read as a local time.</summary>
    public static int Time2Stamp(DateTime dateTime) =>
        (int)(dateTime - s_unixEpochUtc.ToLocalTime()).TotalSeconds;

    /// <summary>The name of the active scene; "" without an engine runtime.</summary>
    public static string SceneName() => Runtime.CurrentOrNull?.ActiveSceneName ?? "";
}
