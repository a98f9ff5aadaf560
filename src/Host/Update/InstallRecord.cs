using System.Globalization;
using System.Text;

namespace Pesk.Host.Update;

/// <summary>
/// What the updates installed in the data folder, file by file (".installed"), written in the
/// same switch as the local version list. Start-up checks the installed files against it. A text
/// file: a header line, then one line per file: CRC-32 (8 hex digits), size, module, archive and
/// path, separated by tabs.
/// </summary>
public sealed class InstallRecord
{
    public const string FileName = ".installed";
    private const string Header = "pesk-installed 1";

    private readonly Dictionary<string, InstalledFile> _files;

    public InstallRecord()
        : this(new Dictionary<string, InstalledFile>(StringComparer.Ordinal))
    {
    }

    private InstallRecord(Dictionary<string, InstalledFile> files) => _files = files;

    /// <summary>The files, in path order.</summary>
    public IReadOnlyList<InstalledFile> Files => _files.Values.OrderBy(f => f.Path, StringComparer.Ordinal).ToList();

    public int Count => _files.Count;

    public bool TryGet(string path, out InstalledFile? file) => _files.TryGetValue(path, out file);

    /// <summary>A record with <paramref name="files"/> added, each replacing one of the same path.</summary>
    public InstallRecord With(IEnumerable<InstalledFile> files)
    {
        var copy = new Dictionary<string, InstalledFile>(_files, StringComparer.Ordinal);
        foreach (var f in files)
            copy[f.Path] = f;
        return new InstallRecord(copy);
    }

    /// <summary>A record without the files of <paramref name="paths"/>.</summary>
    public InstallRecord Without(IEnumerable<string> paths)
    {
        var copy = new Dictionary<string, InstalledFile>(_files, StringComparer.Ordinal);
        foreach (var p in paths)
            copy.Remove(p);
        return new InstallRecord(copy);
    }

    public byte[] Encode()
    {
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var f in Files)
        {
            sb.Append(f.Crc32.ToString("x8", CultureInfo.InvariantCulture)).Append('\t')
                .Append(f.Size.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(f.Module.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(f.Archive).Append('\t')
                .Append(f.Path).Append('\n');
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Decodes a record; false with the reason when it is malformed (a path that leaves the folder included).</summary>
    public static bool TryDecode(byte[] data, out InstallRecord record, out string error)
    {
        record = new InstallRecord();
        error = "";
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(data);
        }
        catch (DecoderFallbackException)
        {
            error = "not UTF-8 text";
            return false;
        }
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0] != Header || lines[^1].Length != 0)
        {
            error = "no header or an unfinished last line";
            return false;
        }
        var files = new Dictionary<string, InstalledFile>(StringComparer.Ordinal);
        for (var i = 1; i < lines.Length - 1; i++)
        {
            var parts = lines[i].Split('\t');
            if (parts.Length != 5
                || !uint.TryParse(parts[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var crc)
                || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
                || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var module)
                || !SafePath.IsSafeRelative(parts[4]))
            {
                error = $"line {i + 1} is not a file record";
                return false;
            }
            files[parts[4]] = new InstalledFile(parts[4], size, crc, parts[3], module);
        }
        record = new InstallRecord(files);
        return true;
    }
}
