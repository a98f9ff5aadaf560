namespace Pesk.Host.Update;

/// <summary>
/// A folder in the data folder where one update's archives are unpacked and checked before any
/// of it is switched in (<see cref="ContentSwitch"/>). Archives are added from worker threads.
/// </summary>
public sealed class ContentStage
{
    /// <summary>The folder below the data folder that holds every stage.</summary>
    public const string FolderName = ".staging";

    private readonly object _sync = new();
    private readonly Dictionary<string, InstalledFile> _files = new(StringComparer.Ordinal);

    private ContentStage(string dataPath, string root)
    {
        DataPath = dataPath;
        Root = root;
    }

    /// <summary>The data folder the stage is switched into.</summary>
    public string DataPath { get; }

    /// <summary>The stage's own folder; its files lie at their paths below the data folder.</summary>
    public string Root { get; }

    /// <summary>The files unpacked so far, in path order.</summary>
    public IReadOnlyList<InstalledFile> Files
    {
        get
        {
            lock (_sync)
                return _files.Values.OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>A new, empty stage in <paramref name="dataPath"/>.</summary>
    /// <exception cref="IOException">The folder cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The data folder is not writable.</exception>
    public static ContentStage Begin(string dataPath)
    {
        var root = Path.Combine(dataPath, FolderName, Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        return new ContentStage(dataPath, root);
    }

    /// <summary>
    /// Where an archive whose save path is <paramref name="savePath"/> unpacks in this stage, and
    /// that folder's path below the data folder ("" or ending in "/"); false for a save path outside the data folder.
    /// </summary>
    public bool TryFolderFor(string savePath, out string folder, out string prefix)
    {
        folder = "";
        prefix = "";
        if (string.IsNullOrEmpty(savePath) || !SafePath.IsSameOrInside(savePath, DataPath))
            return false;
        var relative = Path.GetRelativePath(Path.GetFullPath(DataPath), Path.GetFullPath(savePath)).Replace('\\', '/');
        if (relative == ".")
        {
            folder = Root;
            return true;
        }
        if (relative.Split('/').Any(s => s is ContentStage.FolderName or ".."))
            return false;
        folder = Path.Combine(Root, relative);
        prefix = relative + "/";
        return true;
    }

    /// <summary>Records what an archive unpacked below <paramref name="prefix"/>.</summary>
    /// <exception cref="InvalidDataException">Another archive of the stage unpacked one of the same files.</exception>
    public void Add(FileEntity archive, string prefix, IEnumerable<UnpackedFile> unpacked)
    {
        lock (_sync)
        {
            foreach (var f in unpacked)
            {
                var path = prefix + f.Path;
                if (_files.TryGetValue(path, out var other) && other.Archive != archive.fileName)
                    throw new InvalidDataException($"{path} is in both {other.Archive} and {archive.fileName}");
                _files[path] = new InstalledFile(path, f.Size, f.Crc32, archive.fileName, archive.module);
            }
        }
    }

    /// <summary>Removes the stage's folder (and the stage folder when no other stage is left); nothing of it reaches the data folder.</summary>
    public void Discard()
    {
        ContentSwitch.TryDeleteFolder(Root);
        ContentSwitch.TryDeleteEmptyFolder(Path.Combine(DataPath, FolderName));
    }
}
