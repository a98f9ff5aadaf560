using Pesk.ContentBuild.Art;
using Pesk.ContentBuild.Build;
using Pesk.ContentBuild.Paths;
using Pesk.ContentBuild.Publish;

var verb = args.Length > 0 ? args[0] : "";
var rest = args.Length > 0 ? args[1..] : [];
switch (verb)
{
    case "art":
        return ArtCommand.Run(rest);
    case "paths":
        return PathsVerb.Run(rest);
    case "build":
        return BuildCommand.Run(rest);
    case "publish":
        return PublishCommand.Run(rest);
    case "keygen":
        return KeygenCommand.Run(rest);
    default:
        Console.Error.WriteLine("usage: ContentBuild VERB [options]");
        Console.Error.WriteLine("  " + BuildCommand.Usage);
        Console.Error.WriteLine("  " + ArtCommand.Usage);
        Console.Error.WriteLine("  " + PathsVerb.Usage);
        Console.Error.WriteLine("  " + PublishCommand.Usage);
        Console.Error.WriteLine("  " + KeygenCommand.Usage);
        return 2;
}
