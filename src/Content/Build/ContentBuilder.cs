// Content/Build: builds the package data folder from content/: bundles, manifest, script
// bundles, config and version files, every template checked on a private headless runtime. Uses
// the engine's Bundles, Assets, Templates and Core (with the null backend), the Host's App, Paths
// and Fish (names and formats), and Content's Paths and Publish.

using System.Text;
using Pesk.Content.Paths;
using Pesk.Content.Publish;
using Pesk.Engine.Bundles;
using Pesk.Host.App;
using Pesk.Host.Paths;

namespace Pesk.Content.Build;

/// <summary>
/// Builds the package data folder from the content folder: resource, template and script
/// bundles (each with the 12-byte header), the manifest bundle, config.txt, init.txt and the
/// package's version files; and the loose script tree in the framework root's "Lua" folder
/// beside the package (the package's parent is the engine's data path). The same content gives
/// the same bytes. The whole output is built in a folder next to the package and swapped in,
/// so a failed build leaves the previous package as it was. A stamp of inputs and outputs
/// lets an unchanged build be skipped.
/// </summary>
public static class ContentBuilder
{
    public const string ConfigFile = "config.txt";
    public const string PathsFolder = "paths";
    public const string PathBundleFolder = "arts/pathbin";
    public const string PathAsset = "paths.bytes";

    /// <summary>The content's script tests (tests/*_test.lua): never packed, published or counted in the stamp.</summary>
    public const string TestsFolder = "tests";

    private static readonly byte[] s_header = Encoding.ASCII.GetBytes(AppConst.BundleKey);

    /// <summary>Keys that the app's configuration reader requires.</summary>
    private static readonly string[] s_requiredConfig =
    [
        "Channel", "ChannelCode", "LuaBundleMode", "UpdateMode", "UpdateCheck", "UpdateUrl", "CheckStopServerUrl",
        "GM", "Visitor", "Environment", "VersionFlag", "ExcuteEnvironment", "isReleaseEnvironment",
        "GameIp", "GamePort", "WebIp", "WebPort",
    ];

    /// <summary>The framework root's script folder that goes with a package folder: PARENT/Pesk/Lua.</summary>
    public static string LooseScriptFolder(string packageDir) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageDir)))!, AppConst.AppName, "Lua");

    /// <summary>Where the stamp of the last build of a package folder is kept: beside it, PACKAGE.stamp.</summary>
    public static string StampFile(string packageDir) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(packageDir)) + ".stamp";

    /// <exception cref="BuildException">Bad options or content; nothing of the old package has changed.</exception>
    public static BuildResult Build(BuildOptions options, List<string>? warnings = null) => Build(options, warnings, null);

    /// <param name="contentRead">Called once the content has been read, before anything is written.</param>
    internal static BuildResult Build(BuildOptions options, List<string>? warnings, Action? contentRead)
    {
        warnings ??= [];
        var content = new ContentFolder(Path.GetFullPath(options.ContentDir), options.ContentDir);
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutDir));
        if (!Directory.Exists(content.Root))
            throw new BuildException("content folder not found: " + options.ContentDir);
        var scriptsOut = LooseScriptFolder(output);
        if (Publisher.Inside(output, content.Root) || Publisher.Inside(content.Root, output) || Publisher.Inside(scriptsOut, content.Root) || Publisher.Inside(content.Root, scriptsOut))
            throw new BuildException("the package folder and the content folder must not contain each other");
        var stamp = StampFile(output);
        var modulesOut = Publisher.ModuleFolderOf(output);
        var outputs = new List<(string, string)> { ("package", output), ("lua", scriptsOut), ("modules", modulesOut) };
        var updateKey = ReadUpdateKey(options.UpdateKeyFile);
        // The key is an input too: another key makes another package.
        var keyLine = updateKey is null ? "" : "update key " + updateKey + "\n";
        string? staging = null;
        try
        {
            // The inputs as they are before the build reads them: a file saved while it runs leaves a stamp that does not match.
            var inputs = BuildStamp.DescribeInputs(content.Root, TestsFolder);
            if (BuildStamp.Matches(stamp, inputs + BuildStamp.DescribeOutputs(outputs) + keyLine))
                return new BuildResult(true, [], 0, 0, ReadVersionNumber(output));

            var plan = new ContentPlan();
            ResourceScanner.Scan(content, plan, new HashSet<string>(StringComparer.Ordinal) { ScriptScanner.Root, TemplateScanner.Root, PathsFolder, TestsFolder });
            SkeletonCheck.Check(plan);
            AddPaths(content, plan);
            var templates = TemplateScanner.Scan(content, plan);
            TemplateScanner.Link(content, plan, templates);
            var faults = new List<string>();
            var scripts = ScriptScanner.Scan(content, plan, warnings, faults);
            var config = ReadConfig(content);
            if (updateKey is not null)
                config = WithUpdateKey(config, updateKey);
            var moduleMasks = ResolveModules(content, plan);
            var bundles = plan.Bundles.ToDictionary(b => b.Name, b => b.ToBytes(s_header), StringComparer.Ordinal);
            faults.AddRange(TemplateCheck.Run(plan, templates.Select(t => (content.Show(t.Relative), t.Json)).ToList(), bundles, s_header.Length));
            if (faults.Count > 0)
                throw new BuildException(string.Join("\n", faults));
            contentRead?.Invoke();

            var parent = Path.GetDirectoryName(output)!;
            staging = Path.Combine(parent, "." + Path.GetFileName(output) + ".build-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(parent);
            var package = Path.Combine(staging, "package");
            var loose = Path.Combine(staging, "Lua");
            var modules = Path.Combine(staging, "modules");
            Directory.CreateDirectory(package);
            Directory.CreateDirectory(modules);
            // Bundles of optional modules are published, not shipped: the game fetches them when it needs them.
            foreach (var (name, bytes) in bundles)
                File.WriteAllBytes(Path.Combine(moduleMasks.ContainsKey(name) ? modules : package, name), bytes);
            File.WriteAllBytes(Path.Combine(package, BundleFormat.ManifestBundleName), BundleWriter.ForManifest(plan.ToManifest()).ToBytes(s_header));
            File.WriteAllBytes(Path.Combine(package, ConfigFile), config);
            if (moduleMasks.Count > 0)
                File.WriteAllText(Path.Combine(package, ModuleRules.FileName), ModuleFile(moduleMasks), new UTF8Encoding(false));
            WriteInitList(package);
            var number = WriteVersionFiles(package, Path.Combine(staging, "release"));

            Directory.CreateDirectory(loose);
            foreach (var script in scripts)
            {
                var target = Path.Combine(loose, script);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(content.Full(ScriptScanner.Root + "/" + script), target);
            }

            // From here the old output goes away; without a stamp an interrupted swap is rebuilt next time.
            File.Delete(stamp);
            SwapIn(package, output);
            Directory.CreateDirectory(Path.GetDirectoryName(scriptsOut)!);
            SwapIn(loose, scriptsOut);
            if (moduleMasks.Count > 0)
                SwapIn(modules, modulesOut);
            else
                TryDelete(modulesOut);
            File.WriteAllText(stamp, inputs + BuildStamp.DescribeOutputs(outputs) + keyLine, new UTF8Encoding(false));
            return new BuildResult(false, plan.Bundles.Select(b => b.Name).ToList(), plan.AssetCount, scripts.Count, number);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BuildException(staging is null
                ? $"cannot read the content {options.ContentDir}: {ex.Message}"
                : $"cannot write the package {options.OutDir}: {ex.Message}", ex);
        }
        finally
        {
            if (staging is not null)
                TryDelete(staging);
        }
    }

    /// <summary>
    /// content/modules.json: each rule names a bundle ("arts_tank2") or a folder of the content
    /// folder ("arts/tank2", "Prefabs/Tank2"), whose bundles then all belong to that module. A rule
    /// that matches no bundle fails the build. Gives each module bundle its mask.
    /// </summary>
    private static SortedDictionary<string, int> ResolveModules(ContentFolder content, ContentPlan plan)
    {
        var masks = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var path = content.Full(ModuleRules.FileName);
        if (!File.Exists(path))
            return masks;
        ModuleRules rules;
        try
        {
            rules = ModuleRules.Load(path);
        }
        catch (PublishException ex)
        {
            throw new BuildException(ex.Message.Replace(path, content.Show(ModuleRules.FileName)), ex);
        }
        // A rule naming the bundle itself wins over one naming a folder; a deeper folder over a shallower one.
        var strength = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (name, mask) in rules.Rules)
        {
            var folder = content.Show(name);
            var matched = 0;
            foreach (var bundle in plan.Bundles)
            {
                var exact = bundle.Name == name;
                if (!exact && bundle.Origin != folder && !bundle.Origin.StartsWith(folder + "/", StringComparison.Ordinal))
                    continue;
                matched++;
                var weight = exact ? int.MaxValue : name.Length;
                if (strength.TryGetValue(bundle.Name, out var held) && held >= weight)
                    continue;
                strength[bundle.Name] = weight;
                masks[bundle.Name] = mask;
            }
            if (matched == 0)
                throw new BuildException($"{content.Show(ModuleRules.FileName)}: the rule \"{name}\" matches no bundle and no folder of the content");
        }
        foreach (var name in masks.Keys)
        {
            if (name is AppConst.InitLuaBundle)
                throw new BuildException($"{content.Show(ModuleRules.FileName)}: the bundle \"{name}\" starts the scripts and cannot be an optional module");
        }
        return masks;
    }

    private static string ModuleFile(SortedDictionary<string, int> masks) =>
        System.Text.Json.JsonSerializer.Serialize(masks, new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";

    /// <summary>The public key of a "keygen" update.pub, checked to be one; none without a file.</summary>
    private static string? ReadUpdateKey(string? file)
    {
        if (file is null)
            return null;
        string key;
        try
        {
            key = File.ReadAllText(file).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read the update key {file}: {ex.Message}", ex);
        }
        if (!Pesk.Host.Update.UpdateSignature.TryReadKey(key, out var parsed, out var error))
            throw new BuildException($"{file}: {error}");
        parsed!.Dispose();
        return key;
    }

    /// <summary>config.txt with "UpdatePublicKey" set, the other keys as they were.</summary>
    private static byte[] WithUpdateKey(byte[] config, string key)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(config)!.AsObject();
        node["UpdatePublicKey"] = key;
        return Encoding.UTF8.GetBytes(node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>content/paths/*.json becomes the text asset "paths.bytes" of the bundle "arts_pathbin".</summary>
    private static void AddPaths(ContentFolder content, ContentPlan plan)
    {
        var folder = content.Full(PathsFolder);
        if (!Directory.Exists(folder) || Directory.GetFiles(folder, "*.json").Length == 0)
            return;
        if (!PathSourceReader.TryRead(folder, out var paths, out var errors))
            throw new BuildException(string.Join("\n", errors.Select(e => content.Show(PathsFolder) + "/" + e)));
        var bytes = PathFileWriter.Write(paths);
        var bundle = plan.Bundle(BundleNames.ForPath(PathBundleFolder), content.Show(PathsFolder), shared: true);
        plan.Add(bundle, PathAsset, AssetKind.Text, content.Show(PathsFolder), w => w.AddText(PathAsset, bytes));
    }

    /// <summary>content/config.txt, checked to be what the app's reader accepts: a JSON object of strings with every required key.</summary>
    private static byte[] ReadConfig(ContentFolder content)
    {
        var path = content.Full(ConfigFile);
        var show = content.Show(ConfigFile);
        if (!File.Exists(path))
            throw new BuildException($"{show}: missing; the package needs its configuration");
        var bytes = File.ReadAllBytes(path);
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                throw new BuildException($"{show}: must be a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != System.Text.Json.JsonValueKind.String)
                    throw new BuildException($"{show}: $.{p.Name}: every value is a JSON string (\"true\", \"7778\")");
            }
            var missing = s_requiredConfig.Where(k => !doc.RootElement.TryGetProperty(k, out _)).ToList();
            if (missing.Count > 0)
                throw new BuildException($"{show}: missing required key(s) {string.Join(", ", missing)}");
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new BuildException($"{show}: not valid JSON: {ex.Message}", ex);
        }
        return bytes;
    }

    /// <summary>init.txt: every file of the package to extract, CR LF after each; not config.txt, init.txt or the version files, which are read or copied by name.</summary>
    private static void WriteInitList(string package)
    {
        var skip = new HashSet<string>(StringComparer.Ordinal) { ConfigFile, AppConst.InitFile, AppConst.HotresVersion, AppConst.HotresVersionNum };
        var sb = new StringBuilder();
        foreach (var file in Directory.GetFiles(package, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(package, f).Replace('\\', '/'))
                     .Where(f => !skip.Contains(f))
                     .Order(StringComparer.Ordinal))
            sb.Append(file).Append("\r\n");
        File.WriteAllText(Path.Combine(package, AppConst.InitFile), sb.ToString(), new UTF8Encoding(false));
    }

    /// <summary>Publishes the package into a scratch release and keeps its version list and number, so that the package lists exactly what a release of it lists.</summary>
    private static string WriteVersionFiles(string package, string release)
    {
        Release published;
        try
        {
            published = Publisher.Publish(new PublishOptions(package, release, WithModules: false));
        }
        catch (PublishException ex)
        {
            throw new BuildException("version list: " + ex.Message, ex);
        }
        File.Copy(Path.Combine(release, AppConst.HotresVersion), Path.Combine(package, AppConst.HotresVersion));
        File.Copy(Path.Combine(release, AppConst.HotresVersionNum), Path.Combine(package, AppConst.HotresVersionNum));
        return published.VersionNumber;
    }

    /// <summary>Moves <paramref name="source"/> to <paramref name="target"/>, replacing a folder there; puts the old one back if the move fails.</summary>
    private static void SwapIn(string source, string target)
    {
        if (!Directory.Exists(target))
        {
            Directory.Move(source, target);
            return;
        }
        var old = target + ".old-" + Guid.NewGuid().ToString("N")[..12];
        Directory.Move(target, old);
        try
        {
            Directory.Move(source, target);
        }
        catch
        {
            Directory.Move(old, target);
            throw;
        }
        TryDelete(old);
    }

    private static string ReadVersionNumber(string package)
    {
        var path = Path.Combine(package, AppConst.HotresVersionNum);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
