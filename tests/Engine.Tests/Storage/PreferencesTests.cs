using Pesk.Engine.Logging;
using Pesk.Testing.Logging;

namespace Pesk.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pesk-prefs-");

    private string StorePath => Path.Combine(_dir.FullName, "data", Pesk.Engine.Storage.Preferences.FileName);

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var prefs = new Pesk.Engine.Storage.Preferences(StorePath);
        prefs.SetString("LocalVersion", "1.2.3 \"中\"\n");
        prefs.SetInt("login_language", 3);
        prefs.SetFloat("BgmVal", 0.3f);
        prefs.SetFloat("odd", float.NaN);
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        Assert.True(prefs.HasUnsavedChanges);
        Assert.True(prefs.Save());
        Assert.False(prefs.HasUnsavedChanges);

        var again = new Pesk.Engine.Storage.Preferences(StorePath);
        Assert.Equal("1.2.3 \"中\"\n", again.GetString("LocalVersion"));
        Assert.Equal(3, again.GetInt("login_language"));
        Assert.Equal(0.3f, again.GetFloat("BgmVal"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(new[] { "BgmVal", "LocalVersion", "login_language", "odd" }, again.Keys);

        // A value read as another type gives the default; a missing key too.
        Assert.Equal(7, again.GetInt("LocalVersion", 7));
        Assert.Equal("", again.GetString("login_language"));
        Assert.Equal(0f, again.GetFloat("SoundVal"));

        again.DeleteAll();
        Assert.True(again.Save());
        Assert.Empty(new Pesk.Engine.Storage.Preferences(StorePath).Keys);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        var prefs = new Pesk.Engine.Storage.Preferences(StorePath);
        prefs.SetInt("a", 1);
        Assert.False(new Pesk.Engine.Storage.Preferences(StorePath).HasKey("a"));
    }

    [Fact]
    public void An_interrupted_save_leaves_the_previous_file_whole()
    {
        var prefs = new Pesk.Engine.Storage.Preferences(StorePath);
        prefs.SetString("k", "old");
        Assert.True(prefs.Save());

        // A crash between writing the temporary file and the rename leaves a half file beside the store.
        File.WriteAllText(StorePath + ".tmp", "{\"format\":1,\"entries\":{\"k\":{\"str");
        var afterCrash = new Pesk.Engine.Storage.Preferences(StorePath);
        Assert.Equal("old", afterCrash.GetString("k"));
        afterCrash.SetString("k", "new");
        Assert.True(afterCrash.Save());
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Equal("new", new Pesk.Engine.Storage.Preferences(StorePath).GetString("k"));

        // A save that cannot write its temporary file fails and leaves the store as it was.
        Directory.CreateDirectory(StorePath + ".tmp");
        afterCrash.SetString("k", "newer");
        Assert.False(afterCrash.Save());
        Assert.True(afterCrash.HasUnsavedChanges);
        Assert.Equal("new", new Pesk.Engine.Storage.Preferences(StorePath).GetString("k"));
        Directory.Delete(StorePath + ".tmp");
        Assert.True(afterCrash.Save());
        Assert.Equal("newer", new Pesk.Engine.Storage.Preferences(StorePath).GetString("k"));
    }

    [Theory]
    [InlineData("{\"format\":1,\"entr")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1,\"entries\":{\"k\":{\"int\":\"x\"}}}")]
    [InlineData("\u0000\u0001binary")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, content);
        using var log = new LogCapture();
        var prefs = new Pesk.Engine.Storage.Preferences(StorePath);
        Assert.Empty(prefs.Keys);
        var single = Assert.Single(log.Messages(LogType.Error), m => m.Contains(StorePath));
        Assert.Contains("corrupt", single);
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));
        Assert.False(File.Exists(StorePath));

        prefs.SetInt("fresh", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new Pesk.Engine.Storage.Preferences(StorePath).GetInt("fresh"));
    }

    [Fact]
    public void Concurrent_writers_and_saves_lose_nothing()
    {
        var prefs = new Pesk.Engine.Storage.Preferences(StorePath);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++)
            {
                prefs.SetInt($"t{t}.{i}", i);
                if (i % 50 == 0)
                    Assert.True(prefs.Save());
            }
        });
        Assert.True(prefs.Save());
        var again = new Pesk.Engine.Storage.Preferences(StorePath);
        Assert.Equal(1600, again.Keys.Count);
        Assert.Equal(199, again.GetInt("t7.199"));
    }
}
