// ContentBuild: the command line of the content build (src/Content): build (the package data
// folder), art, paths, publish (a hot-update release), keygen and components (the template
// reference). Holds nothing but the verb switch.

using Pesk.Content.Art;
using Pesk.Content.Build;
using Pesk.Content.Paths;
using Pesk.Content.Publish;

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
    case "components":
        Console.Write(ComponentReference.Markdown());
        return 0;
    default:
        Console.Error.WriteLine("usage: ContentBuild VERB [options]");
        Console.Error.WriteLine("  " + BuildCommand.Usage);
        Console.Error.WriteLine("  " + ArtCommand.Usage);
        Console.Error.WriteLine("  " + PathsVerb.Usage);
        Console.Error.WriteLine("  " + PublishCommand.Usage);
        Console.Error.WriteLine("  " + KeygenCommand.Usage);
        Console.Error.WriteLine("  components    print the template reference: every component type and its fields (docs/scripting.md)");
        return 2;
}
