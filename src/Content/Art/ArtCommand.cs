// Content/Art: generates the sample game's images and sounds under content/. Uses the
// engine's Assets (PNG and WAV writing) and Mathematics.

using System.Text;

namespace Pesk.Content.Art;

/// <summary>The "art" verb: regenerates the sample game's images and sounds under the content folder.</summary>
public static class ArtCommand
{
    public const string Usage = "art [--out DIR]    regenerate the sample game's art and sounds (default DIR: content)";

    /// <summary>Where the sounds go: the resident bundle "arts_sound".</summary>
    private const string SoundFolder = "arts/sound/";

    public static int Run(string[] args)
    {
        if (!VerbOptions.TryParse("art", Usage, args, ["--out"], out var options))
            return 2;
        var outDir = options.GetValueOrDefault("--out", "content");

        var warnings = new List<string>();
        var files = Generate(warnings);
        try
        {
            foreach (var f in files)
                WriteIfChanged(Path.Combine(outDir, f.RelativePath), f.Bytes);
            WriteIfChanged(Path.Combine(outDir, "arts", "README.md"), Encoding.UTF8.GetBytes(Readme(files)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"art: cannot write into '{outDir}': {e.Message}");
            return 1;
        }

        foreach (var f in files)
            Console.WriteLine($"{f.RelativePath,-28} {f.Bytes.Length,9:N0} B  {f.Layout}");
        long sounds = files.Where(f => f.RelativePath.StartsWith(SoundFolder, StringComparison.Ordinal)).Sum(f => (long)f.Bytes.Length);
        long art = files.Sum(f => (long)f.Bytes.Length) - sounds;
        Console.WriteLine($"art {art:N0} B, sounds {sounds:N0} B, {files.Count} files in {outDir}");
        foreach (var w in warnings)
            Console.Error.WriteLine("art: warning: " + w);
        return 0;
    }

    internal static List<ArtFile> Generate(List<string> warnings)
    {
        var files = new List<ArtFile>();
        files.AddRange(Backgrounds.All());
        files.AddRange(FishArt.All(warnings));
        files.AddRange(BossArt.All(warnings));
        files.AddRange(GameArt.All(warnings));
        files.AddRange(UiArt.All());
        files.AddRange(SoundArt.All());
        files.Add(IntroVideo.Recipe());
        return files;
    }

    /// <summary>Writes through a temporary file and a rename, and leaves an identical file untouched.</summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    private static string Readme(List<ArtFile> files)
    {
        var sb = new StringBuilder();
        sb.Append("# Generated art and sounds\n\n");
        sb.Append("Every image and sound under `content/arts/` (sounds in `content/arts/sound/`) is made by code in\n");
        sb.Append("`src/Content/Art/` (shapes, gradients, noise and synthesis with fixed seeds; nothing is\n");
        sb.Append("downloaded). Do not edit them by hand; change the generators and run\n\n");
        sb.Append("    dotnet run --project tools/ContentBuild -- art --out content\n\n");
        sb.Append("The cut of a sheet (frames, pivot, nine-slice border) is written beside it as `NAME.sprite.json`,\n");
        sb.Append("from the layouts below; the content build turns each folder into one bundle (content/README.md).\n\n");
        sb.Append("Pivots are fractions of the frame, (0, 0) at the bottom left; nine-slice borders are pixels in the\n");
        sb.Append("order left, bottom, right, top. Sprites face right (+x) or, for the cannon parts and the bullet, up.\n\n");
        sb.Append("| File | Bytes | Layout |\n|---|---:|---|\n");
        foreach (var f in files)
            sb.Append($"| {f.RelativePath} | {f.Bytes.Length} | {f.Layout} |\n");
        return sb.ToString();
    }
}
