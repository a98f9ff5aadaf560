using System.Collections;
using System.Diagnostics;
using Pesk.Engine.Core;
using Pesk.Host.Scripting;
using Pesk.Host.Update;
using Pesk.Testing;

namespace Pesk.Bench;

/// <summary>
/// A temporary folder of update archives for the verify and unpack benchmarks: each one zip with
/// one entry of compressible data, about 1 MiB packed, listed as <see cref="FileEntity"/> records.
/// </summary>
internal sealed class UpdateArchiveSet : IDisposable
{
    private readonly Runtime _runtime = new();

    private readonly TempFolder _folder;

    private UpdateArchiveSet(TempFolder folder, List<FileEntity> entries, long archiveBytes, long contentBytes)
    {
        _folder = folder;
        Entries = entries;
        ArchiveBytes = archiveBytes;
        ContentBytes = contentBytes;
    }

    public string Root => _folder.Root;

    public string ZipFolder => Path.Combine(Root, "zips");

    public List<FileEntity> Entries { get; }

    public long ArchiveBytes { get; }

    public long ContentBytes { get; }

    public static UpdateArchiveSet Create(int count, int contentLength = 1_960_000)
    {
        var folder = new TempFolder("pesk-bench-");
        var zips = folder.Combine("zips");
        var sources = folder.Combine("sources");
        Directory.CreateDirectory(zips);
        Directory.CreateDirectory(sources);
        var entries = new List<FileEntity>(count);
        long archiveBytes = 0, contentBytes = 0;
        for (var i = 0; i < count; i++)
        {
            var name = $"file{i:D3}.bin";
            var source = Path.Combine(sources, name);
            File.WriteAllBytes(source, Content(contentLength, i));
            var zip = Path.Combine(zips, name + ".zip");
            ZipHelper.Compression(source, zip);
            var size = new FileInfo(zip).Length;
            archiveBytes += size;
            contentBytes += contentLength;
            entries.Add(new FileEntity { fileName = name + ".zip", filePath = zip, md5 = Util.md5file(zip), size = size });
        }
        Directory.Delete(sources, true);
        return new UpdateArchiveSet(folder, entries, archiveBytes, contentBytes);
    }

    /// <summary>Data that packs to about half: runs of 48 symbols with repeats of earlier stretches.</summary>
    private static byte[] Content(int length, int seed)
    {
        const string symbols = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUV";
        var random = new Random(seed);
        var data = new byte[length];
        var pos = 0;
        while (pos < length)
        {
            if (pos > 4096 && random.Next(100) < 20)
            {
                var run = Math.Min(random.Next(16, 96), length - pos);
                var from = random.Next(pos - 4096, pos - run);
                Array.Copy(data, from, data, pos, run);
                pos += run;
            }
            else
            {
                var run = Math.Min(32, length - pos);
                for (var k = 0; k < run; k++)
                    data[pos++] = (byte)symbols[random.Next(symbols.Length)];
            }
        }
        return data;
    }

    /// <summary>Runs a task as a stepped routine, frames back to back, until it ends.</summary>
    public void Run(IEnumerator task)
    {
        var routine = _runtime.StartRoutine(null, task);
        while (!routine.IsDone)
        {
            _runtime.Tick(0);
            Thread.Yield();
        }
    }

    /// <summary>
    /// Best times in nanoseconds of two runs measured in alternating rounds after a warm-up, each
    /// starting with the page cache's dirty data written out, so neither pays for the other's writes.
    /// </summary>
    public (double First, double Second) BestAlternating(Action first, Action second, int rounds = 5)
    {
        first();
        second();
        double a = double.MaxValue, b = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            a = Math.Min(a, Timed(first));
            b = Math.Min(b, Timed(second));
        }
        return (a, b);
    }

    private double Timed(Action run)
    {
        Shell("sync");
        var sw = Stopwatch.StartNew();
        run();
        return sw.Elapsed.TotalNanoseconds;
    }

    /// <summary>Runs a shell command line in the archive folder; fails on a non-zero exit.</summary>
    public void Shell(string commandLine)
    {
        var info = new ProcessStartInfo("/bin/sh", ["-c", commandLine])
        {
            WorkingDirectory = ZipFolder,
            UseShellExecute = false,
        };
        using var process = Process.Start(info) ?? throw new InvalidOperationException("cannot start /bin/sh");
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"'{commandLine}' exited with {process.ExitCode}");
    }

    public static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    public void Dispose() => _folder.Dispose();
}
