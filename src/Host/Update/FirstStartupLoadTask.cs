using System.Collections;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>With <see cref="AppConst.UpdateMode"/> on, replaces the folder <see cref="to"/> with a copy of <see cref="from"/>.</summary>
public sealed class FirstStartupLoadTask : BaseEnumerator
{
    public const string CopyFailedText = "复制更新包失败，请退出重试";

    public string from;
    public string to;
    public string? error;

    public FirstStartupLoadTask(string from, string to)
    {
        this.from = from;
        this.to = to;
        LOG.Log("FirstStartupLoadTask:from={0},to={1}", from, to);
    }

    public override IEnumerator DoTask()
    {
        if (!AppConst.UpdateMode)
            yield break;
        try
        {
            // Wiping a folder that holds the source would lose the source.
            if (SafePath.IsSameOrInside(from, to))
                throw new IOException("the source folder lies inside the folder to replace");
            if (Directory.Exists(to))
                Directory.Delete(to, true);
        }
        catch (Exception ex)
        {
            LOG.Error("copy error : {0}", ex.Message);
            error = CopyFailedText;
            yield break;
        }
        var copy = new CopyTask(from, to);
        yield return copy;
        if (copy.error is not null)
        {
            LOG.Error("copy error : {0}", copy.error);
            error = CopyFailedText;
        }
    }
}
