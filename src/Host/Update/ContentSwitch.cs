using System.Text;
using Pesk.Engine.Logging;
using Pesk.Engine.Storage;
using Pesk.Host.App;

namespace Pesk.Host.Update;

/// <summary>
/// Switches a checked <see cref="ContentStage"/> into the data folder all at once, as far as a
/// kill can tell: the stage's files, then the install record, then the local version list. The
/// moves are named first in a journal (".switch", written whole or not at all); once it exists
/// the switch is decided, and <see cref="Recover"/> at the next start finishes it. Without a
/// journal nothing was switched, and the stage is thrown away.
/// </summary>
public static class ContentSwitch
{
    public const string JournalName = ".switch";
    private const string Header = "pesk-switch 1";
    private const string Trailer = "end";

    /// <summary>A pause before each move, from PESK_SWITCH_STEP_DELAY_MS (for watching a switch); 0 normally.</summary>
    internal static int StepDelayMs = ReadDelay();

    /// <summary>
    /// Switches the stage in, with <paramref name="versionList"/> as the new local "hotver.txt"
    /// when given (the list is moved last). The install record gains the stage's files.
    /// </summary>
    /// <exception cref="IOException">The switch could not be made. Before the journal is written
    /// nothing changed; after it, the data folder may be part way and <see cref="Recover"/> finishes it.</exception>
    /// <exception cref="UnauthorizedAccessException">As for <see cref="IOException"/>.</exception>
    public static void Commit(ContentStage stage, IReadOnlyCollection<FileEntity>? versionList)
    {
        var decided = false;
        try
        {
            Commit(stage, versionList, ref decided);
        }
        catch when (!decided)
        {
            stage.Discard();
            throw;
        }
        catch
        {
            // Part way through: neither the old content nor the new is whole until the next start finishes the switch.
            InstalledContent.UsePackageOnly("an update switch could not be finished; the next start finishes it");
            throw;
        }
    }

    private static void Commit(ContentStage stage, IReadOnlyCollection<FileEntity>? versionList, ref bool decided)
    {
        var dataPath = stage.DataPath;
        // A switch still open from an earlier failure goes first, or this journal would hide it.
        FinishJournal(dataPath);
        var files = stage.Files;
        var record = ReadRecord(dataPath);
        if (versionList is not null)
        {
            // Files that are gone and no longer listed are no longer part of the content.
            var listed = new HashSet<string>(versionList.Select(e => e.fileName), StringComparer.Ordinal);
            record = record.Without(record.Files.Where(f => !listed.Contains(f.Archive) && !File.Exists(Path.Combine(dataPath, f.Path))).Select(f => f.Path));
        }
        record = record.With(files);
        var moves = files.Select(f => f.Path).ToList();
        AtomicFile.WriteAllBytes(Path.Combine(stage.Root, InstallRecord.FileName), record.Encode(), flushToDisk: true);
        moves.Add(InstallRecord.FileName);
        if (versionList is not null)
        {
            AtomicFile.WriteAllBytes(Path.Combine(stage.Root, AppConst.HotresVersion), VersionList.Encode(versionList), flushToDisk: true);
            moves.Add(AppConst.HotresVersion);
        }
        var journal = new StringBuilder(Header).Append('\n')
            .Append(Path.GetRelativePath(dataPath, stage.Root).Replace('\\', '/')).Append('\n');
        foreach (var m in moves)
            journal.Append(m).Append('\n');
        journal.Append(Trailer).Append('\n');
        AtomicFile.WriteAllBytes(JournalPath(dataPath), Encoding.UTF8.GetBytes(journal.ToString()), flushToDisk: true);
        decided = true;
        Apply(dataPath, stage.Root, moves);
        Finish(dataPath, stage.Root);
        EngineLog.Info($"update switched in: {files.Count} files" + (versionList is null ? "" : " and the version list"));
    }

    /// <summary>
    /// At start-up, before anything loads: finishes a switch that a kill interrupted, and
    /// removes stages that never reached their switch. Returns why a journal could not be
    /// followed, or none. A journal that cannot be followed is removed with its stage: what it
    /// had moved no longer matches the install record, so the start-up check finds it and the
    /// next update installs it again.
    /// </summary>
    public static string? Recover(string dataPath)
    {
        var problem = FinishJournal(dataPath);
        var stages = Path.Combine(dataPath, ContentStage.FolderName);
        if (Directory.Exists(stages))
        {
            EngineLog.Warning("update switch: removed an unfinished update that was never switched in");
            TryDeleteFolder(stages);
        }
        return problem;
    }

    /// <summary>Finishes the switch a journal names, or gives it up when it cannot be followed; why not, or none.</summary>
    private static string? FinishJournal(string dataPath)
    {
        string? problem = null;
        var journal = JournalPath(dataPath);
        if (File.Exists(journal))
        {
            try
            {
                if (TryParse(File.ReadAllBytes(journal), dataPath, out var stageRoot, out var moves, out problem))
                {
                    Apply(dataPath, stageRoot, moves);
                    Finish(dataPath, stageRoot);
                    EngineLog.Warning($"update switch: finished a switch that was interrupted ({moves.Count} files)");
                }
                else
                {
                    EngineLog.Error("update switch: the journal cannot be followed (" + problem + "); it is removed");
                    File.Delete(journal);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
                EngineLog.Error("update switch: an interrupted switch cannot be finished (" + ex.Message + "); it is given up");
                TryDelete(journal);
            }
        }
        return problem;
    }

    private static void Apply(string dataPath, string stageRoot, List<string> moves)
    {
        foreach (var relative in moves)
        {
            if (StepDelayMs > 0)
                Thread.Sleep(StepDelayMs);
            var source = Path.Combine(stageRoot, relative);
            var target = Path.Combine(dataPath, relative);
            if (File.Exists(source))
            {
                var folder = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                File.Move(source, target, overwrite: true);
            }
            else if (!File.Exists(target))
            {
                throw new IOException(relative + " is in neither the stage nor the data folder");
            }
        }
    }

    private static void Finish(string dataPath, string stageRoot)
    {
        File.Delete(JournalPath(dataPath));
        TryDeleteFolder(stageRoot);
        TryDeleteEmptyFolder(Path.Combine(dataPath, ContentStage.FolderName));
    }

    internal static void TryDeleteEmptyFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                Directory.Delete(folder);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static bool TryParse(byte[] data, string dataPath, out string stageRoot, out List<string> moves, out string? problem)
    {
        stageRoot = "";
        moves = new List<string>();
        problem = null;
        var lines = Encoding.UTF8.GetString(data).Split('\n');
        if (lines.Length < 4 || lines[0] != Header || lines[^1].Length != 0 || lines[^2] != Trailer)
        {
            problem = "not a whole journal";
            return false;
        }
        if (!SafePath.TryJoin(dataPath, lines[1], out stageRoot) || !lines[1].StartsWith(ContentStage.FolderName + "/", StringComparison.Ordinal))
        {
            problem = "its stage lies outside the stage folder";
            return false;
        }
        for (var i = 2; i < lines.Length - 2; i++)
        {
            if (!SafePath.IsSafeRelative(lines[i]))
            {
                problem = "a path leaves the data folder: " + lines[i];
                return false;
            }
            moves.Add(lines[i]);
        }
        return true;
    }

    /// <summary>The install record in <paramref name="dataPath"/>; empty when there is none or it cannot be read.</summary>
    internal static InstallRecord ReadRecord(string dataPath)
    {
        var path = Path.Combine(dataPath, InstallRecord.FileName);
        try
        {
            if (File.Exists(path) && InstallRecord.TryDecode(File.ReadAllBytes(path), out var record, out _))
                return record;
        }
        catch (IOException)
        {
        }
        return new InstallRecord();
    }

    private static string JournalPath(string dataPath) => Path.Combine(dataPath, JournalName);

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("cannot remove " + file + ": " + ex.Message);
        }
    }

    internal static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        catch (IOException ex)
        {
            EngineLog.Warning("cannot remove " + folder + ": " + ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            EngineLog.Warning("cannot remove " + folder + ": " + ex.Message);
        }
    }

    private static int ReadDelay() =>
        int.TryParse(Environment.GetEnvironmentVariable("PESK_SWITCH_STEP_DELAY_MS"), out var ms) && ms > 0 ? Math.Min(ms, 10_000) : 0;
}
