using Pesk.Desktop.Dev;
using Pesk.Testing;

namespace Pesk.Desktop.Tests;

/// <summary>The development loop's watcher, by file system events and by its scan, on real files.</summary>
public sealed class ContentWatcherTests : IDisposable
{
    private readonly TempFolder _folder = new("pesk-watch-");

    public ContentWatcherTests()
    {
        Directory.CreateDirectory(_folder.Combine("lua", "game"));
        Directory.CreateDirectory(_folder.Combine("tests"));
        File.WriteAllText(_folder.Combine("lua", "Main.lua"), "-- one");
        File.WriteAllText(_folder.Combine("lua", "game", "Hall.lua"), "-- one");
    }

    public void Dispose() => _folder.Dispose();

    private static List<string> Take(ContentWatcher watcher, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (watcher.TryTake(out var changes, out _))
                return changes;
            Thread.Sleep(20);
        }
        return [];
    }

    private void Write(string relative, string text)
    {
        var path = _folder.Combine(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_batch_per_save_with_the_games_files_only(bool scan)
    {
        using var watcher = new ContentWatcher(_folder.Root, TimeSpan.FromMilliseconds(150), scanOnly: scan);
        Assert.Equal(scan ? "a scan every 250 ms" : "file system events", watcher.Mode);
        if (scan)
            Thread.Sleep(ContentWatcher.ScanInterval * 2);

        // An editor's save: a hidden scratch file moved over the script, plus its backup.
        Write("lua/game/.Hall.lua.swp", "scratch");
        Write("lua/game/Hall.lua~", "backup");
        Write("lua/game/.Hall.lua.new", "-- two, longer");
        File.Move(_folder.Combine("lua/game/.Hall.lua.new"), _folder.Combine("lua/game/Hall.lua"), overwrite: true);
        Write("tests/hall_test.lua", "function test_x() end");
        Write(".git/index", "x");
        Assert.Equal(["lua/game/Hall.lua"], Take(watcher));

        Write("Prefabs/Hall/HallPanel.json", "{}");
        File.Delete(_folder.Combine("lua", "Main.lua"));
        Assert.Equal(["Prefabs/Hall/HallPanel.json", "lua/Main.lua"], Take(watcher));
        Assert.False(watcher.TryTake(out _, out _));
    }

    [Fact]
    public void A_file_made_and_removed_within_one_batch_is_no_change()
    {
        using var watcher = new ContentWatcher(_folder.Root, TimeSpan.FromMilliseconds(300));
        Write("lua/sed4Xk2", "sed's scratch file");
        File.Delete(_folder.Combine("lua", "sed4Xk2"));
        Write("lua/Main.lua", "-- two");
        Assert.Equal(["lua/Main.lua"], Take(watcher));
    }

    [Fact]
    public void A_folder_moved_within_the_content_reports_its_files_under_the_new_name()
    {
        Directory.CreateDirectory(_folder.Combine("Prefabs"));
        Write("lua/game/fish/Clown.lua", "-- one");
        using var watcher = new ContentWatcher(_folder.Root, TimeSpan.FromMilliseconds(150));
        Directory.Move(_folder.Combine("lua", "game"), _folder.Combine("Prefabs", "game"));
        Assert.Equal(["Prefabs/game/Hall.lua", "Prefabs/game/fish/Clown.lua", "lua/game"], Take(watcher));
    }

    [Theory]
    [InlineData("lua/Main.lua", false)]
    [InlineData("arts/fish/clown.png", false)]
    [InlineData(".git/HEAD", true)]
    [InlineData("lua/.Main.lua.swp", true)]
    [InlineData("lua/Main.lua~", true)]
    [InlineData("lua/4913", true)]
    [InlineData("tests/hall_test.lua", true)]
    [InlineData("../elsewhere.lua", true)]
    public void What_is_not_the_games_is_ignored(string relative, bool ignored) =>
        Assert.Equal(ignored, ContentWatcher.Ignored(relative));
}
