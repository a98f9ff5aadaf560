using Pesk.Engine.Logging;

namespace Pesk.Lua.Modules.Tests;

/// <summary>Collects engine log entries while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Message, LogType Type)> _entries = [];
    private readonly LogCallback _callback;

    public LogCapture()
    {
        _callback = (message, _, type) =>
        {
            lock (_entries)
                _entries.Add((message, type));
        };
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceivedThreaded += _callback;
    }

    public IReadOnlyList<(string Message, LogType Type)> Entries
    {
        get
        {
            lock (_entries)
                return _entries.ToList();
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    public IEnumerable<string> Warnings => Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message);

    public IEnumerable<string> Infos => Entries.Where(e => e.Type == LogType.Log).Select(e => e.Message);

    public void Dispose() => EngineLog.MessageReceivedThreaded -= _callback;
}
