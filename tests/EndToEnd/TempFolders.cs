namespace Pesk.EndToEnd;

/// <summary>A package folder and a data folder under one temporary root, removed afterwards.</summary>
public sealed class TempFolders : IDisposable
{
    public TempFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "pesk-e2e-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "app", "StreamingAssets");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Package);
    }

    public string Root { get; }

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

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
