// Host/Diagnostics: the LOG facade and the log file, LogBuffer, the assert dialog, the error screen,
// debug overlays, screen capture, the GM panel. Uses the engine (Logging, UI, Rendering, Routines,
// Input), Pesk.Lua and the Host folders App and Scripting.

using System.Text;
using Pesk.Engine.Logging;
using Pesk.Host.App;

namespace Pesk.Host.Diagnostics;

/// <summary>The logging facade, silent in production and demo builds, and the log hook that writes the log file.</summary>
public static class LOG
{
    public static bool m_isSaveLog = true;
    public static int mainThreadId;

    [ThreadStatic]
    private static bool t_inHook;

    private static bool Silent => AppConst.Environment == "PROD" || AppConst.Demo;

    public static void Log(string str, params object?[]? objs)
    {
        if (!Silent)
            EngineLog.Info(Format(str, objs));
    }

    public static void Warn(string str, params object?[]? objs)
    {
        if (!Silent)
            EngineLog.Warning(Format(str, objs));
    }

    public static void Error(string str, params object?[]? objs)
    {
        if (!Silent)
            EngineLog.Error(Format(str, objs));
    }

    public static void Assert(bool condition, string str, params object?[]? objs)
    {
        if (!condition && !Silent)
            EngineLog.Error(Format(str, objs));
    }

    /// <summary>Composite formatting; text that is not a valid format string is printed with its arguments appended.</summary>
    internal static string Format(string str, object?[]? objs)
    {
        str ??= "";
        if (objs is null)
            return str;
        try
        {
            return string.Format(str, objs);
        }
        catch (FormatException)
        {
            if (objs.Length == 0)
                return str;
            var sb = new StringBuilder(str);
            foreach (var o in objs)
                sb.Append(' ').Append(o);
            return sb.ToString();
        }
    }

    public static void RegLogHander(bool isSaveLog)
    {
        m_isSaveLog = isSaveLog;
        EngineLog.MessageReceived -= LogHandlerCallback;
        EngineLog.MessageReceivedThreaded -= LogHandlerCallbackThreaded;
        EngineLog.MessageReceived += LogHandlerCallback;
        EngineLog.MessageReceivedThreaded += LogHandlerCallbackThreaded;
        LogToFile.InitLogFile(isSaveLog);
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Removes the hook (tests and shutdown).</summary>
    public static void UnregLogHander()
    {
        EngineLog.MessageReceived -= LogHandlerCallback;
        EngineLog.MessageReceivedThreaded -= LogHandlerCallbackThreaded;
    }

    public static bool IsOnMainThread() => Environment.CurrentManagedThreadId == mainThreadId;

    public static void LogHandlerCallback(string message, string stackTrace, LogType type)
    {
        // A report raised from inside the hook passes through the engine log again; drop it here.
        if (t_inHook)
            return;
        t_inHook = true;
        try
        {
            LogToFile.WriteLogToFile(message, 0);
            if (AppConst.showAssertDialog && type is LogType.Error or LogType.Assert or LogType.Exception)
                AssertDialog.AssertMessageBox(string.Format("截图给开发：[exception message]:{0}\r\n[stack trace]:{1}\r\n", message, stackTrace));
        }
        catch (Exception ex)
        {
            if (AppConst.showAssertDialog)
            {
                try
                {
                    AssertDialog.AssertMessageBox("截图给开发：LogHandlerCallback try...catch error:" + ex);
                }
                catch (Exception)
                {
                }
            }
        }
        finally
        {
            t_inHook = false;
        }
    }

    public static void LogHandlerCallbackThreaded(string message, string stackTrace, LogType type)
    {
        if (!IsOnMainThread())
            LogHandlerCallback(message, stackTrace, type);
    }

    public static void FlushLog() => LogToFile.FlushLog();

    public static void OnDestory() => LogToFile.OnDestory();
}
