using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Paths;

namespace Pesk.Host.Tests.Paths;

/// <summary>Fresh path settings and configuration for one test, with the log entries it produced.</summary>
public abstract class PathTestScope : IDisposable
{
    private readonly List<(string Message, LogType Type)> m_entries = [];

    protected PathTestScope()
    {
        AppConst.ResetToDefaults();
        PathMgr.ResetToDefaults();
        PathComp.ResetToDefaults();
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    protected IReadOnlyList<string> Errors => Entries(LogType.Error);

    protected IReadOnlyList<string> Warnings => Entries(LogType.Warning);

    protected IReadOnlyList<string> Exceptions => Entries(LogType.Exception);

    protected void ClearLog()
    {
        lock (m_entries)
            m_entries.Clear();
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        PathMgr.ResetToDefaults();
        PathComp.ResetToDefaults();
        AppConst.ResetToDefaults();
        GC.SuppressFinalize(this);
    }

    private List<string> Entries(LogType type)
    {
        lock (m_entries)
            return m_entries.Where(e => e.Type == type).Select(e => e.Message).ToList();
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (m_entries)
            m_entries.Add((message, type));
    }
}
