using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pesk.Content.Build;

/// <summary>
/// The record of a finished build, kept beside the package folder: the builder's own identity,
/// every input file (path, size, SHA-256) and every output file. A build whose record matches
/// what is on disk now has nothing to do.
/// </summary>
internal static class BuildStamp
{
    private const string Header = "pesk content build 1";

    /// <summary>The first part of the stamp: the builder and the inputs (but the top-level folder <paramref name="notInput"/>), to be taken before the build reads them.</summary>
    public static string DescribeInputs(string contentRoot, string notInput)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("tool");
        foreach (var type in new[] { typeof(BuildStamp), typeof(Pesk.Engine.Bundles.BundleWriter), typeof(Pesk.Host.App.AppConst) })
            sb.Append(' ').Append(type.Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        sb.Append('\n');
        AppendFolder(sb, "in", contentRoot, notInput);
        return sb.ToString();
    }

    /// <summary>The rest of the stamp: the output folders, each listed under its label.</summary>
    public static string DescribeOutputs(IReadOnlyList<(string Label, string Folder)> outputs)
    {
        var sb = new StringBuilder();
        foreach (var (label, folder) in outputs)
            AppendFolder(sb, label, folder, null);
        return sb.ToString();
    }

    public static bool Matches(string stampPath, string description)
    {
        try
        {
            return File.Exists(stampPath) && File.ReadAllText(stampPath, Encoding.UTF8) == description;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void AppendFolder(StringBuilder sb, string label, string folder, string? skipTop)
    {
        if (!Directory.Exists(folder))
        {
            sb.Append(label).Append(" (missing)\n");
            return;
        }
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Relative: Path.GetRelativePath(folder, f).Replace('\\', '/')))
            .Where(f => skipTop is null || !f.Relative.StartsWith(skipTop + "/", StringComparison.Ordinal))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (full, relative) in files)
        {
            using var stream = File.OpenRead(full);
            var hash = Convert.ToHexStringLower(SHA256.HashData(stream));
            sb.Append(label).Append(' ').Append(hash).Append(' ')
                .Append(stream.Length.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(relative).Append('\n');
        }
    }
}
