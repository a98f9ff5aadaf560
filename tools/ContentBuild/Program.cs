// ContentBuild: the content tool's verbs: build (the package data folder), art, paths, publish
// (a hot-update release), keygen and components (the template reference). Uses the Host project,
// and through it the engine and Pesk.Lua, for the file formats and names the game reads; src/Desktop
// runs its build for --dev and --test.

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
