using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>One slice of a <see cref="VerifyCompressFilesTask"/>, checked on a worker thread.</summary>
public sealed class VerifyDecompressSubTask
{
    public List<FileEntity> files;
    public VerifyCompressFilesTask task;

    /// <summary>The file that failed, if one did.</summary>
    public List<FileEntity> failedList = new();

    public VerifyDecompressSubTask(List<FileEntity> files, VerifyCompressFilesTask task)
    {
        this.files = files;
        this.task = task;
    }

    /// <summary>Checks the slice in order and stops at the first failure; does not report when the owner was stopped.</summary>
    public void ProcessVerify()
    {
        LOG.Log("ProcessVerify start");
        if (task.isStop)
        {
            LOG.Log("ProcessVerify task is stop");
            return;
        }
        bool ok;
        try
        {
            ok = VerifyAll();
        }
        catch (Exception ex)
        {
            LOG.Error("校验文件失败!{0}", ex);
            ok = false;
        }
        task.OnFinish(this, ok);
    }

    private bool VerifyAll()
    {
        foreach (var file in files)
        {
            var path = file.filePath;
            LOG.Log("verify {0}", path);
            if (!string.IsNullOrEmpty(path) && File.Exists(path))
            {
                for (var i = 0; i < 10 && Util.IsFileLocked(path); i++)
                {
                    LOG.Error("VerifyLocalData 文件被锁定:{0}", path);
                    Thread.Sleep(100);
                }
                var hash = Util.md5file(path);
                if (string.Equals(hash, file.md5, StringComparison.OrdinalIgnoreCase))
                    continue;
                LOG.Error("VerifyLocalData 文件md5不同:local={0},remote={1},file={2}", hash, file.md5, path);
            }
            else
            {
                LOG.Error("文件不存在:{0}", string.IsNullOrEmpty(path) ? file.fileName : path);
            }
            failedList.Add(file);
            return false;
        }
        return true;
    }
}
