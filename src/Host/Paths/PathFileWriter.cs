using System.Text;

namespace Pesk.Host.Paths;

/// <summary>Writes the path file that <see cref="PathFileReader"/> reads; a null event is written as an empty string.</summary>
public static class PathFileWriter
{
    public static byte[] Write(IReadOnlyCollection<PathData> paths)
    {
        using var stream = new MemoryStream();
        Write(stream, paths);
        return stream.ToArray();
    }

    public static void Write(Stream stream, IReadOnlyCollection<PathData> paths)
    {
        using var w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        w.Write(PathFileReader.Signature);
        w.Write(paths.Count);
        foreach (var path in paths)
            WriteRecord(w, path);
        w.Flush();
    }

    private static void WriteRecord(BinaryWriter w, PathData path)
    {
        var wayPoints = path.wayPoints ?? [];
        var events = path.pathEvents ?? [];
        var speeds = path.animSpeeds ?? [];

        w.Write(path.id);
        w.Write(path.pathTime);
        w.Write(wayPoints.Length);
        foreach (var p in wayPoints)
        {
            w.Write(p.X);
            w.Write(p.Y);
            w.Write(p.Z);
        }
        w.Write(events.Length);
        foreach (var e in events)
            w.Write(e ?? "");
        w.Write(speeds.Length);
        foreach (var s in speeds)
            w.Write(s);
        w.Write((byte)(path.is3D ? 1 : 0));
    }
}
