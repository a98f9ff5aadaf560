using System.Buffers;
using System.Diagnostics;
using System.IO.Hashing;
using Pesk.Engine.Logging;
using Pesk.Engine.Platform;
using Pesk.Engine.Storage;
using Pesk.Host.App;
using Pesk.Host.Scripting;

namespace Pesk.Host.Update;

/// <summary>
/// The start-up look at the installed content, before anything loads: finishes or drops an
/// interrupted switch, removes what killed downloads and unpacks left behind, and checks every
/// installed file against the install record (its size always, its CRC-32 while the hashing
/// budget lasts). A damaged file is unpacked again from its archive when the zip folder still
/// holds it intact; otherwise it is dropped from the local list, so that the next update
/// fetches it, and the package's own content runs until then. A local list or record that
/// cannot be read drops the installed content as a whole.
/// </summary>
public static class InstallRepair
{
    /// <summary>
    /// Bytes of installed files whose CRC-32 a start checks (scripts and the manifest first); the
    /// rest are checked by size. CRC-32 runs at about 8 GB/s over cached files (the startupcheck
    /// benchmark), so 128 MiB is some 16 ms warm and about a tenth of a second read cold from an SSD.
    /// </summary>
    public static long HashBudget = 128L << 20;

    private static readonly string[] s_tempFiles =
    [
        AppConst.HotresVersion + ".tmp",
        AppConst.HotresRemoteVersion + ".tmp",
        AppConst.HotresVersionNum + ".tmp",
        ContentSwitch.JournalName + ".tmp",
        InstallRecord.FileName + ".tmp",
    ];

    /// <summary>Why the data folder cannot be written, when it cannot; none otherwise.</summary>
    public static string? Unwritable { get; private set; }

    /// <summary>What the last <see cref="Run"/> found and did, one line.</summary>
    public static string LastSummary { get; private set; } = "";

    /// <summary>Looks at the data folder of the update mode; see the class summary.</summary>
    public static void Run()
    {
        Unwritable = null;
        if (!AppConst.UpdateMode)
            return;
        var dataPath = Util.DataPath;
        var package = PlatformFacts.Current.StreamingAssetsPath;
        if (SafePath.IsSameOrInside(package, dataPath) || SafePath.IsSameOrInside(dataPath, package))
            return;
        if (!CanWrite(dataPath, out var why))
        {
            Unwritable = why;
            LastSummary = "the data folder cannot be written: " + why;
            EngineLog.Error("data folder " + dataPath + " cannot be written (" + why + "); updates are off and the package's content runs");
            InstalledContent.UsePackageOnly("the data folder cannot be written");
            return;
        }
        var clock = Stopwatch.StartNew();
        ContentSwitch.Recover(dataPath);
        RemoveLeftovers(dataPath, Util.DataZipPath);
        LastSummary = Check(dataPath, Util.DataZipPath, package) + $" in {clock.Elapsed.TotalMilliseconds:0.0} ms";
        EngineLog.Info("installed content: " + LastSummary);
    }

    /// <summary>Whether a file can be made in <paramref name="folder"/>; a missing folder is made for the test and removed again.</summary>
    internal static bool CanWrite(string folder, out string why)
    {
        why = "";
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var top = full;
        while (Path.GetDirectoryName(top) is { } parent && !Directory.Exists(top) && !Directory.Exists(parent))
            top = parent;
        var made = !Directory.Exists(full);
        var probe = Path.Combine(full, ".probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(full);
            File.WriteAllBytes(probe, [1]);
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = ex.Message;
            return false;
        }
        finally
        {
            if (made)
                ContentSwitch.TryDeleteFolder(top);
        }
    }

    private static void RemoveLeftovers(string dataPath, string zipPath)
    {
        var removed = 0;
        foreach (var name in s_tempFiles)
            removed += TryDelete(Path.Combine(dataPath, name)) ? 1 : 0;
        removed += DeleteBelow(dataPath, "*" + ZipHelper.TempSuffix);
        removed += DeleteBelow(zipPath, "*" + DownloadTask.TempSuffix);
        if (removed > 0)
            EngineLog.Warning($"installed content: removed {removed} files left by an interrupted download or unpack");
    }

    private static string Check(string dataPath, string zipPath, string package)
    {
        var listPath = Path.Combine(dataPath, AppConst.HotresVersion);
        var recordPath = Path.Combine(dataPath, InstallRecord.FileName);
        var hasList = File.Exists(listPath);
        var hasRecord = File.Exists(recordPath);
        if (!hasList && !hasRecord)
            return "nothing installed";

        List<FileEntity>? list = null;
        InstallRecord? record = null;
        string? broken = null;
        try
        {
            if (!hasList)
                broken = AppConst.HotresVersion + " is missing";
            else if (!VersionList.TryDecode(File.ReadAllBytes(listPath), out list, out var listError))
                broken = AppConst.HotresVersion + ": " + listError;
            if (broken is null)
            {
                record = new InstallRecord();
                if (hasRecord && !InstallRecord.TryDecode(File.ReadAllBytes(recordPath), out record, out var recordError))
                    broken = InstallRecord.FileName + ": " + recordError;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            broken = ex.Message;
        }
        if (broken is not null)
            return DropAll(dataPath, package, list, hasRecord ? recordPath : null, broken);

        var damaged = new List<(InstalledFile File, string Why)>();
        long hashed = 0;
        var budget = HashBudget;
        // What runs code goes first while the budget lasts: script bundles and the manifest.
        foreach (var file in record!.Files.OrderBy(f => f.Path.StartsWith(AppConst.InitLuaBundle, StringComparison.Ordinal) || f.Path == "StreamingAssets" ? 0 : 1))
        {
            var why = Inspect(Path.Combine(dataPath, file.Path), file, ref budget, ref hashed);
            if (why is not null)
                damaged.Add((file, why));
        }
        var summary = $"{record.Count} files checked, {hashed / 1048576.0:0.0} MiB hashed";
        if (damaged.Count == 0)
            return summary;
        foreach (var (file, why) in damaged)
            EngineLog.Error($"installed content: {file.Path} is damaged ({why})");
        return summary + "; " + Repair(dataPath, zipPath, list!, record, damaged.Select(d => d.File).ToList());
    }

    /// <summary>Why the file does not match its record, or none.</summary>
    private static string? Inspect(string path, InstalledFile file, ref long budget, ref long hashed)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return "missing";
            if (info.Length != file.Size)
                return $"{info.Length} bytes, {file.Size} installed";
            if (budget < info.Length)
                return null;
            budget -= info.Length;
            hashed += info.Length;
            var crc = Crc32Of(path);
            return crc == file.Crc32 ? null : $"CRC-32 {crc:x8}, {file.Crc32:x8} installed";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "unreadable: " + ex.Message;
        }
    }

    /// <summary>The CRC-32 of a file's bytes.</summary>
    public static uint Crc32Of(string path)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(256 * 1024);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var crc = new Crc32();
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
                crc.Append(buffer.AsSpan(0, read));
            return crc.GetCurrentHashAsUInt32();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Unpacks the damaged files' archives again when the zip folder holds them with their
    /// listed MD5; the rest are removed and dropped from the local list.
    /// </summary>
    private static string Repair(string dataPath, string zipPath, List<FileEntity> list, InstallRecord record, List<InstalledFile> damaged)
    {
        var entries = new Dictionary<string, FileEntity>(StringComparer.Ordinal);
        foreach (var e in list)
            entries[e.fileName] = e;
        var lost = new List<InstalledFile>();
        var archives = damaged.GroupBy(f => f.Archive, StringComparer.Ordinal).ToList();
        ContentStage? stage = null;
        try
        {
            foreach (var group in archives)
            {
                if (!TryUnpackAgain(dataPath, zipPath, entries, group.Key, group.ToList(), record, ref stage))
                    lost.AddRange(group);
            }
            if (stage is not null)
                ContentSwitch.Commit(stage, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error("installed content: unpacking again failed: " + ex.Message);
            if (stage is not null && Directory.Exists(stage.Root) && !File.Exists(Path.Combine(dataPath, ContentSwitch.JournalName)))
                stage.Discard();
            lost = damaged;
        }
        if (lost.Count == 0)
            return $"{damaged.Count} damaged files unpacked again from their archives";

        foreach (var f in lost)
            TryDelete(Path.Combine(dataPath, f.Path));
        var gone = new HashSet<string>(lost.Select(f => f.Archive), StringComparer.Ordinal);
        var kept = list.Where(e => !gone.Contains(e.fileName)).ToList();
        try
        {
            if (kept.Count != list.Count)
                AtomicFile.WriteAllBytes(Path.Combine(dataPath, AppConst.HotresVersion), VersionList.Encode(kept), flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("installed content: the local list cannot be rewritten: " + ex.Message);
        }
        var text = $"{lost.Count} damaged files dropped, to be fetched by the next update";
        if (lost.Any(f => f.Module == 0))
            InstalledContent.UsePackageOnly("installed base files are damaged or missing: " + string.Join(", ", lost.Where(f => f.Module == 0).Select(f => f.Path).Take(5)));
        return text;
    }

    private static bool TryUnpackAgain(string dataPath, string zipPath, Dictionary<string, FileEntity> entries, string archive, List<InstalledFile> files, InstallRecord record, ref ContentStage? stage)
    {
        if (!entries.TryGetValue(archive, out var entry) || !SafePath.TryJoin(zipPath, archive, out var archivePath) || !UpdateManager.ArchivePresent(archivePath, entry.md5))
            return false;
        stage ??= ContentStage.Begin(dataPath);
        var unpacked = new List<UnpackedFile>();
        try
        {
            ZipHelper.Decompression(archivePath, stage.Root, unpacked, flushToDisk: true);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"installed content: {archive} cannot be unpacked again: {ex.Message}");
            return false;
        }
        // The archive must give back exactly what was installed from it.
        foreach (var f in files)
        {
            if (!unpacked.Any(u => u.Path == f.Path && u.Size == f.Size && u.Crc32 == f.Crc32))
                return false;
        }
        stage.Add(entry, "", unpacked.Where(u => record.TryGet(u.Path, out var r) && r!.Archive == archive));
        return true;
    }

    /// <summary>
    /// The installed content cannot be told apart: its files (as far as any list names them) and
    /// the record are removed and the package's version files put back, so the package runs whole
    /// and the next update installs again what differs from it.
    /// </summary>
    private static string DropAll(string dataPath, string package, List<FileEntity>? list, string? recordPath, string why)
    {
        EngineLog.Error("installed content: " + why + "; the installed content is dropped and the next update installs it again");
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (recordPath is not null)
        {
            try
            {
                if (InstallRecord.TryDecode(File.ReadAllBytes(recordPath), out var record, out _))
                    names.UnionWith(record.Files.Select(f => f.Path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        foreach (var e in list ?? [])
            names.Add(e.fileName.Replace(".zip", ""));
        try
        {
            if (VersionList.TryDecode(File.ReadAllBytes(Path.Combine(package, AppConst.HotresVersion)), out var packaged, out _))
                names.UnionWith(packaged.Select(e => e.fileName.Replace(".zip", "")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        var removed = 0;
        foreach (var name in names)
        {
            if (SafePath.TryJoin(dataPath, name, out var path) && TryDelete(path))
                removed++;
        }
        TryDelete(Path.Combine(dataPath, InstallRecord.FileName));
        var restored = true;
        restored &= Restore(package, AppConst.HotresVersion, dataPath, AppConst.HotresRemoteVersion);
        restored &= Restore(package, AppConst.HotresVersionNum, dataPath, AppConst.HotresVersionNum);
        // The list goes last: with it in place the folder describes the package again.
        restored &= Restore(package, AppConst.HotresVersion, dataPath, AppConst.HotresVersion);
        if (!restored)
            InstalledContent.UsePackageOnly("the package's version files cannot be put back");
        return $"{why}: {removed} installed files removed, the package's version files put back";
    }

    private static bool Restore(string package, string name, string dataPath, string target)
    {
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(dataPath, target), File.ReadAllBytes(Path.Combine(package, name)), flushToDisk: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"installed content: cannot put back {target}: {ex.Message}");
            return false;
        }
    }

    private static int DeleteBelow(string folder, string pattern)
    {
        if (!Directory.Exists(folder))
            return 0;
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories))
                removed += TryDelete(file) ? 1 : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("installed content: cannot look through " + folder + ": " + ex.Message);
        }
        return removed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("cannot remove " + path + ": " + ex.Message);
            return false;
        }
    }
}
