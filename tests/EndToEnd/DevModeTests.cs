namespace Pesk.EndToEnd;

/// <summary>Pesk --dev: a copy of the sample game run as it stands, edited while it runs.</summary>
public sealed class DevModeTests
{
    private static string CopyOfTheSample(TempFolders f)
    {
        var sample = Path.Combine(PeskProcess.RepoRoot, "content");
        var copy = Path.Combine(f.Root, "game");
        foreach (var file in Directory.GetFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    /// <summary>Writes a file the way an editor saves it: a new file moved over the old one.</summary>
    private static void Save(string path, string text)
    {
        var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + ".tmp");
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("scan")]
    public void Saved_scripts_and_templates_reload_in_the_same_process_and_a_broken_save_is_recovered_by_the_next(string? watch)
    {
        using var f = new TempFolders();
        var game = CopyOfTheSample(f);
        var main = Path.Combine(game, "lua", "Main.lua");
        var original = File.ReadAllText(main);
        using var pesk = new RunningPesk(["--dev", game, "--headless", "--data", f.Data], new Dictionary<string, string?> { ["PESK_DEV_WATCH"] = watch });
        Assert.True(pesk.WaitFor(l => l.Any(x => x.Contains("Hall: shown"))), pesk.Output);

        Save(main, original.Replace("Hall.Show()", "Hall.Show()\n  Pesk.Util.Log('EDIT one')"));
        Assert.True(pesk.WaitFor(l => l.Any(x => x.Contains("EDIT one"))), pesk.Output);

        Save(main, original.Replace("Hall.Show()", "Hall.Show(\n"));
        Assert.True(pesk.WaitFor(l => l.Any(x => x.Contains("reload failed (lua/Main.lua)"))), pesk.Output);
        Assert.Contains(pesk.Lines, l => l.Contains("lua/Main.lua:12: unexpected symbol near 'end'"));

        Save(main, original.Replace("Hall.Show()", "Hall.Show()\n  Pesk.Util.Log('EDIT two')"));
        Assert.True(pesk.WaitFor(l => l.Any(x => x.Contains("EDIT two"))), pesk.Output);

        var hall = Path.Combine(game, "Prefabs", "Hall", "HallPanel.json");
        var template = File.ReadAllText(hall);
        Save(hall, template.Replace("\"type\": \"Text\"", "\"type\": \"Txt\""));
        Assert.True(pesk.WaitFor(l => l.Any(x => x.Contains("the content does not build"))), pesk.Output);
        Assert.Contains(pesk.Lines, l => l.Contains("HallPanel.json: $.") && l.Contains("unknown component type \"Txt\""));
        Save(hall, template);
        Assert.True(pesk.WaitFor(l => l.Count(x => x.Contains("EDIT two")) == 2), pesk.Output);

        // One process throughout: one start-up, three good reloads, the hall shown after each.
        Assert.False(pesk.HasExited);
        Assert.Equal(1, pesk.Count("AppMain start"));
        Assert.Equal(3, pesk.Count("Pesk: reloaded ("));
        Assert.Equal(4, pesk.Count("Hall: shown"));
        Assert.Contains(pesk.Lines, l => l.Contains(watch is null ? "(file system events)" : "(a scan every 250 ms)"));
        // Nothing was written into the content folder, and the player's data folder was not used.
        Assert.Equal(Directory.GetFiles(Path.Combine(PeskProcess.RepoRoot, "content"), "*", SearchOption.AllDirectories).Length,
            Directory.GetFiles(game, "*", SearchOption.AllDirectories).Length);
        Assert.True(File.Exists(f.LogPath));
    }

    [Theory]
    [InlineData("nowhere", "does not exist")]
    [InlineData("empty", "has no config.txt and no lua/Main.lua")]
    public void A_folder_that_is_not_content_is_refused_with_what_it_lacks(string name, string said)
    {
        using var f = new TempFolders();
        var dir = Path.Combine(f.Root, name);
        if (name == "empty")
            Directory.CreateDirectory(dir);
        var r = PeskProcess.Run(["--dev", dir, "--headless"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(said, r.StdErr);
    }

    [Fact]
    public void Without_a_package_the_executable_says_how_to_build_one_and_exits_2()
    {
        var r = PeskProcess.Run(["--headless", "--frames", "1"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("has no config.txt", r.StdErr);
        Assert.Contains("ContentBuild -- build --content content --out build/package", r.StdErr);
        Assert.Contains("Pesk --dev content", r.StdErr);
    }
}
