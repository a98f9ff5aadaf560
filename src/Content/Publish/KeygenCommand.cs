namespace Pesk.Content.Publish;

/// <summary>The "keygen" verb: a new signing key pair for hot-update lists.</summary>
public static class KeygenCommand
{
    public const string Usage = "keygen --out DIR    make update.key (private, keep it) and update.pub (the UpdatePublicKey value)";

    public static int Run(string[] args)
    {
        if (!VerbOptions.TryParse("keygen", Usage, args, ["--out"], out var options))
            return 2;
        if (options.GetValueOrDefault("--out") is not { } folder)
        {
            Console.Error.WriteLine("keygen: --out DIR is required");
            return 2;
        }
        try
        {
            var publicLine = UpdateKeys.Generate(folder);
            Console.WriteLine($"wrote {Path.Combine(folder, UpdateKeys.PrivateName)} (private: keep it with the operator, never ship it)");
            Console.WriteLine($"wrote {Path.Combine(folder, UpdateKeys.PublicName)}; in config.txt: \"UpdatePublicKey\": \"{publicLine}\"");
            return 0;
        }
        catch (PublishException ex)
        {
            Console.Error.WriteLine("keygen: " + ex.Message);
            return 1;
        }
    }
}
