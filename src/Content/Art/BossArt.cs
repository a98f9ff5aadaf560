using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pesk.Engine.Mathematics;

namespace Pesk.Content.Art;

/// <summary>
/// The boss fish, a skeleton: an atlas of its parts (arts/boss/boss_atlas.png with its regions in
/// boss_atlas.sprite.json) and the skeleton file boss.skeleton.json with the animations "swim"
/// (looping), "hit" (a flash, for an upper track) and "die". Skeleton units are atlas pixels; the
/// fish faces right with the skeleton's origin in the middle of its body.
/// </summary>
internal static class BossArt
{
    public const string Folder = "arts/boss/";

    private static readonly Color Outline = Paint.Hex("#12092e");
    private static readonly Color Back = Paint.Hex("#241a6e");
    private static readonly Color Side = Paint.Hex("#5b3fc4");
    private static readonly Color Belly = Paint.Hex("#ffd56a");
    private static readonly Color Gold = Paint.Hex("#ffc21f");
    private static readonly Color GoldDark = Paint.Hex("#a45a00");
    private static readonly Color GoldLight = Paint.Hex("#fff3b0");
    private static readonly Color Fin = Paint.Hex("#ff5a3a");
    private static readonly Color FinLight = Paint.Hex("#ffb36a");
    private static readonly Color FinDark = Paint.Hex("#8a1a2a");

    // Atlas regions: x, y, width, height from the top left of the 512x256 atlas.
    private static readonly (string Name, int X, int Y, int W, int H)[] s_regions =
    [
        ("boss_body", 0, 0, 260, 150),
        ("boss_head", 264, 0, 140, 130),
        ("boss_tail", 408, 0, 100, 150),
        ("boss_dorsal", 0, 154, 150, 70),
        ("boss_jaw", 154, 154, 90, 44),
        ("boss_pectoral", 248, 154, 76, 40),
        ("boss_eye", 328, 154, 32, 32),
        ("boss_eye_dead", 364, 154, 32, 32),
        ("boss_crown", 400, 154, 80, 60),
    ];

    public static IEnumerable<ArtFile> All(List<string> warnings)
    {
        var atlas = new Canvas(512, 256);
        var painters = new Dictionary<string, Action<Canvas>>
        {
            ["boss_body"] = Body,
            ["boss_head"] = Head,
            ["boss_tail"] = Tail,
            ["boss_dorsal"] = Dorsal,
            ["boss_jaw"] = Jaw,
            ["boss_pectoral"] = Pectoral,
            ["boss_eye"] = c => Eye(c, dead: false),
            ["boss_eye_dead"] = c => Eye(c, dead: true),
            ["boss_crown"] = Crown,
        };
        foreach (var (name, x, y, w, h) in s_regions)
        {
            var part = new Canvas(w, h);
            painters[name](part);
            if (FishArt.TouchesEdge(part))
                warnings.Add($"boss/{name} reaches its region's edge");
            atlas.Draw(part, x, y);
        }
        yield return new ArtFile(Folder + "boss_atlas.png", atlas.ToPng(), "512x256 atlas of the boss fish's parts, regions in boss_atlas.sprite.json");
        yield return new ArtFile(Folder + "boss_atlas.sprite.json", Encoding.UTF8.GetBytes(Sidecar()), "the atlas's regions, one sprite each");
        yield return new ArtFile(Folder + "boss.skeleton.json", Encoding.UTF8.GetBytes(Skeleton()),
            "skeleton file (docs/skeleton-format.md): animations swim (1.2 s loop), hit (0.3 s), die (1.6 s, event \"dead\" at the end)");
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static string Sidecar()
    {
        var regions = new JsonObject();
        foreach (var (name, x, y, w, h) in s_regions)
            regions[name] = new JsonArray(x, y, w, h);
        return new JsonObject { ["regions"] = regions, ["pivot"] = new JsonArray(0.5, 0.5) }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    // Painting ----------------------------------------------------------------------------------

    private static Func<float, float, Color> Vertical(float top, float bottom, params Color[] stops) =>
        (_, y) => Paint.Ramp((y - top) / (bottom - top), stops);

    private static void Body(Canvas c)
    {
        var top = Curves.Smooth([V(3, 62), V(40, 46), V(100, 22), V(170, 10), V(230, 8), V(257, 14)]);
        var bottom = Curves.Smooth([V(257, 136), V(230, 141), V(170, 137), V(100, 120), V(40, 100), V(3, 88)]);
        var outline = Shape.Polygon(top.Concat(bottom));
        c.Fill(outline, Outline);
        var inner = outline.Transform(p => V(p.X, 75 + (p.Y - 75) * 0.96f) + V(p.X < 20 ? 1.5f : 0, 0));
        c.Fill(inner, (x, y) =>
        {
            // Height of the body at x, for a gradient from back to belly.
            var t = Math.Clamp(x / 258f, 0, 1);
            var yTop = 62 - 54 * MathF.Sqrt(t);
            var yBottom = 88 + 52 * MathF.Sqrt(t);
            var v = Math.Clamp((y - yTop) / (yBottom - yTop), 0, 1);
            var col = Paint.Ramp(v, Back, Side, Side, Belly, Belly);
            // Scales: rows of arcs that catch the light on their upper edge.
            const float r = 11;
            var row = MathF.Floor(y / (r * 0.9f));
            var sx = x + (row % 2) * r;
            var cx = MathF.Floor(sx / (2 * r)) * 2 * r + r;
            var cy = row * r * 0.9f + r * 0.45f;
            // Each scale shows its rim on the tail side, where it overlaps the one behind.
            var d = Vector2.Distance(V(sx, y), V(cx, cy)) / r;
            var rim = Paint.Smoothstep(0.7f, 0.9f, d) * (1 - Paint.Smoothstep(0.9f, 1.0f, d)) * Paint.Smoothstep(0.2f, -0.4f, (sx - cx) / r);
            col = Paint.Mix(col, Paint.Tint(col, 0.4f), rim * 0.6f * (1 - v * 0.5f) * Paint.Smoothstep(6, 30, x));
            // The lateral line.
            var line = MathF.Abs(v - 0.52f);
            col = Paint.Mix(col, GoldLight, (1 - Paint.Smoothstep(0.005f, 0.02f, line)) * Paint.Smoothstep(10, 40, x) * 0.8f);
            return col;
        });
    }

    private static void Head(Canvas c)
    {
        var outline = Shape.Polygon(Curves.Smooth([V(4, 14), V(50, 5), V(98, 16), V(127, 44), V(136, 70), V(127, 97), V(100, 116), V(50, 125), V(4, 118)], 8));
        c.Fill(outline, Outline);
        var inner = Shape.Polygon(Curves.Smooth([V(6, 17), V(50, 8.5f), V(96, 19), V(124, 45), V(132.5f, 70), V(124, 95), V(98, 113), V(50, 121.5f), V(6, 115)], 8));
        c.Fill(inner, (x, y) =>
        {
            var col = Paint.Ramp((y - 8) / 114, Back, Side, Side, Belly);
            var glow = Vector2.Distance(V(x, y), V(80, 40)) / 60;
            return Paint.Mix(col, Paint.Tint(col, 0.35f), (1 - Math.Clamp(glow, 0, 1)) * 0.5f);
        });
        // Gill plate: a gold arc behind the cheek.
        c.Fill(Shape.Stroke(Curves.Arc(V(10, 68), 34, 50, -60, 60), 7), Outline);
        c.Fill(Shape.Stroke(Curves.Arc(V(10, 68), 34, 50, -60, 60), 4.5f), (x, y) => Paint.Ramp((y - 20) / 100, GoldLight, Gold, GoldDark));
        // Armour ridge over the brow.
        var ridge = Shape.Polygon(Curves.Smooth([V(30, 14), V(70, 10), V(106, 24), V(96, 32), V(66, 22), V(32, 24)], 6));
        c.Fill(ridge, Outline);
        c.Fill(ridge.Transform(p => V(p.X, p.Y + 1.2f)), (x, y) => Paint.Ramp((x - 30) / 80, Gold, GoldLight, Gold));
        // The upper lip; the jaw is a part of its own.
        c.Fill(Shape.Stroke(Curves.Smooth([V(70, 96), V(100, 98), V(128, 88)], 6), 3), Outline);
    }

    private static void Jaw(Canvas c)
    {
        var outline = Shape.Polygon(Curves.Smooth([V(3, 6), V(60, 3), V(87, 10), V(80, 28), V(42, 40), V(3, 32)], 6));
        c.Fill(outline, Outline);
        c.Fill(Shape.Polygon(Curves.Smooth([V(5, 9), V(60, 6), V(84, 12), V(78, 26), V(42, 37), V(5, 29)], 6)), Vertical(6, 37, GoldLight, Belly, Gold));
        for (var i = 0; i < 6; i++)
        {
            var x = 22 + i * 11f;
            c.Fill(Shape.Polygon(V(x, 7), V(x + 6, 7), V(x + 3, 1.5f)), Paint.Hex("#fffdf0"));
        }
    }

    private static void Tail(Canvas c)
    {
        var outline = Shape.Polygon(Curves.Smooth([V(97, 58), V(62, 22), V(8, 3), V(30, 60), V(24, 75), V(30, 90), V(8, 147), V(62, 128), V(97, 92)], 6));
        c.Fill(outline, Outline);
        var inner = outline.Transform(p => V(50 + (p.X - 50) * 0.95f, 75 + (p.Y - 75) * 0.95f));
        c.Fill(inner, (x, y) => Paint.Ramp(1 - x / 100f, FinLight, Fin, FinDark));
        for (var i = 0; i < 9; i++)
        {
            var a = (-60 + i * 15) * MathF.PI / 180;
            var from = V(96, 75);
            var to = from + V(-MathF.Cos(a), MathF.Sin(a)) * 95;
            c.Fill(Shape.Stroke([from, to], 1.4f), Paint.Alpha(FinDark, 0.55f), Blend.Atop);
        }
    }

    private static void Dorsal(Canvas c)
    {
        var outline = Shape.Polygon(Curves.Smooth([V(3, 67), V(20, 32), V(60, 8), V(110, 3), V(147, 22), V(138, 67)], 6));
        c.Fill(outline, Outline);
        c.Fill(outline.Transform(p => V(75 + (p.X - 75) * 0.96f, 38 + (p.Y - 38) * 0.93f)), Vertical(3, 67, FinLight, Fin, FinDark));
        for (var i = 0; i < 10; i++)
        {
            var x = 14 + i * 13f;
            c.Fill(Shape.Stroke([V(x, 66), V(x + 14, 8 + MathF.Abs(i - 6) * 2.2f)], 1.3f), Paint.Alpha(FinDark, 0.6f), Blend.Atop);
        }
    }

    private static void Pectoral(Canvas c)
    {
        var outline = Shape.Polygon(Curves.Smooth([V(3, 20), V(30, 4), V(68, 7), V(73, 20), V(58, 35), V(20, 37)], 6));
        c.Fill(outline, Outline);
        c.Fill(outline.Transform(p => V(38 + (p.X - 38) * 0.93f, 20 + (p.Y - 20) * 0.85f)), (x, _) => Paint.Ramp(x / 76f, FinDark, Fin, FinLight));
    }

    private static void Eye(Canvas c, bool dead)
    {
        var centre = V(16, 16);
        c.Fill(Shape.Circle(centre, 14), Outline);
        c.Fill(Shape.Circle(centre, 12.5f), Paint.Hex("#fff8e8"));
        if (dead)
        {
            c.Fill(Shape.Stroke([V(9, 9), V(23, 23)], 3.2f), Outline);
            c.Fill(Shape.Stroke([V(23, 9), V(9, 23)], 3.2f), Outline);
            return;
        }
        c.Fill(Shape.Circle(centre + V(2, 0), 8.5f), (x, y) => Paint.Ramp(Vector2.Distance(V(x, y), centre) / 9, GoldLight, Gold, GoldDark));
        c.Fill(Shape.Circle(centre + V(3, 0), 4.5f), Outline);
        c.Fill(Shape.Circle(centre + V(0, -4), 2.2f), Paint.Alpha(Paint.Hex("#ffffff"), 0.9f));
    }

    private static void Crown(Canvas c)
    {
        var outline = Shape.Polygon(V(6, 56), V(4, 18), V(20, 34), V(30, 6), V(40, 30), V(50, 6), V(60, 34), V(76, 18), V(74, 56));
        c.Fill(outline, Outline);
        c.Fill(outline.Transform(p => V(40 + (p.X - 40) * 0.9f, 34 + (p.Y - 34) * 0.88f)), (x, y) => Paint.Ramp((y - 8) / 46 * 0.7f + x / 80 * 0.3f, GoldLight, Gold, GoldDark));
        foreach (var (p, col) in new[] { (V(20, 46), "#e8264a"), (V(40, 44), "#2ad4ff"), (V(60, 46), "#e8264a") })
        {
            c.Fill(Shape.Circle(p, 4.6f), Outline);
            c.Fill(Shape.Circle(p, 3.4f), Paint.Hex(col));
        }
    }

    // The skeleton ------------------------------------------------------------------------------

    // The body mesh: a grid over the body region, columns at these skeleton x, rows at y 75, 0, -75.
    private static readonly float[] s_columns = [-170, -118, -66, -14, 38, 90];
    private static readonly float[] s_rows = [75, 0, -75];

    // Bones the columns follow, with weights: the front of the body on "body", the back on the tail.
    private static readonly (string Bone, float Weight)[][] s_columnWeights =
    [
        [("tail2", 1)],
        [("tail1", 0.5f), ("tail2", 0.5f)],
        [("body", 0.3f), ("tail1", 0.7f)],
        [("body", 0.8f), ("tail1", 0.2f)],
        [("body", 1)],
        [("body", 1)],
    ];

    // Where each bone sits in the setup pose (all unrotated or turned half round along the body).
    private static Vector2 ToBone(string bone, float x, float y) => bone switch
    {
        "body" => V(x, y),
        "tail1" => V(-(x + 40), -y),
        _ => V(-(x + 110), -y),
    };

    private static string Skeleton()
    {
        var root = new JsonObject
        {
            ["format"] = "pesk-skeleton",
            ["version"] = 1,
            ["bones"] = new JsonArray(
                Bone("root", null),
                Bone("body", "root", length: 80),
                Bone("head", "body", x: 100, length: 70),
                Bone("jaw", "head", x: 40, y: -30, length: 40),
                Bone("eye", "head", x: 70, y: 18),
                Bone("crown", "head", x: 30, y: 62, inherit: "noScale"),
                Bone("tail1", "body", x: -40, rotation: 180, length: 70),
                Bone("tail2", "tail1", x: 70, length: 60),
                Bone("tailfin", "tail2", x: 60, length: 50),
                Bone("dorsal", "body", x: -60, y: 62, length: 90),
                Bone("pectoral", "body", x: 40, y: -25, rotation: -15, length: 40)),
            ["slots"] = new JsonArray(
                Slot("dorsal", "dorsal", "dorsal"),
                Slot("tail", "tailfin", "tail"),
                Slot("body", "body", "body"),
                Slot("jaw", "jaw", "jaw"),
                Slot("head", "head", "head"),
                Slot("eye", "eye", "eye"),
                Slot("pectoral", "pectoral", "pectoral"),
                Slot("crown", "crown", "crown")),
            ["skins"] = new JsonObject { ["default"] = DefaultSkin() },
            ["events"] = new JsonObject { ["chomp"] = new JsonObject(), ["dead"] = new JsonObject { ["string"] = "boss" } },
            ["animations"] = new JsonObject { ["swim"] = Swim(), ["hit"] = Hit(), ["die"] = Die() },
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private static JsonObject Bone(string name, string? parent, float x = 0, float y = 0, float rotation = 0, float length = 0, string? inherit = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (parent is not null)
            o["parent"] = parent;
        if (x != 0)
            o["x"] = x;
        if (y != 0)
            o["y"] = y;
        if (rotation != 0)
            o["rotation"] = rotation;
        if (length != 0)
            o["length"] = length;
        if (inherit is not null)
            o["inherit"] = inherit;
        return o;
    }

    private static JsonObject Slot(string name, string bone, string attachment) =>
        new() { ["name"] = name, ["bone"] = bone, ["attachment"] = attachment };

    private static JsonObject Region(string region, float x, float y, float rotation = 0)
    {
        var o = new JsonObject { ["region"] = region, ["x"] = x, ["y"] = y };
        if (rotation != 0)
            o["rotation"] = rotation;
        return o;
    }

    private static JsonObject DefaultSkin() => new()
    {
        ["dorsal"] = new JsonObject { ["dorsal"] = Region("boss_dorsal", 40, 30) },
        ["tail"] = new JsonObject { ["tail"] = Region("boss_tail", 45, 0, 180) },
        ["body"] = new JsonObject { ["body"] = BodyMesh() },
        ["jaw"] = new JsonObject { ["jaw"] = Region("boss_jaw", 25, -15) },
        ["head"] = new JsonObject { ["head"] = Region("boss_head", 40, 5) },
        ["eye"] = new JsonObject { ["eye"] = Region("boss_eye", 0, 0), ["eye_dead"] = Region("boss_eye_dead", 0, 0) },
        ["pectoral"] = new JsonObject { ["pectoral"] = Region("boss_pectoral", 26, -2, 15) },
        ["crown"] = new JsonObject { ["crown"] = Region("boss_crown", 0, 0) },
    };

    private static JsonObject BodyMesh()
    {
        var uvs = new JsonArray();
        var weights = new JsonArray();
        foreach (var y in s_rows)
        {
            for (var c = 0; c < s_columns.Length; c++)
            {
                var x = s_columns[c];
                uvs.Add(Round((x + 170) / 260));
                uvs.Add(Round((75 - y) / 150));
                var vertex = new JsonArray();
                foreach (var (bone, w) in s_columnWeights[c])
                {
                    var local = ToBone(bone, x, y);
                    vertex.Add(new JsonObject { ["bone"] = bone, ["x"] = local.X, ["y"] = local.Y, ["weight"] = w });
                }
                weights.Add(vertex);
            }
        }
        var triangles = new JsonArray();
        var n = s_columns.Length;
        for (var r = 0; r < s_rows.Length - 1; r++)
        {
            for (var c = 0; c < n - 1; c++)
            {
                var i = r * n + c;
                foreach (var k in new[] { i, i + 1, i + n + 1, i, i + n + 1, i + n })
                    triangles.Add(k);
            }
        }
        return new JsonObject { ["type"] = "mesh", ["region"] = "boss_body", ["uvs"] = uvs, ["triangles"] = triangles, ["weights"] = weights, ["hull"] = 0 };
    }

    private static double Round(float v) => Math.Round(v, 4);

    private static readonly JsonArray s_ease = [0.4, 0, 0.6, 1];

    private static JsonArray Rotate(params (float Time, float Angle)[] keys)
    {
        var a = new JsonArray();
        foreach (var (t, angle) in keys)
            a.Add(new JsonObject { ["time"] = t, ["angle"] = angle, ["curve"] = s_ease.DeepClone() });
        return a;
    }

    private static JsonArray Pairs(params (float Time, float X, float Y)[] keys)
    {
        var a = new JsonArray();
        foreach (var (t, x, y) in keys)
            a.Add(new JsonObject { ["time"] = t, ["x"] = x, ["y"] = y, ["curve"] = s_ease.DeepClone() });
        return a;
    }

    private static JsonArray Colors(params (float Time, string Color)[] keys)
    {
        var a = new JsonArray();
        foreach (var (t, color) in keys)
            a.Add(new JsonObject { ["time"] = t, ["color"] = color });
        return a;
    }

    // The body breathes: the front columns' top and bottom rows move out 4 units (offsets per influence).
    private static JsonArray Breath()
    {
        var values = new JsonArray();
        foreach (var y in s_rows)
        {
            for (var c = 0; c < s_columns.Length; c++)
            {
                foreach (var _ in s_columnWeights[c])
                {
                    values.Add(0);
                    values.Add(c >= 4 && y != 0 ? Math.Sign(y) * 4 : 0);
                }
            }
        }
        return new JsonArray(
            new JsonObject { ["time"] = 0, ["curve"] = s_ease.DeepClone() },
            new JsonObject { ["time"] = 0.6, ["vertices"] = values, ["curve"] = s_ease.DeepClone() },
            new JsonObject { ["time"] = 1.2 });
    }

    private static JsonObject Swim() => new()
    {
        ["bones"] = new JsonObject
        {
            ["root"] = new JsonObject { ["translate"] = Pairs((0, 0, 0), (0.6f, 0, 8), (1.2f, 0, 0)) },
            ["body"] = new JsonObject { ["rotate"] = Rotate((0, -2), (0.6f, 2), (1.2f, -2)) },
            ["head"] = new JsonObject { ["rotate"] = Rotate((0, 1.5f), (0.6f, -1.5f), (1.2f, 1.5f)) },
            ["jaw"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.5f, -14), (0.8f, 0), (1.2f, 0)) },
            ["tail1"] = new JsonObject { ["rotate"] = Rotate((0, 10), (0.6f, -10), (1.2f, 10)) },
            ["tail2"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.3f, 14), (0.9f, -14), (1.2f, 0)) },
            ["tailfin"] = new JsonObject { ["rotate"] = Rotate((0, -8), (0.45f, 18), (1.05f, -18), (1.2f, -8)) },
            ["dorsal"] = new JsonObject
            {
                ["rotate"] = Rotate((0, 0), (0.6f, 6), (1.2f, 0)),
                ["shear"] = Pairs((0, 0, 0), (0.6f, 8, 0), (1.2f, 0, 0)),
            },
            ["pectoral"] = new JsonObject { ["rotate"] = Rotate((0, -10), (0.3f, 20), (0.6f, -10), (0.9f, 20), (1.2f, -10)) },
        },
        ["deform"] = new JsonObject { ["default"] = new JsonObject { ["body"] = new JsonObject { ["body"] = Breath() } } },
        ["events"] = new JsonArray(new JsonObject { ["time"] = 0.5, ["name"] = "chomp" }),
    };

    private static JsonObject Hit()
    {
        var slots = new JsonObject();
        foreach (var slot in new[] { "body", "head", "tail", "dorsal", "jaw" })
            slots[slot] = new JsonObject { ["color"] = Colors((0, "ff4848ff"), (0.3f, "ffffffff")) };
        return new JsonObject { ["slots"] = slots };
    }

    private static JsonObject Die()
    {
        var slots = new JsonObject();
        foreach (var slot in new[] { "body", "head", "tail", "dorsal", "jaw", "pectoral", "crown", "eye" })
            slots[slot] = new JsonObject { ["color"] = Colors((0, "ff8080ff"), (0.4f, "ffffffff"), (1.0f, "ffffffff"), (1.6f, "ffffff00")) };
        ((JsonObject)slots["eye"]!)["attachment"] = new JsonArray(new JsonObject { ["time"] = 0.1, ["name"] = "eye_dead" });
        return new JsonObject
        {
            ["bones"] = new JsonObject
            {
                // It rolls belly up (its height goes through nothing to upside down) and tips nose down.
                ["root"] = new JsonObject
                {
                    ["scale"] = new JsonArray(
                        new JsonObject { ["time"] = 0, ["x"] = 1, ["y"] = 1, ["curve"] = new JsonArray(0.3, 0, 0.3, 1) },
                        new JsonObject { ["time"] = 1.0, ["x"] = 1, ["y"] = -1 }),
                    ["rotate"] = Rotate((0, 0), (1.0f, -15)),
                    ["translate"] = Pairs((0, 0, 0), (1.6f, 0, 30)),
                },
                ["jaw"] = new JsonObject { ["rotate"] = Rotate((0, -20), (1.0f, -8)) },
                ["tail1"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.3f, 25), (0.6f, -20), (1.0f, 5)) },
                ["tailfin"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.3f, -30), (0.6f, 30), (1.0f, 0)) },
                ["pectoral"] = new JsonObject { ["scale"] = Pairs((0, 1, 1), (1.0f, 0.6f, 0.6f)) },
                ["crown"] = new JsonObject
                {
                    ["translate"] = new JsonArray(
                        new JsonObject { ["time"] = 0, ["x"] = 0, ["y"] = 0, ["curve"] = "stepped" },
                        new JsonObject { ["time"] = 0.6, ["x"] = 0, ["y"] = 0 },
                        new JsonObject { ["time"] = 1.2, ["x"] = -20, ["y"] = 40 }),
                },
            },
            ["slots"] = slots,
            ["drawOrder"] = new JsonArray(new JsonObject
            {
                ["time"] = 0.5,
                ["offsets"] = new JsonArray(new JsonObject { ["slot"] = "pectoral", ["offset"] = -5 }),
            }),
            ["events"] = new JsonArray(new JsonObject { ["time"] = 1.6, ["name"] = "dead" }),
        };
    }
}
