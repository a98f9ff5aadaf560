using System.Collections;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>Copies a folder on a worker thread (see <see cref="Util.CopyDirectory"/>); the caller reads <see cref="error"/>.</summary>
public sealed class CopyTask : BaseEnumerator
{
    public string from;
    public string to;
    public volatile string? error;
    public volatile bool finish;

    public CopyTask(string from, string to)
    {
        this.from = from;
        this.to = to;
    }

    public override IEnumerator DoTask()
    {
        EngineLog.Info("开始复制 from=" + from + ",to=" + to);
        ThreadManager.QueueUserWorkItem(_ => Copy(), null);
        while (!finish)
            yield return null;
    }

    private void Copy()
    {
        try
        {
            Util.CopyDirectory(from, to);
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        finally
        {
            finish = true;
        }
    }
}
