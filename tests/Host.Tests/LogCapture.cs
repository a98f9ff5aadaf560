using System.Collections.Concurrent;
using Pesk.Engine.Logging;

namespace Pesk.Host.Tests;

/// <summary>Collects engine log entries from every thread while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogType Type, string Message)> _entries = new();

    public LogCapture()
    {
        EngineLog.MessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Message)> Entries => _entries.ToArray();

    public bool Contains(LogType type, string text) =>
        _entries.Any(e => e.Type == type && e.Message.Contains(text, StringComparison.Ordinal));

    public bool Contains(string text) => _entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => EngineLog.MessageReceivedThreaded -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type) => _entries.Enqueue((type, message));
}
