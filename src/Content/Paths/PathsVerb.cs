// Content/Paths: the paths verb: reads the path authoring files and writes the one path file
// the game loads. Uses the Host's Paths (curves and the path file format).

using Pesk.Host.Paths;

namespace Pesk.Content.Paths;

/// <summary>The "paths" verb: authoring files in, one path file out.</summary>
public static class PathsVerb
{
    public const string Usage = "paths --in FOLDER --out FILE    build the path file (paths.bytes) from FOLDER/*.json";

    public static int Run(string[] args)
    {
        if (!VerbOptions.TryParse("paths", Usage, args, ["--in", "--out"], out var options))
            return 2;
        var input = options.GetValueOrDefault("--in");
        var output = options.GetValueOrDefault("--out");
        if (input is null || output is null)
        {
            Console.Error.WriteLine("usage: ContentBuild " + Usage);
            return 2;
        }

        if (!PathSourceReader.TryRead(input, out var paths, out var errors))
        {
            foreach (var e in errors)
                Console.Error.WriteLine("paths: " + e);
            Console.Error.WriteLine("paths: " + errors.Count + " error(s), nothing written");
            return 1;
        }

        byte[] bytes = PathFileWriter.Write(paths);
        try
        {
            WriteAtomically(output, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("paths: cannot write " + output + ": " + ex.Message);
            return 1;
        }
        Console.WriteLine("paths: " + paths.Count + " paths, " + bytes.Length + " bytes -> " + output);
        return 0;
    }

    /// <summary>Writes beside the target and moves into place, so a failed run leaves the old file whole.</summary>
    private static void WriteAtomically(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, full, overwrite: true);
    }
}
