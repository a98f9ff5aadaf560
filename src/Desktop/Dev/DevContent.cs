using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Pesk.Content.Build;

namespace Pesk.Desktop.Dev;

/// <summary>
/// A content folder run as it stands, and its build cache: the folder is built by the content
/// build (the same code as <c>ContentBuild build</c>, incrementally) into a package under the
/// checkout's build/dev (or the user's cache folder when the executable is not in a checkout),
/// one cache per content folder; nothing is written into the content folder.
/// </summary>
internal sealed class DevContent
{
    private DevContent(string folder, string display, string cache)
    {
        Folder = folder;
        Display = display;
        Cache = cache;
    }

    /// <summary>The content folder, full path.</summary>
    public string Folder { get; }

    /// <summary>The content folder as given, for messages.</summary>
    public string Display { get; }

    /// <summary>The scripts, read loose from here.</summary>
    public string ScriptFolder => Path.Combine(Folder, "lua");

    /// <summary>The script tests.</summary>
    public string TestFolder => Path.Combine(Folder, ContentBuilder.TestsFolder);

    public string Cache { get; }

    public string Package => Path.Combine(Cache, "package");

    /// <summary>The data folder of a development run unless --data names another.</summary>
    public string Data => Path.Combine(Cache, "data");

    /// <summary>Checks that <paramref name="dir"/> is a content folder (config.txt, lua/Main.lua); <paramref name="why"/> says what is missing.</summary>
    public static bool TryOpen(string dir, out DevContent? content, out string why)
    {
        content = null;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        var missing = new List<string>();
        if (!Directory.Exists(full))
        {
            why = $"the content folder {dir} does not exist";
            return false;
        }
        if (!File.Exists(Path.Combine(full, ContentBuilder.ConfigFile)))
            missing.Add(ContentBuilder.ConfigFile);
        if (!File.Exists(Path.Combine(full, "lua", "Main.lua")))
            missing.Add("lua/Main.lua");
        if (missing.Count > 0)
        {
            why = $"{dir} is not a content folder: it has no {string.Join(" and no ", missing)} (see content/README.md)";
            return false;
        }
        var name = Path.GetFileName(full);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..8];
        content = new DevContent(full, dir, Path.Combine(CacheRoot(), SafeName(name) + "-" + hash));
        why = "";
        return true;
    }

    /// <summary>Builds the folder into <see cref="Package"/>; the faults (one per line) when it does not build, else none.</summary>
    public string? Build(out bool upToDate, out TimeSpan took)
    {
        var watch = Stopwatch.StartNew();
        upToDate = false;
        try
        {
            var warnings = new List<string>();
            upToDate = ContentBuilder.Build(new BuildOptions(Folder, Package), warnings).UpToDate;
            return null;
        }
        catch (BuildException ex)
        {
            return ex.Message;
        }
        finally
        {
            took = watch.Elapsed;
        }
    }

    /// <summary>build/dev of the checkout the executable lives in; else $XDG_CACHE_HOME/Pesk/dev (~/.cache/Pesk/dev).</summary>
    private static string CacheRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pesk.sln")))
                return Path.Combine(dir.FullName, "build", "dev");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(!string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".cache"), "Pesk", "dev");
    }

    private static string SafeName(string name)
    {
        var safe = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
        return safe.Length == 0 ? "content" : safe;
    }
}
