// Engine/Diagnostics: crash reports of the process, one file per uncaught exception in a folder.
// Uses .NET only.

using System.Globalization;
using System.Text;

namespace Pesk.Engine.Diagnostics;

/// <summary>
/// The crash-report layer: writes uncaught exceptions of the process to report files in a
/// folder, one file a crash, and keeps a small log of its own beside them.
/// </summary>
public static class CrashReporter
{
    private static readonly object s_lock = new();
    private static string? s_folder;
    private static string s_appId = "";
    private static bool s_handlerOn;

    public static bool IsInitialized => s_folder is not null;

    public static string? Folder => s_folder;

    /// <summary>Starts the layer for <paramref name="appId"/>, writing into <paramref name="folder"/>.</summary>
    public static void Init(string appId, string folder)
    {
        lock (s_lock)
        {
            s_appId = appId ?? "";
            s_folder = folder;
        }
    }

    /// <summary>Writes every exception that no code caught into a report file.</summary>
    public static void EnableUncaughtExceptionHandler()
    {
        lock (s_lock)
        {
            if (s_handlerOn)
                return;
            s_handlerOn = true;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            WriteReport(e.ExceptionObject as Exception, e.IsTerminating ? "uncaught exception, terminating" : "uncaught exception");
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            WriteReport(e.Exception, "unobserved task exception");
            e.SetObserved();
        };
    }

    /// <summary>Writes one line to the layer's own log.</summary>
    public static void Log(string message)
    {
        var folder = s_folder;
        if (folder is null)
            return;
        try
        {
            lock (s_lock)
            {
                Directory.CreateDirectory(folder);
                File.AppendAllText(Path.Combine(folder, "crash_sdk.log"), string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{s_appId}] {message}{Environment.NewLine}"));
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Writes a report for <paramref name="ex"/>; returns its path, or none when the layer is off or the write failed.</summary>
    public static string? WriteReport(Exception? ex, string kind)
    {
        var folder = s_folder;
        if (folder is null)
            return null;
        try
        {
            lock (s_lock)
            {
                Directory.CreateDirectory(folder);
                var stamp = DateTime.Now;
                var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"crash-{stamp:yyyyMMdd-HHmmss}-{Environment.ProcessId}-{Guid.NewGuid():N}.txt"));
                var sb = new StringBuilder()
                    .AppendLine("app id: " + s_appId)
                    .AppendLine("time: " + stamp.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                    .AppendLine("kind: " + kind)
                    .AppendLine("os: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription)
                    .AppendLine()
                    .AppendLine(ex?.ToString() ?? "(no exception object)");
                File.WriteAllText(path, sb.ToString());
                return path;
            }
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
