using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>One slice of a <see cref="VerifyFilesTask"/>, checked on a worker thread.</summary>
public sealed class VerifySubTask
{
    public List<FileEntity> files;
    public VerifyFilesTask task;

    public VerifySubTask(List<FileEntity> files, VerifyFilesTask task)
    {
        this.files = files;
        this.task = task;
    }

    public void ProcessVerify()
    {
        bool ok;
        try
        {
            ok = VerifyAll();
        }
        catch (Exception ex)
        {
            LOG.Error("校验压缩包失败!{0}", ex);
            ok = false;
        }
        task.OnFinish(this, ok);
    }

    private bool VerifyAll()
    {
        foreach (var file in files)
        {
            var path = file.filePath;
            if (string.IsNullOrEmpty(path) || !File.Exists(path))
            {
                LOG.Log("文件不存在 verifyfile task:{0}", string.IsNullOrEmpty(path) ? file.fileName : path);
                return false;
            }
            for (var i = 0; i < 10 && Util.IsFileLocked(path); i++)
            {
                LOG.Error("VerifyLocalDataByCompression 文件被锁定:{0}", path);
                Thread.Sleep(100);
            }
            var hash = Util.md5file(path);
            if (!string.Equals(hash, file.md5, StringComparison.OrdinalIgnoreCase))
            {
                LOG.Error("VerifyLocalDataByCompression 文件md5不同:local={0},remote={1}", hash, file.md5);
                return false;
            }
            task.AddVerified(file.fileName);
        }
        return true;
    }
}
