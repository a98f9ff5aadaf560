using Microsoft.AspNetCore.Http;

namespace Pesk.DevServer;

/// <summary>
/// The release folder as a plain file server: whole files (200) and single byte ranges (206,
/// or 416 outside the file). Only files inside the folder are served; the query is ignored.
/// With a throttle every response is sent at that many kilobytes a second.
/// </summary>
public sealed class HotResFiles(string releaseDir, int throttleKBps = 0)
{
    public string Root { get; } = Path.GetFullPath(releaseDir);

    public IResult Handle(HttpContext context, string? path)
    {
        if (!TryResolve(path, out var file))
        {
            RequestNote.Set(context, "not found");
            return Results.NotFound();
        }
        if (throttleKBps <= 0)
            return Results.File(file, "application/octet-stream", enableRangeProcessing: true);
        var stream = new ThrottledStream(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete), throttleKBps * 1024);
        return Results.File(stream, "application/octet-stream", enableRangeProcessing: true);
    }

    /// <summary>The file under <see cref="Root"/> that <paramref name="path"/> names, if one exists.</summary>
    public bool TryResolve(string? path, out string file)
    {
        file = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0'))
            return false;
        var full = Path.GetFullPath(Path.Combine(Root, path));
        var rootWithSlash = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal) || !File.Exists(full))
            return false;
        file = full;
        return true;
    }
}
