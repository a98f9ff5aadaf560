using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Skeletal;

namespace Pesk.Engine.Tests.Skeletal;

/// <summary>
/// A small skeleton in the file format: an arm of length 20 standing up from (10, 0) with a hand at
/// its tip, a tail below the root, and a parent turned 30 degrees and scaled 2 with one child per
/// way of inheriting. Regions are sprites of one 64x64 texture.
/// </summary>
internal static class Rig
{
    public const string Json = """
    {
      "format": "pesk-skeleton", "version": 1,
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 10, "rotation": 90, "length": 20 },
        { "name": "hand", "parent": "arm", "x": 20 },
        { "name": "tail", "parent": "root", "y": -10 },
        { "name": "big", "parent": "root", "rotation": 30, "scaleX": 2, "scaleY": 2 },
        { "name": "n", "parent": "big", "x": 5 },
        { "name": "t", "parent": "big", "x": 5, "inherit": "onlyTranslation" },
        { "name": "r", "parent": "big", "x": 5, "inherit": "noRotation" },
        { "name": "s", "parent": "big", "x": 5, "inherit": "noScale" }
      ],
      "slots": [
        { "name": "arm", "bone": "arm", "attachment": "arm" },
        { "name": "hand", "bone": "hand", "attachment": "hand", "color": "ff8000ff" },
        { "name": "web", "bone": "root", "attachment": "web" }
      ],
      "skins": {
        "default": {
          "arm": { "arm": { "region": "red", "x": 10, "width": 20, "height": 4 } },
          "hand": { "hand": { "region": "green", "width": 6, "height": 6, "rotation": 45 }, "fist": { "region": "red", "width": 2, "height": 2 } },
          "web": { "web": { "type": "mesh", "region": "blue", "uvs": [0, 0, 1, 0, 0.5, 1], "triangles": [0, 1, 2],
            "weights": [
              [ { "bone": "arm", "x": 0, "y": 0, "weight": 1 } ],
              [ { "bone": "hand", "x": 0, "y": 0, "weight": 1 } ],
              [ { "bone": "arm", "x": 20, "y": 0, "weight": 0.5 }, { "bone": "root", "x": 0, "y": 0, "weight": 0.5 } ]
            ] } }
        },
        "gloved": { "hand": { "hand": { "region": "blue", "width": 8, "height": 8 } } }
      },
      "events": { "open": {}, "snap": { "int": 7, "string": "crunch" } },
      "animations": {
        "wave": { "bones": {
          "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
          "hand": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 1, "x": 10, "y": 0 } ] },
          "tail": { "translate": [ { "time": 0, "y": 0, "curve": [0, 1, 0, 1] }, { "time": 1, "y": 100 } ] } } },
        "up": { "bones": {
          "arm": { "rotate": [ { "time": 0, "angle": 40 }, { "time": 1, "angle": 40 } ] },
          "hand": { "translate": [ { "time": 0, "x": 10 }, { "time": 1, "x": 10 } ] } } },
        "down": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": -40 }, { "time": 1, "angle": -40 } ] } } },
        "bite": {
          "bones": { "arm": { "rotate": [ { "time": 1, "angle": 0 } ] } },
          "events": [ { "time": 0, "name": "open" }, { "time": 0.25, "name": "snap", "int": 1 }, { "time": 0.75, "name": "snap" } ] },
        "fade": {
          "slots": {
            "arm": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "ffffff00" } ] },
            "hand": { "attachment": [ { "time": 0, "name": "hand" }, { "time": 0.5, "name": "fist" }, { "time": 0.75, "name": null } ] } },
          "drawOrder": [ { "time": 0.5, "offsets": [ { "slot": "arm", "offset": 2 } ] } ] }
      }
    }
    """;

    public static readonly Texture2D Texture = MakeTexture();

    public static SkeletonData Load(string json = Json, string source = "rig.skeleton.json") =>
        SkeletonJson.Read("rig", json, source, Region);

    /// <summary>Sprites "red", "green" and "blue": 16-pixel squares of the top row of the texture.</summary>
    public static Sprite? Region(string name) => name switch
    {
        "red" => new Sprite(name, Texture, new Rect(0, 0, 16, 16), new(0.5f, 0.5f)),
        "green" => new Sprite(name, Texture, new Rect(16, 0, 16, 16), new(0.5f, 0.5f)),
        "blue" => new Sprite(name, Texture, new Rect(32, 0, 16, 16), new(0.5f, 0.5f)),
        _ => null,
    };

    private static Texture2D MakeTexture()
    {
        var rgba = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var i = (y * 64 + x) * 4;
                var (r, g, b) = x < 16 ? (255, 0, 0) : x < 32 ? (0, 255, 0) : (0, 0, 255);
                rgba[i] = (byte)r;
                rgba[i + 1] = (byte)g;
                rgba[i + 2] = (byte)b;
                rgba[i + 3] = 255;
            }
        }
        return Texture2D.FromPixels("rig", 64, 64, rgba);
    }
}
