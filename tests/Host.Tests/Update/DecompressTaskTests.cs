using System.Text;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

public sealed class DecompressTaskTests
{
    private static string Read(string path) => File.ReadAllText(path);

    [Fact]
    public void A_corrupt_archive_fails_alone_and_the_others_are_unpacked()
    {
        using var env = new UpdateTestEnv();
        Directory.CreateDirectory(env.DataPath);
        var first = env.Archive("one.zip", "one.txt", "1");
        var second = env.Archive("two.zip", "two.txt", "2");
        File.WriteAllBytes(second.filePath, Encoding.ASCII.GetBytes("this is not a zip archive at all"));
        var third = env.Archive("three.zip", "three.txt", "3");
        string expected;
        try
        {
            ZipHelper.Decompression(second.filePath, env.Root);
            throw new InvalidOperationException("the corrupt archive unpacked");
        }
        catch (InvalidDataException ex)
        {
            expected = ex.Message;
        }

        var task = new DecompressTask([first, second, third]);
        env.Run(task);

        Assert.True(task.finish);
        Assert.Equal("\n" + expected, task.error);
        Assert.Equal("1", Read(Path.Combine(env.DataPath, "one.txt")));
        Assert.Equal("3", Read(Path.Combine(env.DataPath, "three.txt")));
        Assert.False(File.Exists(Path.Combine(env.DataPath, "two.txt")));
        Assert.Equal(1f, UpdateManager.Instance.decompressPercent);
        Assert.Contains("Decomress finish", env.Log);
    }

    [Fact]
    public void Entries_go_into_existing_sub_folders_and_replace_files()
    {
        using var env = new UpdateTestEnv();
        Directory.CreateDirectory(Path.Combine(env.DataPath, "lua"));
        File.WriteAllText(Path.Combine(env.DataPath, "lua", "main.lua"), "old");
        var archive = env.Archive("lua/main.lua.zip", "lua/main.lua", "new");
        var source = new GetUpdateFilesTask("u", env.ZipPath, "1");
        source.needUncompressFiles.Add(archive);
        var task = new DecompressTask(source);
        env.Run(task);
        Assert.Null(task.error);
        Assert.Equal("new", Read(Path.Combine(env.DataPath, "lua", "main.lua")));
        Assert.Equal(["main.lua"], Directory.GetFiles(Path.Combine(env.DataPath, "lua")).Select(Path.GetFileName));
    }

    [Fact]
    public void Entries_in_new_folders_and_folder_entries_make_their_folders()
    {
        using var env = new UpdateTestEnv();
        Directory.CreateDirectory(env.DataPath);
        var archive = Path.Combine(env.ZipPath, "module.zip");
        UpdateTestEnv.MakeZip(archive, ("games/fish/", ""), ("games/fish/main.lua", "fish"), ("games/new/deep/data.txt", "deep"));
        var task = new DecompressTask([new FileEntity { fileName = "module.zip", filePath = archive, savePath = env.DataPath }]);
        env.Run(task);
        Assert.Null(task.error);
        Assert.Equal("fish", Read(Path.Combine(env.DataPath, "games", "fish", "main.lua")));
        Assert.Equal("deep", Read(Path.Combine(env.DataPath, "games", "new", "deep", "data.txt")));
        Assert.Empty(Directory.GetFiles(env.DataPath, "*.part", SearchOption.AllDirectories));
    }

    public static TheoryData<string, string> BadEntries() => new()
    {
        { "parent escape", "../escape.txt" },
        { "deep parent escape", "sub/../../escape.txt" },
        { "backslash escape", "..\\escape.txt" },
        { "absolute", "/tmp/pesk-escape-" + Guid.NewGuid().ToString("N") + ".txt" },
        { "drive letter", "C:/escape.txt" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_fails_its_archive_writes_nothing_and_the_others_are_unpacked(string what, string entryName)
    {
        using var env = new UpdateTestEnv();
        Directory.CreateDirectory(Path.Combine(env.DataPath, "sub"));
        var bad = Path.Combine(env.ZipPath, "bad.zip");
        UpdateTestEnv.MakeZip(bad, ("first.txt", "written?"), (entryName, "evil"));
        var good = env.Archive("good.zip", "good.txt", "fine");
        var before = Directory.GetFileSystemEntries(env.Root, "*", SearchOption.AllDirectories).Order().ToList();

        var task = new DecompressTask([new FileEntity { fileName = "bad.zip", filePath = bad, savePath = env.DataPath }, good]);
        env.Run(task);

        Assert.True(task.finish, what);
        Assert.NotNull(task.error);
        Assert.StartsWith("\n", task.error);
        Assert.Equal("fine", Read(Path.Combine(env.DataPath, "good.txt")));
        var after = Directory.GetFileSystemEntries(env.Root, "*", SearchOption.AllDirectories).Order().ToList();
        Assert.Equal(before.Append(Path.Combine(env.DataPath, "good.txt")).Order(), after);
        if (entryName.StartsWith('/'))
            Assert.False(File.Exists(entryName));
    }

    [Fact]
    public void An_empty_list_finishes_without_error()
    {
        using var env = new UpdateTestEnv();
        var task = new DecompressTask(new List<FileEntity>());
        env.Run(task);
        Assert.True(task.finish);
        Assert.Null(task.error);
    }

    [Fact]
    public void A_stopped_task_ends_without_unpacking()
    {
        using var env = new UpdateTestEnv();
        Directory.CreateDirectory(env.DataPath);
        var task = new DecompressTask([env.Archive("a.zip", "a.txt", "a")]) { isStop = true };
        env.Run(task);
        Assert.False(task.finish);
        Assert.False(File.Exists(Path.Combine(env.DataPath, "a.txt")));

        var owner = new DecompressTask(new List<FileEntity>()) { isStop = true };
        new DecompressSubTask("x.zip", env.DataPath, owner).ProcessDecompress();
        Assert.Null(owner.error);
        Assert.Contains("ProcessDecompress Process is stop.", env.Log);
    }

    [Fact]
    public void Many_archives_unpack_in_parallel_with_progress_reaching_one()
    {
        using var env = new UpdateTestEnv();
        Directory.CreateDirectory(env.DataPath);
        var files = Enumerable.Range(0, 40).Select(i => env.Archive($"m{i}.zip", $"m{i}.txt", new string((char)('a' + i % 26), 5000))).ToList();
        var task = new DecompressTask(files);
        env.Run(task);
        Assert.Null(task.error);
        Assert.Equal(40, Directory.GetFiles(env.DataPath, "m*.txt").Length);
        Assert.Equal(1f, UpdateManager.Instance.decompressPercent);
        Assert.Contains("Decompress完毕!", env.Log);
    }
}
