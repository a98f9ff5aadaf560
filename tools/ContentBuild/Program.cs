using Pesk.ContentBuild;

return args.Length == 0 ? Usage() : args[0] switch
{
    "publish" => PublishCommand.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: ContentBuild publish [--package DIR] --out DIR [--modules FILE]");
    return 2;
}
