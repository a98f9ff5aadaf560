using System.Text.Json.Serialization;

namespace Pesk.Content.Paths;

/// <summary>One authored path as written in JSON.</summary>
internal sealed class PathSource
{
    [JsonRequired]
    public int Id { get; set; }

    /// <summary>Authoring name, not written to the path file.</summary>
    public string? Name { get; set; }

    /// <summary>Authoring notes, not written to the path file.</summary>
    public string? Remarks { get; set; }

    /// <summary>Seconds for the whole path at time scale 1.</summary>
    [JsonRequired]
    public float PathTime { get; set; }

    public bool Is3D { get; set; }

    /// <summary>Way points as [x, y] or [x, y, z].</summary>
    [JsonRequired]
    public List<float[]>? Points { get; set; }

    /// <summary>Anim speed of every way point that <see cref="AnimSpeeds"/> does not give; 1 when absent.</summary>
    public float? AnimSpeed { get; set; }

    /// <summary>One anim speed per way point, when given.</summary>
    public List<float>? AnimSpeeds { get; set; }

    /// <summary>Event names by way point index.</summary>
    public Dictionary<string, string>? Events { get; set; }
}
