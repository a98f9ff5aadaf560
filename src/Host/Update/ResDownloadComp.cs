using System.Collections;
using Pesk.Engine.Core;
using Pesk.Engine.Routines;
using Pesk.Host.Diagnostics;

namespace Pesk.Host.Update;

/// <summary>
/// Fetches the files of a module (or a given list) in the background on its scene object:
/// downloads the archives missing from the zip folder, verifies and unpacks them, and reports
/// through the script handles. Each start stops the previous download; a stopped download
/// calls no handle. The module is not recorded as installed: scripts call
/// <see cref="UpdateManager.Complete"/> for that.
/// </summary>
public sealed class ResDownloadComp : Behaviour
{
    /// <summary>End after the download stage, without verification and unpacking.</summary>
    public bool isSkipCompress;

    public bool updateting;
    public bool needUpdate;
    public bool decompressing;

    public Action? onFinished;

    /// <summary>Called with the failed download tasks; with none when the parallel downloader ran.</summary>
    public Action<object?>? onDownloadFailed;

    public Action<List<FileEntity>>? onVerifyFailed;
    public Action<string>? onCompressFailed;

    /// <summary>Called with the count and the list of the files to fetch.</summary>
    public Action<int, List<FileEntity>>? onStartDownload;

    /// <summary>Called with the total size in bytes of the files fetched.</summary>
    public Action<long>? onStartCompress;

    public int hotresCode;

    public HotResDownloader? m_downloader;
    public VerifyCompressFilesTask? m_verifyTask;
    public DecompressTask? m_decompressTask;
    public int m_concurrentCount = Downloader.ConcurrentCount;

    private Routine? m_routine;
    private ContentStage? m_stage;

    /// <summary>The component on <paramref name="go"/>, added when missing.</summary>
    public static ResDownloadComp ResDownload(SceneObject go) => go.GetComponent<ResDownloadComp>() ?? go.AddComponent<ResDownloadComp>();

    /// <summary>True while a download routine runs.</summary>
    public bool IsRunning => m_routine is { IsDone: false };

    public void StartDownload(int hotresCode)
    {
        Stop();
        needUpdate = UpdateManager.Instance.NeedUpdate(hotresCode);
        Begin(hotresCode, UpdateManager.Instance.GetModuleFileEntity(hotresCode));
    }

    public void DownloadWithFiles(int hotresCode, List<FileEntity> entities)
    {
        Stop();
        needUpdate = true;
        Begin(hotresCode, entities);
    }

    public void DownloadWithArray(int hotresCode, FileEntity[] entities)
    {
        Stop();
        needUpdate = true;
        Begin(hotresCode, entities is null ? new List<FileEntity>() : new List<FileEntity>(entities));
    }

    public void SetConcurrentCount(int count) => m_concurrentCount = count;

    public float GetProgress()
    {
        if (!IsRunning)
            return 1f;
        return decompressing ? UpdateManager.Instance.decompressPercent : UpdateManager.Instance.percent;
    }

    /// <summary>The parallel downloader's total byte count, 0 when there is none.</summary>
    public int GetAllSize() => m_downloader is { IsAlive: true } d ? (int)d.AllSize : 0;

    public int GetCurrentSize() => m_downloader is { IsAlive: true } d ? (int)d.CurrentSize : 0;

    /// <summary>Stops the running download, its downloader, verification and unpacking; no handle is called.</summary>
    public void Stop()
    {
        if (m_verifyTask is { } verify)
            verify.isStop = true;
        if (m_decompressTask is { } decompress)
            decompress.isStop = true;
        // A stopped unpack leaves nothing behind.
        m_stage?.Discard();
        m_stage = null;
        var routine = m_routine;
        m_routine = null;
        // Stopping the routine ends the download stage, which destroys the parallel downloader.
        routine?.Stop();
        if (m_downloader is { IsAlive: true } downloader)
        {
            downloader.Stop();
            downloader.Runtime.DestroyImmediate(downloader);
        }
        m_downloader = null;
        m_verifyTask = null;
        m_decompressTask = null;
    }

    protected override void OnDestroy() => Stop();

    private void Begin(int code, List<FileEntity> files)
    {
        hotresCode = code;
        files ??= new List<FileEntity>();
        if (needUpdate && files.Count > 0)
        {
            if (!IsAlive || !SceneObject.ActiveInHierarchy)
            {
                LOG.Error("ResDownloadComp: the scene object is inactive; the download of {0} cannot start", code);
                return;
            }
            m_routine = StartRoutine(Download(files));
            return;
        }
        Call(onFinished, "onFinished");
    }

    private IEnumerator Download(List<FileEntity> files)
    {
        updateting = true;
        decompressing = false;
        var fetch = ModuleFetch.Select(files, fromLast: false, out var size);
        if (fetch.Count > 0)
        {
            Call(onStartDownload, fetch.Count, fetch, "onStartDownload");
            var outcome = new ModuleFetch.Outcome();
            yield return ModuleFetch.Fetch(fetch, () => HotResDownloader.Get(SceneObject), m_concurrentCount, false, d => m_downloader = d, outcome);
            if (!outcome.ok)
            {
                m_routine = null;
                Call(onDownloadFailed, outcome.failedList, "onDownloadFailed");
                LOG.Log("Download failedlist > 0.");
                yield break;
            }
        }
        if (isSkipCompress)
        {
            updateting = false;
            m_routine = null;
            Call(onFinished, "onFinished");
            yield break;
        }
        Call(onStartCompress, size, "onStartCompress");
        decompressing = true;
        UpdateManager.Instance.decompressPercent = 0;
        var verify = new VerifyCompressFilesTask(files);
        m_verifyTask = verify;
        yield return verify;
        m_verifyTask = null;
        if (!verify.verify)
        {
            m_routine = null;
            Call(onVerifyFailed, verify.failedList.ToList(), "onVerifyFailed");
            LOG.Log("Download verify failed.");
            yield break;
        }
        LOG.Log("DecompressWhenFinish-");
        ModuleFetch.UnloadBundles(files);
        var stage = ModuleFetch.BeginStage();
        var decompress = new DecompressTask(files) { Stage = stage };
        if (stage is not null)
        {
            m_decompressTask = decompress;
            m_stage = stage;
            yield return decompress;
            m_decompressTask = null;
            m_stage = null;
        }
        m_routine = null;
        // All of the module's files go in at once; the list is recorded when the scripts call UpdateManager.Complete.
        var error = stage is null ? "no update stage in the data folder" : decompress.error;
        if (error is null && !ModuleFetch.SwitchIn(stage!))
            error = "the module's files could not be switched in";
        else if (error is not null)
            stage?.Discard();
        if (error is not null)
        {
            Call(onCompressFailed, error, "onCompressFailed");
            LOG.Log("DecompressWhenFinish UpdateFailure");
            yield break;
        }
        updateting = false;
        Call(onFinished, "onFinished");
    }

    private static void Call(Action? handle, string name)
    {
        try
        {
            handle?.Invoke();
        }
        catch (Exception ex)
        {
            LOG.Error("ResDownloadComp {0}: {1}", name, ex.Message);
        }
    }

    private static void Call<T>(Action<T>? handle, T arg, string name)
    {
        try
        {
            handle?.Invoke(arg);
        }
        catch (Exception ex)
        {
            LOG.Error("ResDownloadComp {0}: {1}", name, ex.Message);
        }
    }

    private static void Call<T1, T2>(Action<T1, T2>? handle, T1 a, T2 b, string name)
    {
        try
        {
            handle?.Invoke(a, b);
        }
        catch (Exception ex)
        {
            LOG.Error("ResDownloadComp {0}: {1}", name, ex.Message);
        }
    }
}
