using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Paths;
using Pesk.Testing.Logging;

namespace Pesk.Host.Tests.Paths;

/// <summary>Fresh path settings and configuration for one test, with the log entries it produced.</summary>
public abstract class PathTestScope : IDisposable
{
    private readonly LogCapture m_log;

    protected PathTestScope()
    {
        AppConst.ResetToDefaults();
        PathMgr.ResetToDefaults();
        PathComp.ResetToDefaults();
        m_log = new LogCapture();
    }

    protected IReadOnlyList<string> Errors => m_log.Messages(LogType.Error);

    protected IReadOnlyList<string> Warnings => m_log.Warnings;

    protected IReadOnlyList<string> Exceptions => m_log.Messages(LogType.Exception);

    protected void ClearLog() => m_log.Clear();

    public void Dispose()
    {
        m_log.Dispose();
        PathMgr.ResetToDefaults();
        PathComp.ResetToDefaults();
        AppConst.ResetToDefaults();
        GC.SuppressFinalize(this);
    }
}
