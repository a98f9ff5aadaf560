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
