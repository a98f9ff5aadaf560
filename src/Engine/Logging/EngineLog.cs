// Engine/Logging: the engine log, to standard error and to main-thread and all-thread
// subscribers. Uses nothing else; every project logs through it.

using System.Diagnostics;

namespace Pesk.Engine.Logging;

/// <summary>Receives one engine log entry.</summary>
public delegate void LogCallback(string message, string stackTrace, LogType type);

/// <summary>
/// The engine's console log. Every entry goes to the console; subscribers of
/// <see cref="MessageReceived"/> see entries logged on the main thread, subscribers of
/// <see cref="MessageReceivedThreaded"/> see entries from every thread.
/// </summary>
public static class EngineLog
{
    private static int s_mainThreadId = Environment.CurrentManagedThreadId;
    private static volatile bool s_console = true;

    /// <summary>Entries logged on the main thread.</summary>
    public static event LogCallback? MessageReceived;

    /// <summary>Entries logged on any thread, the main thread included.</summary>
    public static event LogCallback? MessageReceivedThreaded;

    /// <summary>The thread taken as the engine's main thread.</summary>
    public static int MainThreadId
    {
        get => s_mainThreadId;
        set => s_mainThreadId = value;
    }

    /// <summary>Whether entries are echoed to the process's standard error.</summary>
    public static bool ConsoleOutput
    {
        get => s_console;
        set => s_console = value;
    }

    public static void Info(string message) => Write(message, LogType.Log);

    public static void Warning(string message) => Write(message, LogType.Warning);

    public static void Error(string message) => Write(message, LogType.Error);

    public static void Assert(string message) => Write(message, LogType.Assert);

    public static void Exception(Exception ex) =>
        Write(ex.GetType().FullName + ": " + ex.Message, LogType.Exception, ex.StackTrace ?? "");

    /// <summary>Writes one entry; the stack trace is taken from the caller when not given.</summary>
    public static void Write(string message, LogType type, string? stackTrace = null)
    {
        message ??= "";
        if (s_console)
        {
            var prefix = type switch
            {
                LogType.Warning => "[warn] ",
                LogType.Log => "",
                _ => "[error] ",
            };
            Console.Error.WriteLine(prefix + message);
        }

        var main = MessageReceived;
        var threaded = MessageReceivedThreaded;
        if (main is null && threaded is null)
            return;
        stackTrace ??= type is LogType.Log or LogType.Warning ? "" : new StackTrace(2, false).ToString();
        if (Environment.CurrentManagedThreadId == s_mainThreadId)
            Deliver(main, message, stackTrace, type);
        Deliver(threaded, message, stackTrace, type);
    }

    private static void Deliver(LogCallback? handlers, string message, string stackTrace, LogType type)
    {
        if (handlers is null)
            return;
        foreach (LogCallback handler in handlers.GetInvocationList())
        {
            try
            {
                handler(message, stackTrace, type);
            }
            catch (Exception ex)
            {
                if (s_console)
                    Console.Error.WriteLine("[error] log subscriber failed: " + ex.Message);
            }
        }
    }
}
