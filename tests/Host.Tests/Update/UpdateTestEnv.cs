using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

/// <summary>
/// A temporary app: package data folder, writable data folder, update mode on, a fresh update
/// manager, a runtime to step routines, and a record of the engine log. Puts everything back on dispose.
/// </summary>
internal sealed class UpdateTestEnv : IDisposable
{
    private readonly PlatformFacts _savedFacts = PlatformFacts.Current;
    private readonly int _savedWorkers = ThreadManager.MaxWorkerThreads;
    private readonly bool _savedConsole = EngineLog.ConsoleOutput;
    private readonly List<string> _log = new();

    public UpdateTestEnv(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool updateMode = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "pesk-update-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "app", "StreamingAssets");
        Persistent = Path.Combine(Root, "persist");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Persistent);
        PlatformFacts.Current = new PlatformFacts
        {
            Platform = platform,
            DataPath = Path.Combine(Root, "app"),
            StreamingAssetsPath = Package,
            PersistentDataPath = Persistent,
        };
        AppConst.ResetToDefaults();
        AppConst.UpdateMode = updateMode;
        UpdateManager._instance = null;
        ThreadManager.MaxWorkerThreads = 10;
        FirstRunHooks.ReloadManifest = null;
        FirstRunHooks.SaveLocalVersion = null;
        EngineLog.ConsoleOutput = false;
        EngineLog.MessageReceivedThreaded += OnLog;
        Runtime = new Runtime();
    }

    public string Root { get; }

    public string Package { get; }

    public string Persistent { get; }

    public string DataPath => Util.DataPath;

    public string ZipPath => Util.DataZipPath;

    public Runtime Runtime { get; }

    public List<string> Log
    {
        get
        {
            lock (_log)
                return _log.ToList();
        }
    }

    private void OnLog(string message, string stackTrace, LogType type)
    {
        lock (_log)
            _log.Add(message);
    }

    /// <summary>Starts the routine and runs frames until it ends; fails after a wall-clock limit.</summary>
    public int Run(IEnumerator routine, double limitSeconds = 30)
    {
        var r = Runtime.StartRoutine(null, routine);
        return RunUntil(() => r.IsDone, limitSeconds);
    }

    public int RunUntil(Func<bool> done, double limitSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        var frames = 0;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, $"routine still running after {limitSeconds} s");
            Runtime.Tick(1.0 / 30);
            frames++;
            Thread.Yield();
        }
        return frames;
    }

    public static FileEntity Entry(string name, string check = "c", int module = 0, long size = 10, string md5 = "") =>
        new() { fileName = name, check = check, module = module, size = size, md5 = md5 };

    public static void WriteList(string path, params FileEntity[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, VersionList.Encode(entries));
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Writes a zip at <paramref name="zipPath"/> holding the given entries.</summary>
    public static void MakeZip(string zipPath, params (string Name, string Text)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(zipPath)!);
        using var archive = ZipFile.Open(zipPath, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            using var s = archive.CreateEntry(name).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>An archive in the zip folder named <paramref name="name"/> with one entry, as a list entry of the right MD5 and size.</summary>
    public FileEntity Archive(string name, string entryName, string text)
    {
        var path = Path.Combine(ZipPath, name);
        MakeZip(path, (entryName, text));
        var bytes = File.ReadAllBytes(path);
        return new FileEntity { fileName = name, filePath = path, savePath = DataPath, md5 = Md5(bytes), size = bytes.Length };
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= OnLog;
        EngineLog.ConsoleOutput = _savedConsole;
        PlatformFacts.Current = _savedFacts;
        ThreadManager.MaxWorkerThreads = _savedWorkers;
        AppConst.ResetToDefaults();
        UpdateManager._instance = null;
        FirstRunHooks.ReloadManifest = null;
        FirstRunHooks.SaveLocalVersion = null;
        HttpDldFile.s_output = null;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
