namespace Pesk.Content.Publish;

/// <summary>The "publish" verb: options in, a release folder out, a short summary on standard output.</summary>
public static class PublishCommand
{
    public const string DefaultPackage = "build/package";

    public const string Usage = "publish [--package DIR] --out DIR [--modules FILE] [--sign KEY]    make a hot-update release folder from a package (signed with KEY from keygen)";

    public static int Run(string[] args)
    {
        if (!VerbOptions.TryParse("publish", Usage, args, ["--package", "--out", "--modules", "--sign"], out var options))
            return 2;
        var package = options.GetValueOrDefault("--package", DefaultPackage);
        var output = options.GetValueOrDefault("--out");
        var modules = options.GetValueOrDefault("--modules");
        var sign = options.GetValueOrDefault("--sign");
        if (output is null)
        {
            Console.Error.WriteLine("publish: --out DIR is required");
            return 2;
        }
        try
        {
            var release = Publisher.Publish(new PublishOptions(package, output, modules, sign));
            foreach (var warning in release.Warnings)
                Console.Error.WriteLine("publish: warning: " + warning);
            Console.WriteLine($"published {release.Entries.Count} files ({release.PackedCount} packed, {release.Entries.Count - release.PackedCount} unchanged) to {output}, version {release.VersionNumber}" + (sign is null ? "" : ", lists signed"));
            return 0;
        }
        catch (PublishException ex)
        {
            foreach (var line in ex.Message.Split('\n'))
                Console.Error.WriteLine("publish: " + line);
            return 1;
        }
    }
}
