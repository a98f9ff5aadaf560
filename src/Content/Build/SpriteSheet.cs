using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pesk.Engine.Mathematics;

namespace Pesk.Content.Build;

/// <summary>
/// How a texture is cut into sprites, read from the sidecar NAME.sprite.json beside NAME.png:
/// <code>{ "frames": 8, "frameSize": [64, 40], "columns": 8, "pivot": [0.5, 0.5], "border": [0, 0, 0, 0], "pixelsPerUnit": 100 }</code>
/// Every key is optional. One frame (the default) gives one sprite named like the texture,
/// covering the frame (the whole texture when "frameSize" is absent). More frames give the
/// sprites NAME_0, NAME_1, ... cut row by row from the top left, "columns" to a row (default:
/// all in one row). Pivot is a fraction of the frame with (0, 0) at the bottom left; the
/// nine-slice border is pixels left, bottom, right, top. An atlas names its sprites instead:
/// <c>"regions": { "fin": [x, y, w, h], ... }</c> (pixels from the top left), one sprite per region
/// (the regions of a skeleton), without frames.
/// </summary>
public sealed class SpriteSheet
{
    public const string SidecarSuffix = ".sprite.json";

    private static readonly string[] s_keys = ["frames", "frameSize", "columns", "pivot", "border", "pixelsPerUnit", "regions"];

    /// <summary>No sidecar: one sprite over the whole texture, pivot at the centre.</summary>
    public static SpriteSheet Whole { get; } = new();

    public int Frames { get; private init; } = 1;

    /// <summary>Frame width and height in pixels; none for the whole texture.</summary>
    public (int Width, int Height)? FrameSize { get; private init; }

    /// <summary>Frames to a row; none for all frames in one row.</summary>
    public int? Columns { get; private init; }

    public Vector2 Pivot { get; private init; } = new(0.5f, 0.5f);

    public Vector4 Border { get; private init; }

    public float PixelsPerUnit { get; private init; } = 100f;

    /// <summary>Named rectangles (origin top left), in file order; none for a sheet of frames.</summary>
    public IReadOnlyList<(string Name, Rect Rect)>? Regions { get; private init; }

    /// <summary>Reads a sidecar; <paramref name="source"/> names it in errors.</summary>
    public static SpriteSheet Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{source}: not valid JSON: {ex.Message}", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new BuildException($"{source}: a sprite sidecar is a JSON object");
            foreach (var p in root.EnumerateObject())
            {
                if (!s_keys.Contains(p.Name))
                    throw new BuildException($"{source}: $.{p.Name}: unknown key; a sidecar has {string.Join(", ", s_keys)}");
            }
            var frames = Int(root, "frames", source) ?? 1;
            if (frames < 1)
                throw new BuildException($"{source}: $.frames: must be at least 1");
            var size = Numbers(root, "frameSize", 2, source);
            if (size is not null && (size[0] < 1 || size[1] < 1 || size[0] != MathF.Floor(size[0]) || size[1] != MathF.Floor(size[1])))
                throw new BuildException($"{source}: $.frameSize: two whole numbers of pixels, at least 1");
            if (size is null && frames > 1)
                throw new BuildException($"{source}: $.frameSize: required when there is more than one frame");
            var columns = Int(root, "columns", source);
            if (columns is < 1)
                throw new BuildException($"{source}: $.columns: must be at least 1");
            var pivot = Numbers(root, "pivot", 2, source) ?? [0.5f, 0.5f];
            var border = Numbers(root, "border", 4, source) ?? [0, 0, 0, 0];
            if (border.Any(b => b < 0))
                throw new BuildException($"{source}: $.border: borders cannot be negative");
            var ppu = Numbers(root, "pixelsPerUnit", 1, source)?[0] ?? 100f;
            if (!(ppu > 0))
                throw new BuildException($"{source}: $.pixelsPerUnit: must be above 0");
            var regions = ReadRegions(root, source);
            if (regions is not null && (root.TryGetProperty("frames", out _) || size is not null || columns is not null))
                throw new BuildException($"{source}: $.regions: an atlas of regions has no frames, frameSize or columns");
            return new SpriteSheet
            {
                Frames = frames,
                FrameSize = size is null ? null : ((int)size[0], (int)size[1]),
                Columns = columns,
                Pivot = new Vector2(pivot[0], pivot[1]),
                Border = new Vector4(border[0], border[1], border[2], border[3]),
                PixelsPerUnit = ppu,
                Regions = regions,
            };
        }
    }

    /// <summary>The sprites of a texture of the given size: names and rectangles (origin top left); errors name <paramref name="source"/>.</summary>
    public IReadOnlyList<(string Name, Rect Rect)> Cut(string textureName, int width, int height, string source)
    {
        if (Regions is { } regions)
        {
            foreach (var (name, r) in regions)
            {
                if (r.XMax > width || r.YMax > height)
                    throw new BuildException($"{source}: $.regions.{name}: {r.Width}x{r.Height} at ({r.X}, {r.Y}) does not fit the {width}x{height} texture");
            }
            return regions;
        }
        var (fw, fh) = FrameSize ?? (width, height);
        var columns = Columns ?? Frames;
        var rows = (Frames + columns - 1) / columns;
        if ((long)columns * fw > width || (long)rows * fh > height)
            throw new BuildException($"{source}: {Frames} frame(s) of {fw}x{fh}, {columns} to a row, need {(long)columns * fw}x{(long)rows * fh} pixels; the texture is {width}x{height}");
        if (Border.X + Border.Z > fw || Border.Y + Border.W > fh)
            throw new BuildException($"{source}: the border {Border.X}, {Border.Y}, {Border.Z}, {Border.W} does not fit a {fw}x{fh} frame");
        if (Frames == 1)
            return [(textureName, new Rect(0, 0, fw, fh))];
        var sprites = new List<(string, Rect)>(Frames);
        for (var i = 0; i < Frames; i++)
            sprites.Add((textureName + "_" + i.ToString(CultureInfo.InvariantCulture), new Rect(i % columns * fw, i / columns * fh, fw, fh)));
        return sprites;
    }

    private static List<(string, Rect)>? ReadRegions(JsonElement root, string source)
    {
        if (!root.TryGetProperty("regions", out var v))
            return null;
        if (v.ValueKind != JsonValueKind.Object)
            throw new BuildException($"{source}: $.regions: an object of names to [x, y, w, h]");
        var regions = new List<(string, Rect)>();
        foreach (var p in v.EnumerateObject())
        {
            var n = p.Value;
            if (n.ValueKind != JsonValueKind.Array || n.GetArrayLength() != 4 || n.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number || e.GetSingle() < 0 || e.GetSingle() != MathF.Floor(e.GetSingle())))
                throw new BuildException($"{source}: $.regions.{p.Name}: four whole numbers of pixels, [x, y, w, h]");
            var r = n.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            if (r[2] < 1 || r[3] < 1)
                throw new BuildException($"{source}: $.regions.{p.Name}: a region is at least 1x1");
            regions.Add((p.Name, new Rect(r[0], r[1], r[2], r[3])));
        }
        if (regions.Count == 0)
            throw new BuildException($"{source}: $.regions: no regions");
        return regions;
    }

    private static int? Int(JsonElement root, string key, string source)
    {
        if (!root.TryGetProperty(key, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n))
            throw new BuildException($"{source}: $.{key}: must be a whole number");
        return n;
    }

    private static float[]? Numbers(JsonElement root, string key, int count, string source)
    {
        if (!root.TryGetProperty(key, out var v))
            return null;
        if (count == 1 && v.ValueKind == JsonValueKind.Number)
            return [v.GetSingle()];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new BuildException($"{source}: $.{key}: must be {(count == 1 ? "a number" : $"an array of {count} numbers")}");
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }
}
