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

    public void Dispose() => _folder.Dispose();
}
