using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Pesk.Engine.Core;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing;
using Pesk.Testing.Hosting;
using Pesk.Testing.Logging;

namespace Pesk.Host.Tests.Update;

/// <summary>
/// A temporary app: package data folder, writable data folder, update mode on, a fresh update
/// manager, a runtime to step routines, and a record of the engine log. Puts everything back on dispose.
/// </summary>
internal sealed class UpdateTestEnv : IDisposable
{
    private readonly int _savedWorkers = ThreadManager.MaxWorkerThreads;
    private readonly UpdateSandbox _sandbox;
    private readonly LogCapture _log = new();

    public UpdateTestEnv(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool updateMode = true)
    {
        _sandbox = new UpdateSandbox("pesk-update-", platform, updateMode);
        ThreadManager.MaxWorkerThreads = 10;
        FirstRunHooks.ReloadManifest = null;
        FirstRunHooks.SaveLocalVersion = null;
        Runtime = new Runtime();
    }

    public string Root => _sandbox.Root;

    public string Package => _sandbox.Package;

    public string Persistent => _sandbox.Persistent;

    public string DataPath => Util.DataPath;

    public string ZipPath => Util.DataZipPath;

    public Runtime Runtime { get; }

    public List<string> Log => _log.Messages().ToList();

    /// <summary>Starts the routine and runs frames until it ends; fails after a wall-clock limit.</summary>
    public int Run(IEnumerator routine, double limitSeconds = 30) => Frames.RunRoutine(Runtime, routine, limitSeconds);

    public int RunUntil(Func<bool> done, double limitSeconds = 30) => Frames.TickUntil(Runtime, done, limitSeconds, 1.0 / 30, pauseMs: 0);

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
        _log.Dispose();
        ThreadManager.MaxWorkerThreads = _savedWorkers;
        FirstRunHooks.ReloadManifest = null;
        FirstRunHooks.SaveLocalVersion = null;
        HttpDldFile.s_output = null;
        _sandbox.Dispose();
    }
}
