using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Pesk.Engine.Logging;

namespace Pesk.Engine.Raylib;

/// <summary>
/// The ALSA library's own error printing, taken into the engine log. While the sound device
/// opens, its messages (dozens when there is no sound card) are counted and logged as one line;
/// later ones are logged one by one, up to a limit. Only where libasound can be loaded.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private const string Library = "libasound.so.2";
    private const int LaterLimit = 20;

    private static readonly object s_lock = new();
    private static bool s_installed;
    private static bool s_collecting;
    private static int s_collected;
    private static string? s_first;
    private static int s_later;

    // ALSA's handler is variadic; the fixed arguments arrive as for a plain function and the
    // rest are not read, so the format is logged with its placeholders.
    [LibraryImport(Library)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    /// <summary>Runs <paramref name="open"/> with ALSA's messages collected; logs them as one line after it.</summary>
    public static void WhileOpening(Action open)
    {
        var installed = Install();
        lock (s_lock)
        {
            s_collecting = installed;
            s_collected = 0;
            s_first = null;
        }
        try
        {
            open();
        }
        finally
        {
            int count;
            string? first;
            lock (s_lock)
            {
                s_collecting = false;
                count = s_collected;
                first = s_first;
            }
            if (count > 0)
                EngineLog.Info($"Sound: the ALSA library reported {count} problem{(count == 1 ? "" : "s")} while looking for a device (the first: {first})");
        }
    }

    private static bool Install()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        lock (s_lock)
        {
            if (s_installed)
                return true;
            try
            {
                s_installed = snd_lib_error_set_handler(&OnError) == 0;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // No ALSA here: nothing prints.
            }
            return s_installed;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(byte* file, int line, byte* function, int err, byte* format)
    {
        try
        {
            var text = Describe(file, line, function, err, format);
            lock (s_lock)
            {
                if (s_collecting)
                {
                    if (s_collected++ == 0)
                        s_first = text;
                    return;
                }
                if (s_later > LaterLimit)
                    return;
                s_later++;
            }
            EngineLog.Warning(s_later > LaterLimit ? "ALSA: further messages are not logged" : "ALSA: " + text);
        }
        catch
        {
            // Nothing may leave a native callback.
        }
    }

    /// <summary>"conf.c:5180 (_snd_config_evaluate): function … returned error: No such file or directory".</summary>
    internal static string Describe(byte* file, int line, byte* function, int err, byte* format)
    {
        var sb = new StringBuilder();
        sb.Append(Path.GetFileName(Marshal.PtrToStringUTF8((nint)file) ?? "?")).Append(':').Append(line);
        if (Marshal.PtrToStringUTF8((nint)function) is { Length: > 0 } fn)
            sb.Append(" (").Append(fn).Append(')');
        sb.Append(": ").Append(Placeholders(Marshal.PtrToStringUTF8((nint)format) ?? ""));
        if (err != 0)
            sb.Append(": ").Append(Marshal.PtrToStringUTF8(strerror(Math.Abs(err))) ?? err.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>The format with each printf placeholder shown as "…" (its arguments are not read).</summary>
    internal static string Placeholders(string format)
    {
        var sb = new StringBuilder(format.Length);
        for (var i = 0; i < format.Length; i++)
        {
            if (format[i] != '%')
            {
                sb.Append(format[i]);
                continue;
            }
            if (i + 1 < format.Length && format[i + 1] == '%')
            {
                sb.Append('%');
                i++;
                continue;
            }
            // Flags, width, precision and length, then the conversion letter.
            var j = i + 1;
            while (j < format.Length && !char.IsAsciiLetter(format[j]))
                j++;
            while (j < format.Length && format[j] is 'h' or 'l' or 'z' or 'j' or 't' or 'L' or 'q')
                j++;
            sb.Append('…');
            i = Math.Min(j, format.Length - 1);
        }
        return sb.ToString();
    }

    [LibraryImport("libc")]
    private static partial nint strerror(int errnum);
}
