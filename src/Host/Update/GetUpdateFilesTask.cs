using System.Collections;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Routines;
using Pesk.Engine.Storage;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>
/// Compares the local version list with the server's and decides which base files to download
/// and unpack; module files go to <see cref="UpdateManager.update"/>. Ends with exactly one
/// <see cref="OnCompelete"/> call (absent error on success).
/// </summary>
public class GetUpdateFilesTask : BaseEnumerator
{
    public string url;
    public byte[]? version;
    public string dataZipPath;
    public string? error;
    public List<FileEntity> updateFiles = new();
    public List<FileEntity> needUncompressFiles = new();
    public long totalSize;
    public Action<string?>? OnCompelete;
    public int timeOut = 20;
    public string remoteVersionNum;

    public GetUpdateFilesTask(string url, string zipPath, string remoteVersionNum)
    {
        this.url = url;
        dataZipPath = zipPath;
        this.remoteVersionNum = remoteVersionNum;
    }

    public bool hasUpdate => needUncompressFiles.Count > 0;

    /// <summary>Why the remote list was refused for its signature; none otherwise.</summary>
    internal string? signatureError;

    /// <summary>Why the cached remote list's signature is not good enough, with a key configured; none when it is (or none is needed).</summary>
    private static string? CachedSignatureProblem(string remotePath, byte[] cached)
    {
        if (!UpdateSignature.Required)
            return null;
        byte[]? signature = null;
        try
        {
            var sigPath = remotePath + UpdateSignature.Suffix;
            if (File.Exists(sigPath))
                signature = File.ReadAllBytes(sigPath);
        }
        catch (IOException)
        {
        }
        return UpdateSignature.Check(AppConst.HotresVersion, cached, signature);
    }

    public override IEnumerator DoTask()
    {
        LogStep("start version 1, {0}");
        var dataPath = Util.DataPath;
        var numPath = Path.Combine(dataPath, AppConst.HotresVersionNum);
        var remotePath = Path.Combine(dataPath, AppConst.HotresRemoteVersion);
        var localPath = Path.Combine(dataPath, AppConst.HotresVersion);
        string? problem;
        string? localNum = null;
        if (TryRead(numPath, out var numBytes, out problem))
            localNum = System.Text.Encoding.UTF8.GetString(numBytes);
        else
            LOG.Error("GetUpdateFilesTask: {0}; the remote list is fetched", problem);
        var fetched = false;
        Dictionary<string, FileEntity>? remote = null;
        byte[]? signature = null;
        if (localNum == remoteVersionNum)
        {
            // The cached copy serves only when it reads (and, with a key, verifies); else it is fetched again.
            if (TryRead(remotePath, out var cached, out problem) && UpdateManager.TryParseVersion(cached, url, out var parsed, out problem)
                && (problem = CachedSignatureProblem(remotePath, cached)) is null)
            {
                version = cached;
                remote = parsed;
                LogStep("start version 2, {0}");
            }
            else
            {
                LOG.Error("GetUpdateFilesTask: the cached {0} cannot be used ({1}); it is fetched again", AppConst.HotresRemoteVersion, problem);
            }
        }
        if (remote is null)
        {
            LogStep("start version 3, {0}");
            var address = string.Format("{0}/{1}?t={2}", url, AppConst.HotresVersion, DateTime.Now.Ticks);
            byte[]? body = null;
            string? fetchError = null;
            yield return FetchVersionList(address, (b, e) => (body, fetchError) = (b, e));
            if (fetchError is not null)
            {
                error = fetchError;
                LOG.Error("GetUpdateFilesTask = {0}", error);
                OnCompelete?.Invoke(error);
                yield break;
            }
            version = body ?? [];
            LogStep("start version 4, {0}");
            fetched = true;
            if (UpdateSignature.Required)
            {
                var sigAddress = string.Format("{0}/{1}{2}?t={3}", url, AppConst.HotresVersion, UpdateSignature.Suffix, DateTime.Now.Ticks);
                string? sigError = null;
                yield return FetchVersionList(sigAddress, (b, e) => (signature, sigError) = (b, e));
                if (UpdateSignature.Check(AppConst.HotresVersion, version, sigError is null ? signature : null) is { } refused)
                {
                    signatureError = refused;
                    Fail("update refused: " + refused + (sigError is null ? "" : " (" + sigError + ")"));
                    yield break;
                }
            }
            // Both lists are decoded before anything is written, so a malformed one changes nothing.
            if (!UpdateManager.TryParseVersion(version, url, out remote, out problem))
            {
                Fail("remote version list: " + problem);
                yield break;
            }
        }

        if (!TryRead(localPath, out var localBytes, out problem))
        {
            Fail(problem);
            yield break;
        }
        if (!UpdateManager.TryParseVersion(localBytes, url, out var local, out problem))
        {
            Fail(AppConst.HotresVersion + ": " + problem);
            yield break;
        }
        if (fetched)
        {
            try
            {
                var sigPath = remotePath + UpdateSignature.Suffix;
                if (signature is { Length: > 0 })
                    AtomicFile.WriteAllBytes(sigPath, signature);
                else if (File.Exists(sigPath))
                    File.Delete(sigPath);
                AtomicFile.WriteAllBytes(remotePath, version);
                AtomicFile.WriteAllBytes(numPath, System.Text.Encoding.UTF8.GetBytes(remoteVersionNum));
            }
            catch (Exception ex)
            {
                Fail("cannot write the version files: " + ex.Message);
                yield break;
            }
            LogStep("start version 5, {0}");
        }

        var manager = UpdateManager.Instance;
        manager.SetRemoteVersion(remote);
        LogStep("start version 5.1, {0}");
        LogStep("start version 5.3 {0}");
        LogStep("start version 6 {0}");
        manager.SetLocalVersion(local);
        Compare(manager, remote, local, dataPath);
        LOG.Log("totalsize {0}", totalSize);
        LogStep("start version 7 {0}");
        OnCompelete?.Invoke(null);
    }

    /// <summary>
    /// Fetches the remote version list into memory with a time-out of <see cref="timeOut"/> seconds
    /// and reports the body or the error text through <paramref name="done"/>.
    /// </summary>
    protected virtual IEnumerator FetchVersionList(string address, Action<byte[]?, string?> done)
    {
        using var cancel = new CancellationTokenSource();
        var request = HttpFetch.GetAsync(address, timeOut, cancel.Token);
        try
        {
            yield return new WaitUntil(() => request.IsCompleted);
        }
        finally
        {
            if (!request.IsCompleted)
                cancel.Cancel();
        }
        var result = request.Result;
        done(result.Error is null ? result.Body : null, result.Error);
    }

    private void Compare(UpdateManager manager, Dictionary<string, FileEntity> remote, Dictionary<string, FileEntity> local, string dataPath)
    {
        manager.ClearUpdateFiles();
        var moduleTotal = 0;
        var prod = AppConst.Environment == "PROD";
        foreach (var (name, r) in remote)
        {
            if (r.module != 0)
                moduleTotal = unchecked(moduleTotal + (int)r.size);
            if (!local.TryGetValue(name, out var l))
            {
                if (!prod)
                    EngineLog.Info("update=> new " + name);
                if (r.module != 0)
                {
                    manager.InsertUpdateBundle(name, r);
                }
                else
                {
                    needUncompressFiles.Add(r);
                    updateFiles.Add(r);
                    totalSize += r.size;
                }
                continue;
            }
            if (l.check == r.check)
            {
                if (r.module == 0 && l.module == 0)
                    continue;
                if (SafePath.TryJoin(dataPath, name.Replace(".zip", ""), out var unpacked) && File.Exists(unpacked))
                    continue;
            }
            if (r.module != 0)
                manager.InsertUpdateBundle(name, r);
            else
                needUncompressFiles.Add(r);
            if (SafePath.TryJoin(dataZipPath, name, out var archive) && UpdateManager.ArchivePresent(archive, r.md5))
                continue;
            if (r.module != 0)
                continue;
            if (!prod)
                LOG.Log("update=> modify {0}", name);
            updateFiles.Add(r);
            totalSize += r.size;
        }
        manager.SetTotalHotresSize(moduleTotal);
    }

    private void Fail(string? text)
    {
        error = "GetUpdateFilesTask: " + text;
        LOG.Error("GetUpdateFilesTask = {0}", error);
        OnCompelete?.Invoke(error);
    }

    private static bool TryRead(string path, out byte[] bytes, out string? problem)
    {
        try
        {
            bytes = File.ReadAllBytes(path);
            problem = null;
            return true;
        }
        catch (Exception ex)
        {
            bytes = [];
            problem = "cannot read " + Path.GetFileName(path) + ": " + ex.Message;
            return false;
        }
    }

    private static void LogStep(string format)
    {
        var seconds = Runtime.CurrentOrNull?.Time.RealtimeSinceStartup ?? Environment.TickCount64 / 1000.0;
        LOG.Log(format, seconds);
    }
}
