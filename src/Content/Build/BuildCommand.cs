namespace Pesk.Content.Build;

/// <summary>The "build" verb: the content folder in, the package data folder out, one summary line.</summary>
public static class BuildCommand
{
    public const string Usage = "build [--content DIR] [--out DIR] [--update-key FILE]    build the package data folder (defaults: content, build/package); FILE: update.pub from keygen";

    public static int Run(string[] args)
    {
        if (!VerbOptions.TryParse("build", Usage, args, ["--content", "--out", "--update-key"], out var options))
            return 2;
        var content = options.GetValueOrDefault("--content", BuildOptions.DefaultContent);
        var output = options.GetValueOrDefault("--out", BuildOptions.DefaultOut);
        var warnings = new List<string>();
        try
        {
            var result = ContentBuilder.Build(new BuildOptions(content, output, options.GetValueOrDefault("--update-key")), warnings);
            foreach (var w in warnings)
                Console.Error.WriteLine("build: warning: " + w);
            Console.WriteLine(result.UpToDate
                ? $"build: up to date ({output})"
                : $"build: {result.Bundles.Count} bundles, {result.AssetCount} assets, {result.ScriptCount} scripts, version {result.VersionNumber} -> {output}");
            return 0;
        }
        catch (BuildException ex)
        {
            foreach (var w in warnings)
                Console.Error.WriteLine("build: warning: " + w);
            foreach (var line in ex.Message.Split('\n'))
                Console.Error.WriteLine("build: " + line);
            Console.Error.WriteLine("build: failed; " + output + " was left as it was");
            return 1;
        }
    }
}
