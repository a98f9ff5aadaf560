namespace Pesk.ContentBuild;

/// <summary>The "publish" verb: options in, a release folder out, a short summary on standard output.</summary>
public static class PublishCommand
{
    public const string DefaultPackage = "build/package";

    public static int Run(string[] args)
    {
        string package = DefaultPackage;
        string? output = null;
        string? modules = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--package" when value is not null:
                    package = value;
                    i++;
                    break;
                case "--out" when value is not null:
                    output = value;
                    i++;
                    break;
                case "--modules" when value is not null:
                    modules = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("publish: unknown or incomplete option " + args[i]);
                    return 2;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine("publish: --out DIR is required");
            return 2;
        }
        try
        {
            var release = Publisher.Publish(new PublishOptions(package, output, modules));
            foreach (var warning in release.Warnings)
                Console.Error.WriteLine("publish: warning: " + warning);
            Console.WriteLine($"published {release.Entries.Count} files ({release.PackedCount} packed, {release.Entries.Count - release.PackedCount} unchanged) to {output}, version {release.VersionNumber}");
            return 0;
        }
        catch (PublishException ex)
        {
            Console.Error.WriteLine("publish: " + ex.Message);
            return 1;
        }
    }
}
