using System.Diagnostics;
using System.Text.Json.Nodes;
using Pesk.Content.Build;
using Pesk.Testing;

namespace Pesk.EndToEnd;

/// <summary>A package folder and a data folder under one temporary root, removed afterwards.</summary>
public sealed class TempFolders : IDisposable
{
    private readonly TempFolder _folder = new("pesk-e2e-");

    public TempFolders()
    {
        Package = _folder.Combine("app", "StreamingAssets");
        Data = _folder.Combine("data");
        Directory.CreateDirectory(Package);
    }

    public string Root => _folder.Root;

    public string Package { get; }

    public string Data { get; }

    public string LogPath => Path.Combine(Data, "Log", "output_log.txt");

    /// <summary>The loose scripts' folder when update mode is off: the framework root's "Lua" beside the package.</summary>
    public string LooseScripts => Path.Combine(Root, "app", "Pesk", "Lua");

    /// <summary>Writes a loose Main.lua (update mode off), by default one whose Main does nothing.</summary>
    public void WriteMain(string code = "function Main() end")
    {
        Directory.CreateDirectory(LooseScripts);
        File.WriteAllText(Path.Combine(LooseScripts, "Main.lua"), code);
    }

    /// <summary>Packs the sample game's content into <see cref="Package"/>, then makes the changes of <paramref name="edit"/> to its config.txt.</summary>
    public void PackSampleGame(Action<JsonObject>? edit = null)
    {
        ContentBuilder.Build(new BuildOptions(Path.Combine(PeskProcess.RepoRoot, "content"), Package));
        if (edit is not null)
            EditConfig(edit);
    }

    /// <summary>Makes the changes of <paramref name="edit"/> to the package's config.txt.</summary>
    public void EditConfig(Action<JsonObject> edit)
    {
        var path = Path.Combine(Package, "config.txt");
        var config = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(config);
        File.WriteAllText(path, config.ToJsonString());
    }

    /// <summary>The game's log so far (empty before the file exists), read while the game may be writing it.</summary>
    public string ReadLog()
    {
        if (!File.Exists(LogPath))
            return "";
        using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Waits for <paramref name="line"/> in the log; fails with the log when <paramref name="game"/> ends first or after 60 s.</summary>
    public void WaitForLog(Process game, string line)
    {
        var clock = Stopwatch.StartNew();
        while (!ReadLog().Contains(line, StringComparison.Ordinal))
        {
            if (game.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60))
                Assert.Fail($"no \"{line}\" in the log:\n" + ReadLog());
            Thread.Sleep(50);
        }
    }

    public void Dispose() => _folder.Dispose();
}
