using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>One archive of a <see cref="DecompressTask"/>, unpacked on a worker thread.</summary>
public sealed class DecompressSubTask
{
    /// <summary>The archive.</summary>
    public string zipfile;

    /// <summary>The output folder.</summary>
    public string localfile;

    public volatile bool finish;
    public string? error;
    public DecompressTask task;

    public DecompressSubTask(string zipfile, string localfile, DecompressTask task)
    {
        this.zipfile = zipfile;
        this.localfile = localfile;
        this.task = task;
    }

    public void ProcessDecompress()
    {
        if (task.isStop)
        {
            LOG.Log("ProcessDecompress Process is stop.");
            return;
        }
        try
        {
            var parent = Path.GetDirectoryName(localfile);
            if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
                Directory.CreateDirectory(parent);
            if (File.Exists(localfile))
                File.Delete(localfile);
            if (string.IsNullOrEmpty(zipfile))
                throw new InvalidDataException("the archive has no path inside the zip folder");
            ZipHelper.Decompression(zipfile, localfile);
        }
        catch (Exception ex)
        {
            error = ex.Message;
            LOG.Error("解压失败:{0}", ex);
        }
        finish = true;
        task.OnFinish(this);
    }
}
