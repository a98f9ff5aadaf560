using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pesk.Host.Paths;

namespace Pesk.Content.Paths;

/// <summary>Reads and checks the authoring files (*.json) of a folder and turns them into path records.</summary>
internal static class PathSourceReader
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>All paths of the folder ordered by id; false with every problem found when any file is bad.</summary>
    public static bool TryRead(string folder, out List<PathData> paths, out List<string> errors)
    {
        paths = [];
        errors = [];
        if (!Directory.Exists(folder))
        {
            errors.Add("folder not found: " + folder);
            return false;
        }
        var files = Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0)
            errors.Add("no *.json files in " + folder);

        var seen = new Dictionary<int, string>();
        foreach (var file in files)
        {
            string name = Path.GetFileName(file);
            PathSourceFile? source;
            try
            {
                source = JsonSerializer.Deserialize<PathSourceFile>(File.ReadAllText(file), s_options);
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                errors.Add(name + ": " + ex.Message);
                continue;
            }
            if (source?.Paths is null)
            {
                errors.Add(name + ": no \"paths\" list");
                continue;
            }
            for (int i = 0; i < source.Paths.Count; i++)
            {
                var p = source.Paths[i];
                string where = name + " path " + i + (p is null ? "" : " (id " + p.Id + ")");
                if (p is null)
                {
                    errors.Add(where + ": null entry");
                    continue;
                }
                if (seen.TryGetValue(p.Id, out var first))
                {
                    errors.Add(where + ": id already used in " + first);
                    continue;
                }
                seen[p.Id] = where;
                if (TryConvert(p, where, errors, out var data))
                    paths.Add(data);
            }
        }
        paths.Sort((a, b) => a.id.CompareTo(b.id));
        return errors.Count == 0;
    }

    private static bool TryConvert(PathSource p, string where, List<string> errors, out PathData data)
    {
        data = new PathData();
        int before = errors.Count;
        var points = p.Points ?? [];
        if (points.Count < 2)
            errors.Add(where + ": a path needs at least 2 points");
        if (!(p.PathTime > 0f) || !float.IsFinite(p.PathTime))
            errors.Add(where + ": pathTime must be a positive number of seconds");

        var wayPoints = new Vector3[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var c = points[i];
            if (c is null || c.Length is < 2 or > 3 || !c.All(float.IsFinite))
            {
                errors.Add(where + ": point " + i + " must be [x, y] or [x, y, z] of finite numbers");
                continue;
            }
            wayPoints[i] = new Vector3(c[0], c[1], c.Length == 3 ? c[2] : 0f);
        }

        var speeds = new float[points.Count];
        if (p.AnimSpeeds is { } given)
        {
            if (given.Count != points.Count)
                errors.Add(where + ": animSpeeds has " + given.Count + " entries for " + points.Count + " points");
            else
                given.CopyTo(speeds);
        }
        else
        {
            Array.Fill(speeds, p.AnimSpeed ?? 1f);
        }

        var events = Array.Empty<string?>();
        if (p.Events is { Count: > 0 })
        {
            events = new string?[points.Count];
            foreach (var (key, value) in p.Events)
            {
                if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= points.Count)
                    errors.Add(where + ": event key \"" + key + "\" is not a point index");
                else if (string.IsNullOrEmpty(value))
                    errors.Add(where + ": event at point " + index + " has no name");
                else
                    events[index] = value;
            }
        }

        data = new PathData
        {
            id = p.Id,
            pathTime = p.PathTime,
            wayPoints = wayPoints,
            pathEvents = events,
            animSpeeds = speeds,
            is3D = p.Is3D,
        };
        return errors.Count == before;
    }
}
