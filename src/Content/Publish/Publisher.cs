// Content/Publish: turns a package data folder into a hot-update release (archives,
// integration file, version list and number, signatures), its scripts compiled first. Uses the
// engine's Bundles and Assets, Pesk.Lua (ScriptCheck), and the Host's App, Update (list format,
// signatures) and Scripting (Util.md5file).

using System.Security.Cryptography;
using Pesk.Host.App;
using Pesk.Host.Scripting;
using Pesk.Host.Update;

namespace Pesk.Content.Publish;

/// <summary>
/// Turns a package data folder into a hot-update release folder for a static file server:
/// one deterministic zip per content file (named as listed, holding the file under its own path),
/// the integration file with the archives back to back, the version list and its version number.
/// The number is the MD5 of the list, so unchanged content publishes to the same number.
/// </summary>
public static class Publisher
{
    public const string ArchiveSuffix = ".zip";

    /// <summary>Files of the package that describe it rather than belong to its content.</summary>
    private static readonly HashSet<string> s_notContent = new(StringComparer.Ordinal)
    {
        AppConst.HotresVersion,
        AppConst.HotresVersionNum,
        AppConst.HotresRemoteVersion,
        ModuleRules.FileName,
        AppConst.HotresVersion + UpdateSignature.Suffix,
        AppConst.HotresVersionNum + UpdateSignature.Suffix,
    };

    /// <exception cref="PublishException">Bad options, rules or content, or a file that cannot be read or written.</exception>
    public static Release Publish(PublishOptions options)
    {
        try
        {
            return PublishFiles(options);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"cannot publish {options.PackageDir} to {options.OutDir}: {ex.Message}", ex);
        }
    }

    private static Release PublishFiles(PublishOptions options)
    {
        var package = Path.GetFullPath(options.PackageDir);
        var output = Path.GetFullPath(options.OutDir);
        if (!Directory.Exists(package))
            throw new PublishException("package folder not found: " + options.PackageDir);
        if (Inside(output, package) || Inside(package, output))
            throw new PublishException("the release folder and the package folder must not contain each other");
        // The key is read first: a publish that cannot sign writes nothing.
        using var key = options.SigningKey is null ? null : UpdateKeys.ReadPrivate(options.SigningKey);
        var faults = ScriptCheck.Run(package);
        if (faults.Count > 0)
            throw new PublishException(string.Join("\n", faults));
        var rulesPath = options.ModulesFile ?? Path.Combine(package, ModuleRules.FileName);
        var rules = !options.WithModules ? ModuleRules.None
            : options.ModulesFile is not null || File.Exists(rulesPath) ? ModuleRules.Load(rulesPath) : ModuleRules.None;
        var sources = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var relative in ContentFiles(package))
            sources[relative] = Path.Combine(package, relative);
        var modules = ModuleFolderOf(package);
        if (options.WithModules && Directory.Exists(modules))
        {
            foreach (var relative in ContentFiles(modules))
            {
                if (!sources.TryAdd(relative, Path.Combine(modules, relative)))
                    throw new PublishException($"{relative} is both in the package and in its module folder {modules}");
            }
        }
        rules.CheckAllMatch(sources.Keys, "the package" + (Directory.Exists(modules) ? " or its module folder" : ""));
        Directory.CreateDirectory(output);

        var previous = ReadPrevious(output);
        var warnings = new List<string>();
        var entries = new List<FileEntity>();
        var packed = 0;
        foreach (var (relative, source) in sources)
        {
            if (relative.Contains(ArchiveSuffix, StringComparison.Ordinal))
                warnings.Add($"{relative}: a name containing \"{ArchiveSuffix}\" is not found unpacked by the client's check");
            var name = relative + ArchiveSuffix;
            var archive = Path.Combine(output, name);
            var check = Util.md5file(source);
            string md5;
            if (previous.TryGetValue(name, out var old) && old.check == check && File.Exists(archive) && Util.md5file(archive) == old.md5)
            {
                md5 = old.md5;
            }
            else
            {
                Pack(source, archive, relative);
                md5 = Util.md5file(archive);
                packed++;
            }
            entries.Add(new FileEntity
            {
                fileName = name,
                md5 = md5,
                size = new FileInfo(archive).Length,
                check = check,
                module = rules.ModuleOf(relative),
            });
        }

        WriteIntegrationFile(output, entries);
        var list = VersionList.Encode(entries);
        var number = Convert.ToHexStringLower(MD5.HashData(list));
        var listPath = Path.Combine(output, AppConst.HotresVersion);
        var numberPath = Path.Combine(output, AppConst.HotresVersionNum);
        var numberBytes = System.Text.Encoding.UTF8.GetBytes(number);
        // Each signature goes before its file, and the number last: a client that sees the new
        // number finds the list, the archives and both signatures in place.
        if (key is not null)
            UpdateKeys.Sign(key, listPath, list);
        WriteFile(listPath, list);
        if (key is not null)
            UpdateKeys.Sign(key, numberPath, numberBytes);
        WriteFile(numberPath, numberBytes);
        if (key is null)
        {
            foreach (var stale in new[] { listPath, numberPath }.Select(p => p + UpdateSignature.Suffix).Where(File.Exists))
            {
                File.Delete(stale);
                warnings.Add($"removed {Path.GetFileName(stale)} of an earlier signed publish: this release is unsigned");
            }
        }
        return new Release(number, entries, packed, warnings);
    }

    /// <summary>
    /// Where the content build puts the bundles of optional modules, beside the package (they are
    /// published, not shipped): "build/package" → "build/package.modules".
    /// </summary>
    public static string ModuleFolderOf(string package) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(package)) + ".modules";

    /// <summary>Paths of the content files relative to the package, "/"-separated, in ordinal order.</summary>
    public static List<string> ContentFiles(string package)
    {
        var files = new List<string>();
        foreach (var file in Directory.EnumerateFiles(package, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(package, file).Replace('\\', '/');
            if (relative.EndsWith(".meta", StringComparison.Ordinal) || s_notContent.Contains(relative))
                continue;
            files.Add(relative);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static Dictionary<string, FileEntity> ReadPrevious(string output)
    {
        var map = new Dictionary<string, FileEntity>(StringComparer.Ordinal);
        var path = Path.Combine(output, AppConst.HotresVersion);
        if (File.Exists(path) && VersionList.TryDecode(File.ReadAllBytes(path), out var entries, out _))
        {
            foreach (var e in entries)
                map[e.fileName] = e;
        }
        return map;
    }

    private static void Pack(string source, string archive, string entryName)
    {
        var folder = Path.GetDirectoryName(archive);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var temp = archive + ".tmp";
        ZipHelper.Compression(source, temp, entryName, out _, out _, 64 * 1024);
        File.Move(temp, archive, overwrite: true);
    }

    /// <summary>Writes "res_bundle_data.dat" and sets each entry's inclusive range in it.</summary>
    private static void WriteIntegrationFile(string output, List<FileEntity> entries)
    {
        var path = Path.Combine(output, AppConst.BundleDataName);
        var temp = path + ".tmp";
        long position = 0;
        using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            foreach (var e in entries)
            {
                if (e.size == 0)
                    throw new PublishException(e.fileName + ": empty archive");
                var last = position + e.size - 1;
                if (last > uint.MaxValue)
                    throw new PublishException($"the integration file would pass 4 GiB at {e.fileName}; byte ranges are 32-bit");
                e.startPos = (uint)position;
                e.endPos = (uint)last;
                using (var source = File.OpenRead(Path.Combine(output, e.fileName)))
                    source.CopyTo(target);
                position = last + 1;
            }
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Whether <paramref name="inner"/> is <paramref name="outer"/> or below it (full paths).</summary>
    internal static bool Inside(string inner, string outer) =>
        inner == outer || inner.StartsWith(Path.TrimEndingDirectorySeparator(outer) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
