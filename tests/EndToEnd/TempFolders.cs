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

    public void Dispose() => _folder.Dispose();
}
