// Host/Update: the version check (CheckGameVersion), the hot update (version lists, the three
// download engines, verification, unpacking, stage and switch, start-up repair), module
// downloads, the loading screen and notice dialog, scene loads. Uses the engine (Web, Http,
// Routines, Storage, UI), Pesk.Lua and the Host folders App, Scripting, Platform and Diagnostics.

using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>The version lists of the last comparison, the module files still to fetch and the progress figures.</summary>
public sealed class UpdateManager
{
    /// <summary>Module mask of every module (bits 0 to 10).</summary>
    public static int allAssetsModule = 2047;

    public static UpdateManager? _instance;

    public string hotresUpdateUrl = "";
    public Dictionary<string, FileEntity> remoteEntities = new();
    public Dictionary<string, FileEntity> localEntities = new();

    /// <summary>Progress of the current download, 0 to 1.</summary>
    public float percent;

    /// <summary>Size text of the current download.</summary>
    public string description = "";

    /// <summary>Free for scripts; the host does not write it.</summary>
    public long updateSize;

    /// <summary>Progress of the current unpacking, 0 to 1; written by a worker thread.</summary>
    public volatile float decompressPercent;

    /// <summary>Module files that differ from the local list, in the order they were stored.</summary>
    public OrderedDictionary<string, FileEntity> update = new();

    public Dictionary<int, int> m_cacheModuleSize = new();
    public int m_allDownloadHotresSize;

    public static UpdateManager Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance is not null)
                return instance;
            Interlocked.CompareExchange(ref _instance, new UpdateManager(), null);
            return _instance!;
        }
    }

    public void Start()
    {
        percent = 0;
        decompressPercent = 0;
        description = "";
    }

    public void Complete(int module)
    {
        LOG.Log("update finishend {0}", module);
        UpdateVersion(module);
    }

    /// <summary>
    /// Records the update of the mask with the files of <paramref name="stage"/> in one switch
    /// (the files, then the new list); false, logged, when the switch could not be made.
    /// </summary>
    internal bool Complete(int module, ContentStage stage)
    {
        LOG.Log("update finishend {0}", module);
        return UpdateVersion(module, stage);
    }

    /// <summary>
    /// Rewrites the local "hotver.txt": installed entries of modules the mask leaves alone, then the
    /// remote entries of the base content and of the masked modules. The new list replaces the old
    /// one only once it is written whole.
    /// </summary>
    public void UpdateVersion(int module) => UpdateVersion(module, null);

    private bool UpdateVersion(int module, ContentStage? stage)
    {
        var kept = new List<FileEntity>();
        foreach (var local in localEntities.Values)
        {
            if (local.module != 0 && (local.module & module) == 0)
                kept.Add(local);
        }
        var taken = new List<FileEntity>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var remote in remoteEntities.Values)
        {
            if (remote.module == 0 || (remote.module & module) != 0)
            {
                names.Add(remote.fileName);
                taken.Add(remote);
            }
        }
        var list = new List<FileEntity>(kept.Count + taken.Count);
        foreach (var e in kept)
        {
            if (!names.Contains(e.fileName))
                list.Add(e);
        }
        list.AddRange(taken);

        var path = Path.Combine(Util.DataPath, AppConst.HotresVersion);
        try
        {
            stage ??= ContentStage.Begin(Util.DataPath);
            ContentSwitch.Commit(stage, list);
        }
        catch (Exception ex)
        {
            LOG.Error("UpdateVersion write {0} failed: {1}", path, ex.Message);
            return false;
        }
        // What is now installed is what the next record starts from.
        var installed = new Dictionary<string, FileEntity>(StringComparer.Ordinal);
        foreach (var e in list)
            installed[e.fileName] = e;
        localEntities = installed;
        foreach (var name in names)
            update.Remove(name);
        m_cacheModuleSize.Clear();
        return true;
    }

    public void InsertUpdateBundle(string filename, FileEntity entity)
    {
        LOG.Log("need update => {0}", filename);
        update[filename] = entity;
    }

    public void ClearUpdateFiles() => update.Clear();

    /// <summary>Sum of the sizes of the pending files of the mask, in 32 bits; cached per mask.</summary>
    public int GetUpdateModuleAssetsSize(int module)
    {
        if (m_cacheModuleSize.TryGetValue(module, out var cached))
            return cached;
        var sum = 0;
        foreach (var e in update.Values)
        {
            if ((e.module & module) != 0)
                sum = unchecked(sum + (int)e.size);
        }
        m_cacheModuleSize[module] = sum;
        return sum;
    }

    /// <summary>The same sum, uncached, leaving out archives already in the zip folder with the listed MD5.</summary>
    public int GetRealUpdateModuleSize(int module)
    {
        var sum = 0;
        foreach (var e in update.Values)
        {
            if ((e.module & module) != 0 && !ArchivePresent(e.filePath, e.md5))
                sum = unchecked(sum + (int)e.size);
        }
        return sum;
    }

    public int GetTotalHotresSize() => m_allDownloadHotresSize;

    public void SetTotalHotresSize(int size) => m_allDownloadHotresSize = size;

    public bool NeedUpdate(int code)
    {
        if (code == 0)
            return false;
        foreach (var e in update.Values)
        {
            if ((e.module & code) != 0)
                return true;
        }
        return false;
    }

    public List<FileEntity> GetModuleFileEntity(int code)
    {
        Start();
        var list = new List<FileEntity>();
        foreach (var e in update.Values)
        {
            if ((e.module & code) != 0)
                list.Add(e);
        }
        return list;
    }

    public void SetRemoteVersion(Dictionary<string, FileEntity> dic) => remoteEntities = dic;

    public void SetLocalVersion(Dictionary<string, FileEntity> dic) => localEntities = dic;

    /// <summary>Decodes a version list; a malformed list is logged and gives an empty map.</summary>
    public static Dictionary<string, FileEntity> ParseVersion(byte[] bytes, string url)
    {
        if (TryParseVersion(bytes, url, out var map, out var error))
            return map;
        LOG.Error("ParseVersion failed: {0}", error);
        return new Dictionary<string, FileEntity>();
    }

    /// <summary>
    /// Decodes a version list into a map by file name, in list order; a repeated name keeps its
    /// first place and the later entry. A name that leads outside the zip folder gets no file path.
    /// </summary>
    public static bool TryParseVersion(byte[]? bytes, string url, out Dictionary<string, FileEntity> map, out string error)
    {
        map = new Dictionary<string, FileEntity>(StringComparer.Ordinal);
        if (!VersionList.TryDecode(bytes ?? [], out var entries, out error))
            return false;
        var zipPath = Util.DataZipPath;
        var dataPath = Util.DataPath;
        var prod = AppConst.Environment == "PROD";
        foreach (var e in entries)
        {
            if (SafePath.TryJoin(zipPath, e.fileName, out var filePath))
                e.filePath = filePath;
            else
                LOG.Error("ParseVersion fileName leads outside the zip folder = {0}", e.fileName);
            e.savePath = dataPath;
            e.fileUrl = url + "/" + e.fileName;
            if (!prod && map.ContainsKey(e.fileName))
                LOG.Error("ParseVersion fileName AlreadyExist = {0}", e.fileName);
            map[e.fileName] = e;
        }
        return true;
    }

    internal static bool ArchivePresent(string path, string md5)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return false;
        try
        {
            return string.Equals(Util.md5file(path), md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException ex)
        {
            EngineLog.Warning(ex.Message);
            return false;
        }
    }
}
