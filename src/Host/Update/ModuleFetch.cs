using System.Collections;
using System.Globalization;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>The download stage shared by the loading scene and the download component.</summary>
internal static class ModuleFetch
{
    public const int MergeCount = 524288;

    /// <summary>The outcome of <see cref="Fetch"/>; <see cref="failedList"/> stays empty with the parallel downloader.</summary>
    public sealed class Outcome
    {
        public bool ok;
        public object? failedList;
    }

    /// <summary>
    /// The files whose archive is not in the zip folder with the listed MD5, in list order or
    /// from the last entry to the first, and the sum of their sizes.
    /// </summary>
    public static List<FileEntity> Select(List<FileEntity> files, bool fromLast, out long size)
    {
        var fetch = new List<FileEntity>();
        size = 0;
        for (var k = 0; k < files.Count; k++)
        {
            var e = files[fromLast ? files.Count - 1 - k : k];
            if (File.Exists(e.filePath))
            {
                if (UpdateManager.ArchivePresent(e.filePath, e.md5))
                    continue;
                LOG.Log("check md5 failed ..{0}", e.filePath);
            }
            LOG.Log("asyn.load " + e.fileName);
            fetch.Add(e);
            size += e.size;
        }
        LOG.Log("asyn.upate size = {0}, download cnt = {1}", size, fetch.Count);
        return fetch;
    }

    public static string SizeText(long size)
    {
        var text = Util.ToByteUnitFormat(size);
        return string.Format(CultureInfo.InvariantCulture, "{0}M/{1}M", text, text);
    }

    /// <summary>
    /// Fetches <paramref name="files"/> with the engine <see cref="AppConst.UseDownloadType"/> selects.
    /// <paramref name="takeDownloader"/> gives the parallel downloader; <paramref name="keep"/> is told
    /// of it while it runs and once it is gone. With <paramref name="ownObject"/> the downloader's
    /// scene object is destroyed with it.
    /// </summary>
    public static IEnumerator Fetch(List<FileEntity> files, Func<HotResDownloader> takeDownloader, int concurrentCount, bool ownObject, Action<HotResDownloader?> keep, Outcome outcome)
    {
        outcome.ok = false;
        outcome.failedList = null;
        switch (AppConst.UseDownloadType)
        {
            case DownloadType.ClientDownload:
            {
                var task = new DownloadFilesTask(files);
                yield return task;
                List<DownloadTask> failed;
                lock (task.failedList)
                    failed = task.failedList.ToList();
                foreach (var t in failed)
                    ReportFailed(t.path);
                outcome.failedList = failed;
                outcome.ok = failed.Count == 0;
                break;
            }
            case DownloadType.EngineDownload:
            {
                var task = new EngineDownloadFilesTask(files);
                yield return task;
                var failed = task.failedList.ToList();
                foreach (var t in failed)
                    ReportFailed(t.path);
                outcome.failedList = failed;
                outcome.ok = failed.Count == 0;
                break;
            }
            default:
            {
                Downloader.MaxMergeCount = MergeCount;
                var downloader = takeDownloader();
                keep(downloader);
                try
                {
                    downloader.SetDownloadFiles(files, UpdateManager.Instance.hotresUpdateUrl, Util.DataZipPath);
                    downloader.SetConcurrentCount(concurrentCount);
                    yield return downloader.StartWithCor();
                    outcome.ok = downloader.IsSuccess;
                }
                finally
                {
                    // A downloader serves one download; the next one takes a fresh component.
                    if (downloader.IsAlive)
                    {
                        downloader.Stop();
                        downloader.Runtime.DestroyImmediate(ownObject ? downloader.SceneObject : downloader);
                    }
                    keep(null);
                }
                break;
            }
        }
    }

    private static void ReportFailed(string path)
    {
        LOG.Error("fail file : " + path);
        Util.GameDot(3);
    }

    /// <summary>A new stage in the data folder for a module's archives; none, logged, when the data folder cannot take one.</summary>
    public static ContentStage? BeginStage()
    {
        try
        {
            return ContentStage.Begin(Util.DataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LOG.Error("cannot make an update stage in {0}: {1}", Util.DataPath, ex.Message);
            return null;
        }
    }

    /// <summary>Switches a module's unpacked files in, the local list unchanged; false, logged, when the switch failed.</summary>
    public static bool SwitchIn(ContentStage stage)
    {
        try
        {
            ContentSwitch.Commit(stage, null);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LOG.Error("the module's files cannot be switched in: {0}", ex.Message);
            return false;
        }
    }

    /// <summary>Unloads the loaded bundles named like the archives of <paramref name="files"/>.</summary>
    public static void UnloadBundles(List<FileEntity> files)
    {
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources is null)
            return;
        foreach (var e in files)
            resources.UnLoad(Path.GetFileNameWithoutExtension(e.fileName));
    }
}
