using Pesk.ContentBuild.Paths;

if (args.Length == 0)
    return Usage();

return args[0] switch
{
    "paths" => PathsVerb.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: ContentBuild VERB ...");
    Console.Error.WriteLine("  " + PathsVerb.Usage);
    return 2;
}
