using System.Globalization;
using Pesk.Engine.Logging;
using Pesk.Lua;

namespace Pesk.Engine.Scripting;

/// <summary>
/// Standard-library types scripts use directly: <c>System.DateTime</c> and <c>System.TimeSpan</c>
/// (immutable values), <c>System.Uri</c>, and read-only <c>System.File</c> and
/// <c>System.Directory</c> helpers whose paths are relative to the data folder
/// (<see cref="EngineTypeOptions.DataPath"/>); a path that would leave it reads as missing.
/// </summary>
internal static class SystemTypesScript
{
    internal static void Register(LuaState lua, EngineTypeOptions options)
    {
        RegisterDateTime(lua);
        RegisterUri(lua);
        RegisterFiles(lua, options);
    }

    private static void RegisterDateTime(LuaState lua)
    {
        lua.RegisterType<DateTime>("System.DateTime")
            .Constructor((int year, int month, int day) => new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Local))
            .Constructor((int year, int month, int day, int hour, int minute, int second) => new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local))
            .StaticReadOnly("Now", () => DateTime.Now)
            .StaticReadOnly("UtcNow", () => DateTime.UtcNow)
            .StaticReadOnly("Today", () => DateTime.Today)
            .Static("FromUnixSeconds", (double seconds) => DateTime.UnixEpoch.AddSeconds(seconds))
            .Static("TryParse", (string text) => DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var d) ? d : (DateTime?)null)
            .Static("IsLeapYear", (int year) => DateTime.IsLeapYear(year))
            .Static("DaysInMonth", (int year, int month) => DateTime.DaysInMonth(year, month))
            .ReadOnly("Year", (DateTime d) => d.Year)
            .ReadOnly("Month", (DateTime d) => d.Month)
            .ReadOnly("Day", (DateTime d) => d.Day)
            .ReadOnly("Hour", (DateTime d) => d.Hour)
            .ReadOnly("Minute", (DateTime d) => d.Minute)
            .ReadOnly("Second", (DateTime d) => d.Second)
            .ReadOnly("Millisecond", (DateTime d) => d.Millisecond)
            .ReadOnly("DayOfWeek", (DateTime d) => (int)d.DayOfWeek)
            .ReadOnly("DayOfYear", (DateTime d) => d.DayOfYear)
            .ReadOnly("Date", (DateTime d) => d.Date)
            .ReadOnly("TimeOfDay", (DateTime d) => d.TimeOfDay)
            .ReadOnly("Ticks", (DateTime d) => d.Ticks)
            .Method("AddDays", (DateTime d, double v) => d.AddDays(v))
            .Method("AddHours", (DateTime d, double v) => d.AddHours(v))
            .Method("AddMinutes", (DateTime d, double v) => d.AddMinutes(v))
            .Method("AddSeconds", (DateTime d, double v) => d.AddSeconds(v))
            .Method("AddMilliseconds", (DateTime d, double v) => d.AddMilliseconds(v))
            .Method("AddMonths", (DateTime d, int v) => d.AddMonths(v))
            .Method("AddYears", (DateTime d, int v) => d.AddYears(v))
            .Method("Subtract", (DateTime a, DateTime b) => a - b)
            .Method("ToLocalTime", (DateTime d) => d.ToLocalTime())
            .Method("ToUniversalTime", (DateTime d) => d.ToUniversalTime())
            .Method("ToUnixSeconds", (DateTime d) => (d.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds)
            .Method("ToString", (DateTime d) => d.ToString(CultureInfo.InvariantCulture))
            .Method("ToString", (DateTime d, string format) => d.ToString(format, CultureInfo.InvariantCulture))
            .Method("CompareTo", (DateTime a, DateTime b) => a.CompareTo(b))
            .Method("Equals", (DateTime a, DateTime b) => a == b);
        lua.RegisterType<TimeSpan>("System.TimeSpan")
            .Static("FromSeconds", (double v) => TimeSpan.FromSeconds(v))
            .Static("FromMilliseconds", (double v) => TimeSpan.FromMilliseconds(v))
            .Static("FromMinutes", (double v) => TimeSpan.FromMinutes(v))
            .Static("FromHours", (double v) => TimeSpan.FromHours(v))
            .Static("FromDays", (double v) => TimeSpan.FromDays(v))
            .ReadOnly("Days", (TimeSpan t) => t.Days)
            .ReadOnly("Hours", (TimeSpan t) => t.Hours)
            .ReadOnly("Minutes", (TimeSpan t) => t.Minutes)
            .ReadOnly("Seconds", (TimeSpan t) => t.Seconds)
            .ReadOnly("Milliseconds", (TimeSpan t) => t.Milliseconds)
            .ReadOnly("TotalDays", (TimeSpan t) => t.TotalDays)
            .ReadOnly("TotalHours", (TimeSpan t) => t.TotalHours)
            .ReadOnly("TotalMinutes", (TimeSpan t) => t.TotalMinutes)
            .ReadOnly("TotalSeconds", (TimeSpan t) => t.TotalSeconds)
            .ReadOnly("TotalMilliseconds", (TimeSpan t) => t.TotalMilliseconds)
            .Method("Add", (TimeSpan a, TimeSpan b) => a + b)
            .Method("Subtract", (TimeSpan a, TimeSpan b) => a - b)
            .Method("ToString", (TimeSpan t) => t.ToString())
            .Method("Equals", (TimeSpan a, TimeSpan b) => a == b);
    }

    private static void RegisterUri(LuaState lua) =>
        lua.RegisterType<Uri>("System.Uri")
            .Constructor((string text) => new Uri(text, UriKind.Absolute))
            .Static("TryCreate", (string text) => Uri.TryCreate(text, UriKind.Absolute, out var u) ? u : null)
            .Static("EscapeDataString", (string text) => Uri.EscapeDataString(text ?? ""))
            .Static("UnescapeDataString", (string text) => Uri.UnescapeDataString(text ?? ""))
            .ReadOnly("AbsoluteUri", (Uri u) => u.AbsoluteUri)
            .ReadOnly("OriginalString", (Uri u) => u.OriginalString)
            .ReadOnly("Scheme", (Uri u) => u.Scheme)
            .ReadOnly("Host", (Uri u) => u.Host)
            .ReadOnly("Port", (Uri u) => u.Port)
            .ReadOnly("AbsolutePath", (Uri u) => u.AbsolutePath)
            .ReadOnly("PathAndQuery", (Uri u) => u.PathAndQuery)
            .ReadOnly("Query", (Uri u) => u.Query)
            .ReadOnly("Fragment", (Uri u) => u.Fragment)
            .ReadOnly("Segments", (Uri u) => u.Segments)
            .ReadOnly("IsFile", (Uri u) => u.IsFile)
            .ReadOnly("IsLoopback", (Uri u) => u.IsLoopback)
            .Method("ToString", (Uri u) => u.ToString());

    private static void RegisterFiles(LuaState lua, EngineTypeOptions options)
    {
        lua.RegisterStaticType("System.File")
            .Static("Exists", (string path) => Resolve(options, path, "File.Exists") is { } p && File.Exists(p))
            .Static("ReadAllText", (string path) => Resolve(options, path, "File.ReadAllText") is { } p && File.Exists(p) ? File.ReadAllText(p) : null)
            .Static("ReadAllBytes", (string path) => Resolve(options, path, "File.ReadAllBytes") is { } p && File.Exists(p) ? File.ReadAllBytes(p) : null);
        lua.RegisterStaticType("System.Directory")
            .Static("Exists", (string path) => ResolveFolder(options, path, "Directory.Exists") is { } p && Directory.Exists(p))
            .Static("GetFiles", (string path) => List(options, path, "*", "Directory.GetFiles", files: true))
            .Static("GetFiles", (string path, string pattern) => List(options, path, pattern, "Directory.GetFiles", files: true))
            .Static("GetDirectories", (string path) => List(options, path, "*", "Directory.GetDirectories", files: false));
    }

    /// <summary>A file below the data folder; null (logged) for a path that would leave it.</summary>
    private static string? Resolve(EngineTypeOptions options, string? relative, string label)
    {
        if (options.DataFile(relative ?? "") is { } path)
            return path;
        EngineLog.Error(label + ": not a path inside the data folder: " + relative);
        return null;
    }

    /// <summary>As <see cref="Resolve"/>, with "" or "." naming the data folder itself.</summary>
    private static string? ResolveFolder(EngineTypeOptions options, string? relative, string label) =>
        relative is "" or "." ? options.DataPath() : Resolve(options, relative, label);

    /// <summary>Names relative to the data folder with "/" separators, sorted; nil for a missing or refused folder.</summary>
    private static string[]? List(EngineTypeOptions options, string? relative, string? pattern, string label, bool files)
    {
        var folder = ResolveFolder(options, relative, label);
        if (folder is null || !Directory.Exists(folder))
            return null;
        pattern = string.IsNullOrEmpty(pattern) ? "*" : pattern;
        if (pattern.Contains("..", StringComparison.Ordinal) || pattern.IndexOfAny(['/', '\\']) >= 0)
        {
            EngineLog.Error(label + ": not a plain name pattern: " + pattern);
            return null;
        }
        var root = options.DataPath();
        var found = files ? Directory.GetFiles(folder, pattern) : Directory.GetDirectories(folder, pattern);
        return found.Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
    }
}
