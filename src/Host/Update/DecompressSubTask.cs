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

    /// <summary>The list entry of the archive, when the owner made the sub-task from one.</summary>
    internal FileEntity? Entry { get; init; }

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
            if (task.Stage is { } stage)
            {
                Stage(stage);
                finish = true;
                task.OnFinish(this);
                return;
            }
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

    /// <summary>Unpacks into the stage's copy of the save path and records what the archive holds.</summary>
    private void Stage(ContentStage stage)
    {
        try
        {
            if (string.IsNullOrEmpty(zipfile))
                throw new InvalidDataException("the archive has no path inside the zip folder");
            if (!stage.TryFolderFor(localfile, out var folder, out var prefix))
                throw new InvalidDataException("the save path " + localfile + " is not in the data folder");
            Directory.CreateDirectory(folder);
            var unpacked = new List<UnpackedFile>();
            ZipHelper.Decompression(zipfile, folder, unpacked, flushToDisk: true);
            stage.Add(Entry ?? new FileEntity { fileName = Path.GetFileName(zipfile) }, prefix, unpacked);
        }
        catch (Exception ex)
        {
            error = ex.Message;
            LOG.Error("解压失败:{0}", ex);
        }
    }
}
