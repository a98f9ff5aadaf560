using System.Collections;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Engine.Routines;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>
/// Simple fetches for scripts: one or several URLs handed to a completion callback, copies from
/// URLs or package files to paths, and the first-run staging of the package into the data folder.
/// One operation at a time: each static call replaces <see cref="onFinished"/>.
/// </summary>
public class WWWComp : Behaviour
{
    private const string PackageLockedPrefix = "GFPC";

    /// <summary>The completion callback of the last started operation; called with the result, the list, or none.</summary>
    public Action<object?>? onFinished;

    /// <summary>Results collected by the list fetch.</summary>
    public List<FetchResult> loadList = new();

    public static WWWComp GetComp(SceneObject go) => go.GetComponent<WWWComp>() ?? go.AddComponent<WWWComp>();

    public static WWWComp DownloadFile(SceneObject go, string url, Action<object?>? onFinished) =>
        Begin(go, onFinished, c => c.DownloadFile(url));

    public static WWWComp DownloadFiles(SceneObject go, string[] urls, Action<object?>? onFinished) =>
        Begin(go, onFinished, c => c.DownloadFiles(urls));

    public static WWWComp MoveFiles(SceneObject go, string[] srcPaths, string[] dstPaths, Action<object?>? onFinished) =>
        Begin(go, onFinished, c => c.MoveFiles(srcPaths, dstPaths));

    public static WWWComp FirstMoveFiles(SceneObject go, Action<object?>? onFinished) =>
        Begin(go, onFinished, c => c.FirstMoveFiles());

    public static WWWComp MoveStreamingAssetsFiles(SceneObject go, string[] urls, Action<object?>? onFinished) =>
        Begin(go, onFinished, c => c.MoveStreamingAssetsFiles(urls));

    private static WWWComp Begin(SceneObject go, Action<object?>? onFinished, Func<WWWComp, IEnumerator> routine)
    {
        var comp = GetComp(go);
        comp.onFinished = onFinished;
        comp.StartRoutine(routine(comp));
        return comp;
    }

    public void DownloadFileCor(string url) => StartRoutine(DownloadFile(url));

    public void DownloadFilesCor(string[] urls) => StartRoutine(DownloadFiles(urls));

    /// <summary>Fetches one URL, then calls <see cref="onFinished"/> with the result.</summary>
    public IEnumerator DownloadFile(string url)
    {
        var result = new FetchResult(url);
        yield return Fetch(result);
        onFinished?.Invoke(result);
    }

    /// <summary>Fetches the URLs one after another, then calls <see cref="onFinished"/> with <see cref="loadList"/>.</summary>
    public IEnumerator DownloadFiles(string[] urls)
    {
        loadList = new List<FetchResult>();
        foreach (var url in urls)
        {
            var result = new FetchResult(url);
            loadList.Add(result);
            yield return Fetch(result);
        }
        onFinished?.Invoke(loadList);
    }

    /// <summary>Fetches each source and writes what arrived to the destination of the same index.</summary>
    public IEnumerator MoveFiles(string[] srcPaths, string[] dstPaths)
    {
        var n = Math.Min(srcPaths.Length, dstPaths.Length);
        for (var i = 0; i < n; i++)
            yield return ExtractFile(srcPaths[i], dstPaths[i]);
        onFinished?.Invoke(null);
    }

    /// <summary>Copies each entry, a path relative to the package data folder, to the same path in the data folder.</summary>
    public IEnumerator MoveStreamingAssetsFiles(string[] urls)
    {
        var package = PlatformFacts.Current.StreamingAssetsPath;
        var target = Util.DataPath;
        foreach (var entry in urls)
        {
            if (!SafePath.TryJoin(target, entry, out var destination))
            {
                LOG.Error("MoveStreamingAssetsFiles: {0} leads outside the data folder", entry);
                continue;
            }
            yield return ExtractFile(package + "/" + entry, destination);
        }
        onFinished?.Invoke(null);
    }

    /// <summary>Fetches <paramref name="localPath"/> and writes what arrived to <paramref name="writePath"/>, creating its folder.</summary>
    public IEnumerator ExtractFile(string localPath, string writePath)
    {
        var result = new FetchResult(localPath);
        yield return Fetch(result);
        try
        {
            var folder = Path.GetDirectoryName(writePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.WriteAllBytes(writePath, result.bytes);
        }
        catch (Exception ex)
        {
            LOG.Error("ExtractFile {0} -> {1} failed: {2}", localPath, writePath, ex.Message);
        }
    }

    /// <summary>Stages the package's files into the data folder on a first run.</summary>
    public IEnumerator FirstMoveFiles()
    {
        var facts = PlatformFacts.Current;
        var package = facts.StreamingAssetsPath;
        var target = Util.DataPath;
        var code = AppConst.ChannelCode ?? "";
        var prefix = code.Length > 4 ? code[..4] : code;
        bool stage;
        if (SafePath.IsSameOrInside(package, target))
        {
            // With the update mode off the data folder is the package itself: wiping it would lose the package.
            LOG.Error("FirstMoveFiles: the data folder holds the package data folder; nothing is staged");
            onFinished?.Invoke(null);
            yield break;
        }
        try
        {
            if (facts.Platform == RuntimePlatform.WindowsPlayer && prefix != PackageLockedPrefix)
            {
                stage = !Directory.Exists(target);
                if (stage)
                    Directory.CreateDirectory(target);
            }
            else
            {
                if (Directory.Exists(target))
                    Directory.Delete(target, true);
                Directory.CreateDirectory(target);
                stage = true;
            }
        }
        catch (Exception ex)
        {
            LOG.Error("FirstMoveFiles: cannot prepare {0}: {1}", target, ex.Message);
            stage = Directory.Exists(target);
        }

        FirstRunHooks.ReloadManifest?.Invoke();
        EngineLog.Info("application init : " + facts.Platform);

        if (facts.Platform == RuntimePlatform.Android)
        {
            var init = new FetchResult(package + "/" + AppConst.InitFile);
            yield return Fetch(init);
            foreach (var entry in init.text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries))
            {
                var source = package + "/" + entry;
                yield return ExtractFile(source, source.Replace(package, target));
            }
            yield return ExtractFile(package + "/" + AppConst.HotresVersion, target + "/" + AppConst.HotresVersion);
            yield return ExtractFile(package + "/" + AppConst.HotresVersionNum, target + "/" + AppConst.HotresVersionNum);
            yield return ExtractFile(package + "/" + AppConst.HotresVersion, target + "/" + AppConst.HotresRemoteVersion);
        }
        else
        {
            if (!stage)
            {
                onFinished?.Invoke(null);
                yield break;
            }
            CopyNew(package, target, AppConst.HotresVersion, AppConst.HotresVersion);
            CopyNew(package, target, AppConst.HotresVersionNum, AppConst.HotresVersionNum);
            CopyNew(package, target, AppConst.HotresVersion, AppConst.HotresRemoteVersion);
        }
        FirstRunHooks.SaveLocalVersion?.Invoke(AppConst.AppVersion);
        onFinished?.Invoke(null);
    }

    /// <summary>
    /// The simple fetch: a GET of an http(s) address, or a read of a local file (the package data
    /// folder); fills <paramref name="result"/> and never fails the routine.
    /// </summary>
    protected virtual IEnumerator Fetch(FetchResult result)
    {
        using var cancel = new CancellationTokenSource();
        var request = HttpFetch.GetAsync(result.url, 0, cancel.Token);
        try
        {
            yield return new WaitUntil(() => request.IsCompleted);
        }
        finally
        {
            if (!request.IsCompleted)
                cancel.Cancel();
        }
        result.bytes = request.Result.Body;
        result.error = request.Result.Error;
        result.isDone = true;
    }

    private static void CopyNew(string from, string to, string name, string newName)
    {
        try
        {
            File.Copy(from + "/" + name, to + "/" + newName, false);
        }
        catch (Exception ex)
        {
            LOG.Error("FirstMoveFiles copy {0} failed: {1}", name, ex.Message);
        }
    }
}
