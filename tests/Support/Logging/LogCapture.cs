using Pesk.Engine.Logging;

namespace Pesk.Testing.Logging;

/// <summary>Collects engine log entries from every thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogType Type, string Message)> _entries = [];
    private readonly bool _quiet;
    private readonly bool _consoleBefore;

    /// <param name="quiet">Also keeps the log off the console while alive.</param>
    public LogCapture(bool quiet = false)
    {
        _quiet = quiet;
        _consoleBefore = EngineLog.ConsoleOutput;
        if (quiet)
            EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceivedThreaded += OnMessage;
    }

    /// <summary>What was logged so far, in order.</summary>
    public IReadOnlyList<(LogType Type, string Message)> Entries
    {
        get
        {
            lock (_entries)
                return _entries.ToArray();
        }
    }

    /// <summary>Errors and exceptions.</summary>
    public IReadOnlyList<string> Errors => Messages(LogType.Error, LogType.Exception);

    public IReadOnlyList<string> Warnings => Messages(LogType.Warning);

    public IReadOnlyList<string> Infos => Messages(LogType.Log);

    /// <summary>The messages of the given types, in order; every message when none is given.</summary>
    public IReadOnlyList<string> Messages(params LogType[] types) =>
        Entries.Where(e => types.Length == 0 || types.Contains(e.Type)).Select(e => e.Message).ToArray();

    /// <summary>The errors and exceptions that contain <paramref name="text"/>.</summary>
    public IReadOnlyList<string> ErrorsContaining(string text) => Errors.Where(e => e.Contains(text, StringComparison.Ordinal)).ToArray();

    public bool Contains(LogType type, string text) =>
        Entries.Any(e => e.Type == type && e.Message.Contains(text, StringComparison.Ordinal));

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries)
            _entries.Clear();
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnMessage;
        if (_quiet)
            EngineLog.ConsoleOutput = _consoleBefore;
    }

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_entries)
            _entries.Add((type, message));
    }
}
