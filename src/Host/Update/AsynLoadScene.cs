using System.Collections;
using Pesk.Engine.Core;
using Pesk.Engine.Routines;
using Pesk.Engine.UI;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>
/// The component of a loading scene: fetches, verifies and unpacks the module that
/// <see cref="AsynLoadSceneGlobe.hotres"/> names, records it as installed, then loads scene
/// <see cref="AsynLoadSceneGlobe.nextSceneIndex"/> with its activation left to the scripts.
/// Each stage is reported to the script tables "LoadingView" and "LoadingCtrl".
/// </summary>
public sealed class AsynLoadScene : Behaviour
{
    public const string View = "LoadingView";
    public const string Ctrl = "LoadingCtrl";

    public Slider? loadingSlider;

    public SceneLoadOperation? operation;

    public bool updateting;
    public bool needUpdate;
    public bool decompressing;

    private Routine? m_routine;

    /// <summary>True while the check-and-load routine runs.</summary>
    public bool IsRunning => m_routine is { IsDone: false };

    protected override void Awake()
    {
        AsynLoadSceneGlobe.loadhandler = this;
        CallScript(Ctrl, "LoadPanel");
    }

    protected override void Start() => m_routine = StartRoutine(CheckAndLoad());

    protected override void Update()
    {
        if (!updateting || loadingSlider is not { IsAlive: true } slider)
            return;
        slider.Value = decompressing ? UpdateManager.Instance.decompressPercent : UpdateManager.Instance.percent;
    }

    /// <summary>Starts the check-and-load routine again, after stopping a running one.</summary>
    public void StartLoad()
    {
        StopRunning();
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            LOG.Error("AsynLoadScene: the loading scene is inactive; cannot start");
            return;
        }
        m_routine = StartRoutine(CheckAndLoad());
    }

    /// <summary>Stops the running routine with what it started and lets a pending scene load activate.</summary>
    public void StopLoad()
    {
        if (!IsRunning)
            return;
        StopRunning();
        if (operation is { } op)
            op.allowSceneActivation = true;
    }

    protected override void OnDestroy()
    {
        operation = null;
        StopLoad();
        if (ReferenceEquals(AsynLoadSceneGlobe.loadhandler, this))
            AsynLoadSceneGlobe.loadhandler = null;
        LOG.Log("AsynLoadScene OnDestroy.");
    }

    private void StopRunning()
    {
        var routine = m_routine;
        m_routine = null;
        routine?.Stop();
    }

    private IEnumerator CheckAndLoad()
    {
        SetSlider(0);
        CallScript(View, "InitSlider", loadingSlider);
        var mask = AsynLoadSceneGlobe.hotres;
        if (AppConst.UpdateCheck)
            needUpdate = UpdateManager.Instance.NeedUpdate(mask);
        LOG.Log("asyn.need update " + needUpdate);
        if (needUpdate && AppConst.UpdateCheck)
            yield return Download(UpdateManager.Instance.GetModuleFileEntity(mask));
        else
            yield return LoadNextScene();
    }

    private IEnumerator Download(List<FileEntity> files)
    {
        updateting = true;
        decompressing = false;
        var fetch = ModuleFetch.Select(files, fromLast: true, out _);
        if (fetch.Count == 0)
        {
            // Nothing to fetch: the text shows the module's own size.
            UpdateManager.Instance.percent = 1;
            UpdateManager.Instance.description = ModuleFetch.SizeText(files.Sum(f => f.size));
        }
        else
        {
            CallScript(View, "StartDownload");
            var outcome = new ModuleFetch.Outcome();
            yield return ModuleFetch.Fetch(fetch, HotResDownloader.Get, Downloader.ConcurrentCount, true, _ => { }, outcome);
            if (!outcome.ok)
            {
                Fail("Download failedlist > 0.");
                yield break;
            }
        }
        CallScript(View, "StartDecompress");
        decompressing = true;
        UpdateManager.Instance.decompressPercent = 0;
        var verify = new VerifyCompressFilesTask(files);
        try
        {
            yield return verify;
        }
        finally
        {
            verify.isStop |= !verify.isFinish;
        }
        if (!verify.verify)
        {
            Fail("Download verify failed.");
            yield break;
        }
        LOG.Log("DecompressWhenFinish-");
        yield return Unpack(files);
    }

    private IEnumerator Unpack(List<FileEntity> files)
    {
        ModuleFetch.UnloadBundles(files);
        var stage = ModuleFetch.BeginStage();
        if (stage is null)
        {
            Fail("DecompressWhenFinish UpdateFailure");
            yield break;
        }
        var decompress = new DecompressTask(files) { Stage = stage };
        try
        {
            yield return decompress;
        }
        finally
        {
            decompress.isStop |= !decompress.isFinish;
            if (!decompress.isFinish)
                stage.Discard();
        }
        // The module's files and the new list go in together, or not at all.
        if (decompress.error is not null || !UpdateManager.Instance.Complete(AsynLoadSceneGlobe.hotres, stage))
        {
            if (decompress.error is not null)
                stage.Discard();
            CallScript(Ctrl, "UpdateFailure");
            LOG.Log("DecompressWhenFinish UpdateFailure");
            yield break;
        }
        CallScript(View, "FinishedDownload");
        yield return LoadNextScene();
    }

    private IEnumerator LoadNextScene()
    {
        updateting = false;
        SetSlider(0);
        operation ??= SceneLoadOperation.LoadAsync(Runtime, AsynLoadSceneGlobe.nextSceneIndex);
        var op = operation;
        CallScript(View, "StartLoadingRes", op);
        yield return op;
    }

    private void Fail(string text)
    {
        CallScript(Ctrl, "UpdateFailure");
        LOG.Log(text);
    }

    private void SetSlider(float value)
    {
        if (loadingSlider is { IsAlive: true } slider)
            slider.Value = value;
    }

    private static void CallScript(string module, string func)
    {
        try
        {
            Util.CallMethod(module, func);
        }
        catch (Exception ex)
        {
            LOG.Error("AsynLoadScene {0}.{1}: {2}", module, func, ex.Message);
        }
    }

    private static void CallScript<T>(string module, string func, T arg)
    {
        try
        {
            Util.CallMethod(module, func, arg);
        }
        catch (Exception ex)
        {
            LOG.Error("AsynLoadScene {0}.{1}: {2}", module, func, ex.Message);
        }
    }
}
