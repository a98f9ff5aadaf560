using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Pesk.Engine.Logging;

namespace Pesk.Host.Scripting;

public static partial class Util
{
    private const string UrlPattern = @"(http://)?([\w-]+\.)+[\w-]+(/[\w- ./?%&=]*)?";

    /// <summary>Shared scratch of <see cref="BuildString(string, string)"/>; main thread only.</summary>
    private static readonly StringBuilder tempBuild = new(100);

    /// <summary><paramref name="a"/> alone when <paramref name="b"/> is none, else both joined.</summary>
    public static string BuildString(string? a, string? b)
    {
        if (b is null)
            return a ?? "";
        tempBuild.Clear();
        return tempBuild.Append(a).Append(b).ToString();
    }

    /// <summary><paramref name="a"/> alone when <paramref name="c"/> is none (whatever <paramref name="b"/> is), else all three joined.</summary>
    public static string BuildString(string? a, string? b, string? c)
    {
        if (c is null)
            return a ?? "";
        tempBuild.Clear();
        return tempBuild.Append(a).Append(b).Append(c).ToString();
    }

    /// <summary>Thousands separators of the current culture, no decimals.</summary>
    public static string FormatForMoney(long St) => string.Format("{0:N0}", St);

    /// <summary>False for a none or blank value; else whether <paramref name="strRegex"/> matches anywhere in it.</summary>
    /// <exception cref="ArgumentException">The pattern is not a valid regular expression.</exception>
    public static bool CheckIsFormat(string strRegex, string? strValue)
    {
        if (string.IsNullOrWhiteSpace(strValue))
            return false;
        return Regex.IsMatch(strValue, strRegex);
    }

    /// <summary>Whether the text contains something shaped like a dotted host name (unanchored).</summary>
    public static bool CheckIsUrlFormat(string? strValue) => CheckIsFormat(UrlPattern, strValue);

    /// <summary>The MD5 of the UTF-8 bytes of <paramref name="source"/> as 32 lower-case hex digits.</summary>
    public static string md5(string? source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>Logs <paramref name="st"/> followed by the bytes as upper-case hex pairs.</summary>
    public static void PrintBytes(byte[]? bytes, string? st) => EngineLog.Info((st ?? "") + Convert.ToHexString(bytes ?? []));
}
