using System.Diagnostics;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;

namespace Pesk.Bench;

/// <summary>
/// The start-up look at the installed content (<see cref="InstallRepair.Run"/>) over an install of
/// 256 files of 1 MiB put in place by a real switch: by sizes only, with the CRC-32 of every
/// file, and with the default hashing budget; against reading the same bytes with cat. MD5 over
/// the same bytes is shown beside CRC-32. The files were just written, so they are read from the
/// page cache, as on a start soon after an update; a cold start reads them from the disk.
/// </summary>
public sealed class StartupCheckBench : IBenchmark
{
    private const int Files = 256;
    private const int FileSize = 1 << 20;
    private const double Target = 0.5;

    public string Name => "startupcheck";

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        var root = Path.Combine(Path.GetTempPath(), "pesk-bench-" + Guid.NewGuid().ToString("N"));
        var saved = PlatformFacts.Current;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "package"));
            PlatformFacts.Current = new PlatformFacts { StreamingAssetsPath = Path.Combine(root, "package"), PersistentDataPath = Path.Combine(root, "data") };
            AppConst.UpdateMode = true;
            var data = Util.DataPath;
            Install(data);
            var budget = InstallRepair.HashBudget;

            double Best(long hashBudget)
            {
                InstallRepair.HashBudget = hashBudget;
                var best = double.MaxValue;
                for (var i = 0; i < 6; i++)
                {
                    var sw = Stopwatch.StartNew();
                    InstallRepair.Run();
                    best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                    if (InstalledContent.PackageOnly)
                        throw new InvalidOperationException("the intact install was found damaged: " + InstallRepair.LastSummary);
                }
                return best;
            }

            var sizes = Best(0);
            var full = Best(long.MaxValue);
            var chosen = Best(budget);
            InstallRepair.HashBudget = budget;
            var files = Directory.GetFiles(data).Where(f => Path.GetFileName(f).StartsWith("bundle", StringComparison.Ordinal)).ToList();
            var md5 = double.MaxValue;
            var cat = double.MaxValue;
            for (var i = 0; i < 6; i++)
            {
                var sw = Stopwatch.StartNew();
                foreach (var f in files)
                    Util.md5file(f);
                md5 = Math.Min(md5, sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                using (var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", "cat bundle* > /dev/null"]) { WorkingDirectory = data })!)
                    p.WaitForExit();
                cat = Math.Min(cat, sw.Elapsed.TotalMilliseconds);
            }
            var mib = (double)Files * FileSize / 1048576;
            report.Figure("installed", mib, "MiB");
            report.Figure("files", Files, "files");
            report.Figure("sizes_only", sizes, "ms");
            report.Figure("crc_all", full, "ms");
            report.Figure("crc_throughput", mib / (full / 1000), "MiB/s");
            report.Figure("md5_all", md5, "ms");
            report.Figure("hash_budget", budget / 1048576.0, "MiB");
            report.Figure("default", chosen, "ms");
            report.Figure("cat.time", cat, "ms");
            report.Ratio(cat / full, Target);
        }
        finally
        {
            PlatformFacts.Current = saved;
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The files, as an update puts them: unpacked into a stage and switched in with the record and the list.</summary>
    private static void Install(string data)
    {
        Directory.CreateDirectory(data);
        var stage = ContentStage.Begin(data);
        var list = new List<FileEntity>();
        var random = new Random(5);
        var bytes = new byte[FileSize];
        for (var i = 0; i < Files; i++)
        {
            random.NextBytes(bytes);
            var name = $"bundle{i:D3}";
            File.WriteAllBytes(Path.Combine(stage.Root, name), bytes);
            var entity = new FileEntity { fileName = name + ".zip", md5 = "", size = 1, check = "c" };
            stage.Add(entity, "", [new UnpackedFile(name, FileSize, InstallRepair.Crc32Of(Path.Combine(stage.Root, name)))]);
            list.Add(entity);
        }
        ContentSwitch.Commit(stage, list);
    }
}
