using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

/// <summary>What start-up does with the installed content before anything loads.</summary>
public sealed class InstallRepairTests : IDisposable
{
    private readonly UpdateTestEnv _env = new();

    public InstallRepairTests()
    {
        // The package ships older copies of the same bundles.
        File.WriteAllText(Path.Combine(_env.Package, "lua"), "package lua");
        File.WriteAllText(Path.Combine(_env.Package, "arts_fish"), "package fish");
        var packaged = new[] { UpdateTestEnv.Entry("lua.zip", "p1"), UpdateTestEnv.Entry("arts_fish.zip", "p2") };
        UpdateTestEnv.WriteList(Path.Combine(_env.Package, "hotver.txt"), packaged);
        File.WriteAllText(Path.Combine(_env.Package, "hotver_num.txt"), "1");
        UpdateTestEnv.WriteList(Path.Combine(Data, "hotver.txt"), packaged);
        UpdateTestEnv.WriteList(Path.Combine(Data, "hotver_remote.txt"), packaged);
        File.WriteAllText(Path.Combine(Data, "hotver_num.txt"), "1");
    }

    public void Dispose() => _env.Dispose();

    private string Data => _env.DataPath;

    private string Read(string name) => File.ReadAllText(Path.Combine(Data, name));

    /// <summary>Installs archives the way an update does: into a stage, then one switch with the new list.</summary>
    private List<FileEntity> Install(params (string Name, string Text, int Module)[] files)
    {
        var stage = ContentStage.Begin(Data);
        var list = VersionList.Decode(File.ReadAllBytes(Path.Combine(Data, "hotver.txt")));
        foreach (var (name, text, module) in files)
        {
            var entry = _env.Archive(name + ".zip", name, text);
            entry.module = module;
            entry.check = text;
            var unpacked = new List<UnpackedFile>();
            ZipHelper.Decompression(entry.filePath, stage.Root, unpacked, false);
            stage.Add(entry, "", unpacked);
            list.RemoveAll(e => e.fileName == entry.fileName);
            list.Add(entry);
        }
        ContentSwitch.Commit(stage, list);
        return list;
    }

    private static void Run()
    {
        InstalledContent.Reset();
        InstallRepair.Run();
    }

    [Fact]
    public void An_update_switches_in_its_files_the_record_and_the_list_and_leaves_no_stage()
    {
        var list = Install(("lua", "lua v2", 0), ("arts_fish", "fish v2", 0));

        Assert.Equal("lua v2", Read("lua"));
        Assert.Equal("fish v2", Read("arts_fish"));
        Assert.Equal(VersionList.Encode(list), File.ReadAllBytes(Path.Combine(Data, "hotver.txt")));
        var record = InstallRecord.TryDecode(File.ReadAllBytes(Path.Combine(Data, InstallRecord.FileName)), out var r, out _) ? r : null;
        Assert.Equal(["arts_fish", "lua"], record!.Files.Select(f => f.Path));
        Assert.Equal(InstallRepair.Crc32Of(Path.Combine(Data, "lua")), record.Files.Single(f => f.Path == "lua").Crc32);
        Assert.False(Directory.Exists(Path.Combine(Data, ContentStage.FolderName)));
        Assert.False(File.Exists(Path.Combine(Data, ContentSwitch.JournalName)));
        Run();
        Assert.False(InstalledContent.PackageOnly);
        Assert.Contains("2 files checked", InstallRepair.LastSummary);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_switch_interrupted_after_its_journal_is_finished_at_the_next_start(int movedBeforeTheKill)
    {
        Install(("lua", "lua v2", 0), ("arts_fish", "fish v2", 0));
        // The state a kill leaves: the journal written, the stage's files moved up to a point.
        var stage = ContentStage.Begin(Data);
        File.WriteAllText(Path.Combine(stage.Root, "lua"), "lua v3");
        File.WriteAllText(Path.Combine(stage.Root, "arts_fish"), "fish v3");
        var newList = VersionList.Encode([UpdateTestEnv.Entry("lua.zip", "v3"), UpdateTestEnv.Entry("arts_fish.zip", "v3")]);
        File.WriteAllBytes(Path.Combine(stage.Root, "hotver.txt"), newList);
        var record = new InstallRecord().With(new[] { "lua", "arts_fish" }.Select(n =>
            new InstalledFile(n, new FileInfo(Path.Combine(stage.Root, n)).Length, InstallRepair.Crc32Of(Path.Combine(stage.Root, n)), n + ".zip", 0)));
        File.WriteAllBytes(Path.Combine(stage.Root, InstallRecord.FileName), record.Encode());
        var moves = new[] { "arts_fish", "lua", InstallRecord.FileName, "hotver.txt" };
        File.WriteAllText(Path.Combine(Data, ContentSwitch.JournalName),
            "pesk-switch 1\n" + Path.GetRelativePath(Data, stage.Root).Replace('\\', '/') + "\n" + string.Join("\n", moves) + "\nend\n");
        foreach (var m in moves.Take(movedBeforeTheKill))
            File.Move(Path.Combine(stage.Root, m), Path.Combine(Data, m), true);

        Run();

        Assert.Equal(("lua v3", "fish v3"), (Read("lua"), Read("arts_fish")));
        Assert.Equal(newList, File.ReadAllBytes(Path.Combine(Data, "hotver.txt")));
        Assert.False(File.Exists(Path.Combine(Data, ContentSwitch.JournalName)));
        Assert.False(Directory.Exists(Path.Combine(Data, ContentStage.FolderName)));
        Assert.Contains(_env.Log, l => l.Contains("finished a switch that was interrupted", StringComparison.Ordinal));
    }

    [Fact]
    public void A_journal_that_cannot_be_followed_is_given_up_and_the_check_puts_back_what_it_had_moved()
    {
        Install(("lua", "lua v2", 0), ("arts_fish", "fish v2", 0));
        var stage = ContentStage.Begin(Data);
        // The journal names a file that is in neither place: the switch cannot be finished.
        File.WriteAllText(Path.Combine(Data, "lua"), "lua v3, moved before the kill");
        File.WriteAllText(Path.Combine(Data, ContentSwitch.JournalName),
            "pesk-switch 1\n" + Path.GetRelativePath(Data, stage.Root).Replace('\\', '/') + "\nlua\nghost\nend\n");

        Run();

        Assert.False(File.Exists(Path.Combine(Data, ContentSwitch.JournalName)));
        Assert.False(Directory.Exists(Path.Combine(Data, ContentStage.FolderName)));
        Assert.Equal("lua v2", Read("lua"));
        Assert.False(InstalledContent.PackageOnly);
        Assert.Contains(_env.Log, l => l.Contains("it is given up", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unfinished_stage_and_the_leftovers_of_killed_downloads_and_unpacks_are_removed_and_the_content_stays()
    {
        Install(("lua", "lua v2", 0));
        var stage = ContentStage.Begin(Data);
        File.WriteAllText(Path.Combine(stage.Root, "lua"), "lua v3, never switched in");
        File.WriteAllText(Path.Combine(Data, "lua.1a2b3c4d.part"), "half an unpack");
        File.WriteAllText(Path.Combine(Data, "hotver.txt.tmp"), "half a list");
        Directory.CreateDirectory(Path.Combine(_env.ZipPath, "sub"));
        File.WriteAllText(Path.Combine(_env.ZipPath, "sub", "arts.zip.download"), "half a download");
        File.WriteAllText(Path.Combine(Data, "notes.part.txt"), "a script's own file");

        Run();

        Assert.Equal("lua v2", Read("lua"));
        Assert.False(Directory.Exists(Path.Combine(Data, ContentStage.FolderName)));
        Assert.Empty(Directory.GetFiles(Data, "*.part", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(_env.ZipPath, "*.download", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Data, "hotver.txt.tmp")));
        Assert.True(File.Exists(Path.Combine(Data, "notes.part.txt")));
        Assert.True(File.Exists(Path.Combine(_env.ZipPath, "lua.zip")));
        Assert.False(InstalledContent.PackageOnly);
    }

    public static TheoryData<string> Damage() => ["cut short", "one byte changed", "removed"];

    private void Damage(string how, string name)
    {
        var path = Path.Combine(Data, name);
        switch (how)
        {
            case "cut short":
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^3]);
                break;
            case "one byte changed":
                var bytes = File.ReadAllBytes(path);
                bytes[2] ^= 0x20;
                File.WriteAllBytes(path, bytes);
                break;
            default:
                File.Delete(path);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_whose_archive_is_intact_is_unpacked_again_without_a_server(string how)
    {
        Install(("lua", "lua v2", 0), ("arts_fish", "fish v2", 0));
        Damage(how, "arts_fish");

        Run();

        Assert.Equal("fish v2", Read("arts_fish"));
        Assert.False(InstalledContent.PackageOnly);
        Assert.Contains("unpacked again", InstallRepair.LastSummary);
        Run();
        Assert.DoesNotContain("damaged", InstallRepair.LastSummary);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_without_its_archive_is_dropped_and_the_package_runs_whole_until_an_update_brings_it_back(string how)
    {
        Install(("lua", "lua v2", 0), ("arts_fish", "fish v2", 0));
        Damage(how, "arts_fish");
        File.Delete(Path.Combine(_env.ZipPath, "arts_fish.zip"));

        Run();

        Assert.True(InstalledContent.PackageOnly);
        Assert.Null(InstalledContent.Find("lua"));
        Assert.False(File.Exists(Path.Combine(Data, "arts_fish")));
        var list = VersionList.Decode(File.ReadAllBytes(Path.Combine(Data, "hotver.txt")));
        Assert.Equal(["lua.zip"], list.Select(e => e.fileName));
        // Every later start without the file still runs the package, until an update installs it again.
        Run();
        Assert.True(InstalledContent.PackageOnly);
        Install(("arts_fish", "fish v2", 0));
        Run();
        Assert.False(InstalledContent.PackageOnly);
        Assert.Equal(Path.Combine(Data, "arts_fish").Replace('\\', '/'), InstalledContent.Find("arts_fish")!.Replace('\\', '/'));
    }

    [Fact]
    public void A_damaged_module_file_is_dropped_and_the_installed_base_content_still_runs()
    {
        Install(("lua", "lua v2", 0), ("arts_room2", "room v2", 4));
        Damage("one byte changed", "arts_room2");
        File.Delete(Path.Combine(_env.ZipPath, "arts_room2.zip"));

        Run();

        Assert.False(InstalledContent.PackageOnly);
        Assert.False(File.Exists(Path.Combine(Data, "arts_room2")));
        Assert.DoesNotContain(VersionList.Decode(File.ReadAllBytes(Path.Combine(Data, "hotver.txt"))), e => e.fileName == "arts_room2.zip");
    }

    [Theory]
    [InlineData("hotver.txt", "cut short")]
    [InlineData("hotver.txt", "removed")]
    [InlineData(".installed", "garbled")]
    public void A_local_list_or_record_that_cannot_be_read_drops_the_installed_content_and_puts_the_packages_lists_back(string file, string how)
    {
        Install(("lua", "lua v2", 0), ("arts_fish", "fish v2", 0));
        File.WriteAllText(Path.Combine(Data, "hotver_num.txt"), "9");
        var path = Path.Combine(Data, file);
        if (how == "removed")
            File.Delete(path);
        else if (how == "cut short")
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..^4]);
        else
            File.WriteAllText(path, "pesk-installed 1\nnot\ta record\n");

        Run();

        Assert.False(File.Exists(Path.Combine(Data, "lua")));
        Assert.False(File.Exists(Path.Combine(Data, "arts_fish")));
        Assert.False(File.Exists(Path.Combine(Data, InstallRecord.FileName)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_env.Package, "hotver.txt")), File.ReadAllBytes(Path.Combine(Data, "hotver.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_env.Package, "hotver.txt")), File.ReadAllBytes(Path.Combine(Data, "hotver_remote.txt")));
        Assert.Equal("1", Read("hotver_num.txt"));
        Assert.False(InstalledContent.PackageOnly);
        Assert.Contains(_env.Log, l => l.Contains("the installed content is dropped", StringComparison.Ordinal));
        // The archives stay: the next update only unpacks them again.
        Assert.True(File.Exists(Path.Combine(_env.ZipPath, "lua.zip")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_turns_updates_off_and_runs_the_package()
    {
        var persistent = Path.GetDirectoryName(Data)!;
        Directory.Delete(Data, true);
        // A file where the folder should be: no write can succeed, whoever runs the test.
        File.WriteAllText(Data, "in the way");

        Run();

        Assert.NotNull(InstallRepair.Unwritable);
        Assert.True(InstalledContent.PackageOnly);
        Assert.True(File.Exists(Data));
        Assert.Single(Directory.GetFileSystemEntries(persistent), e => Path.GetFileName(e) == Path.GetFileName(Data));
    }

    [Fact]
    public void A_missing_data_folder_is_only_probed_and_left_for_the_first_start_to_make()
    {
        Directory.Delete(Data, true);

        Run();

        Assert.Null(InstallRepair.Unwritable);
        Assert.False(Directory.Exists(Data));
        Assert.Equal("nothing installed", InstallRepair.LastSummary.Split(" in ")[0]);
    }
}
