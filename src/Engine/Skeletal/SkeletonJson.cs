using System.Globalization;
using System.Text.Json;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Engine.Skeletal;

/// <summary>
/// Reads the skeleton file format (docs/skeleton-format.md): a JSON object with
/// <c>"format": "pesk-skeleton"</c> and <c>"version": 1</c>, bones, slots, skins, events and
/// animations. Attachments draw from regions, which are sprites found by name. Anything wrong
/// (an unknown key, a missing bone, a parent after its child, an unknown attachment) throws a
/// <see cref="SkeletonDataException"/> naming the file and the field.
/// </summary>
public static class SkeletonJson
{
    public const string Format = "pesk-skeleton";

    public const int Version = 1;

    private static readonly string[] s_rootKeys = ["format", "version", "bones", "slots", "skins", "events", "animations"];
    private static readonly string[] s_boneKeys = ["name", "parent", "length", "x", "y", "rotation", "scaleX", "scaleY", "shearX", "shearY", "inherit"];
    private static readonly string[] s_slotKeys = ["name", "bone", "attachment", "color"];
    private static readonly string[] s_regionKeys = ["type", "region", "color", "x", "y", "rotation", "scaleX", "scaleY", "width", "height"];
    private static readonly string[] s_meshKeys = ["type", "region", "color", "uvs", "triangles", "vertices", "weights", "hull"];
    private static readonly string[] s_influenceKeys = ["bone", "x", "y", "weight"];
    private static readonly string[] s_eventKeys = ["int", "float", "string"];
    private static readonly string[] s_animationKeys = ["bones", "slots", "deform", "drawOrder", "events"];
    private static readonly string[] s_boneTimelines = ["rotate", "translate", "scale", "shear"];
    private static readonly string[] s_slotTimelines = ["color", "attachment"];

    /// <summary>Reads a skeleton; <paramref name="source"/> names it in errors, <paramref name="regions"/> finds the sprites attachments draw.</summary>
    public static SkeletonData Read(string name, string json, string source, Func<string, Sprite?> regions)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new SkeletonDataException($"{source}: not valid JSON: {ex.Message}");
        }
        using (doc)
            return new Reader(source, regions).Skeleton(name, doc.RootElement);
    }

    public static SkeletonData Read(string name, byte[] utf8, string source, Func<string, Sprite?> regions) =>
        Read(name, System.Text.Encoding.UTF8.GetString(utf8), source, regions);

    private sealed class Reader(string source, Func<string, Sprite?> regions)
    {
        private readonly List<BoneData> _bones = new();
        private readonly List<SlotData> _slots = new();
        private readonly Dictionary<string, BoneData> _boneByName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SlotData> _slotByName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Skin> _skins = new(StringComparer.Ordinal);
        private readonly Dictionary<string, EventData> _events = new(StringComparer.Ordinal);
        private readonly Dictionary<(int Slot, MeshAttachment Mesh), int> _deforms = new();
        private readonly HashSet<string> _allBoneNames = new(StringComparer.Ordinal);

        private SkeletonDataException Fail(string path, string message) => new($"{source}: {path}: {message}");

        public SkeletonData Skeleton(string name, JsonElement root)
        {
            Object(root, "$");
            Keys(root, "$", s_rootKeys);
            if (!root.TryGetProperty("format", out var f))
                throw Fail("$", "\"format\" is missing; a skeleton file starts with \"format\": \"" + Format + "\"");
            if (f.ValueKind != JsonValueKind.String || f.GetString() != Format)
                throw Fail("$.format", $"must be \"{Format}\"");
            if (!root.TryGetProperty("version", out var v))
                throw Fail("$", "\"version\" is missing");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version) || version < 1)
                throw Fail("$.version", "must be a whole number, at least 1");
            if (version > Version)
                throw Fail("$.version", $"version {version} is newer than this runtime reads ({Version})");

            var bones = Required(root, "bones", "$", JsonValueKind.Array);
            foreach (var b in bones.EnumerateArray())
            {
                if (b.ValueKind == JsonValueKind.Object && b.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    _allBoneNames.Add(n.GetString()!);
            }
            var i = 0;
            foreach (var b in bones.EnumerateArray())
                Bone(b, $"$.bones[{i++}]");
            if (_bones.Count == 0)
                throw Fail("$.bones", "a skeleton has at least one bone");

            if (root.TryGetProperty("slots", out var slots))
            {
                Kind(slots, "$.slots", JsonValueKind.Array);
                i = 0;
                foreach (var s in slots.EnumerateArray())
                    Slot(s, $"$.slots[{i++}]");
            }
            if (root.TryGetProperty("events", out var events))
            {
                Object(events, "$.events");
                foreach (var e in events.EnumerateObject())
                    Event(e, $"$.events.{e.Name}");
            }
            if (root.TryGetProperty("skins", out var skins))
            {
                Object(skins, "$.skins");
                foreach (var s in skins.EnumerateObject())
                    SkinOf(s, $"$.skins.{s.Name}");
            }
            foreach (var slot in _slots)
            {
                if (slot.AttachmentName is { } a && !_skins.Values.Any(s => s.GetAttachment(slot.Index, a) is not null))
                    throw Fail($"$.slots[{slot.Index}].attachment", $"no skin has an attachment \"{a}\" for slot \"{slot.Name}\"");
            }
            var animations = new List<SkeletalAnimation>();
            if (root.TryGetProperty("animations", out var anims))
            {
                Object(anims, "$.animations");
                foreach (var a in anims.EnumerateObject())
                    animations.Add(Animation(a.Name, a.Value, $"$.animations.{a.Name}"));
            }
            return new SkeletonData(name, _bones.ToArray(), _slots.ToArray(), _skins.Values.ToArray(), _events.Values.ToArray(), animations.ToArray(), _deforms.Count);
        }

        private void Bone(JsonElement e, string path)
        {
            Object(e, path);
            Keys(e, path, s_boneKeys);
            var name = Name(e, path);
            if (_boneByName.ContainsKey(name))
                throw Fail(path + ".name", $"a second bone named \"{name}\"");
            BoneData? parent = null;
            if (e.TryGetProperty("parent", out var p))
            {
                var parentName = String(p, path + ".parent");
                if (!_boneByName.TryGetValue(parentName, out parent))
                {
                    throw Fail(path + ".parent", _allBoneNames.Contains(parentName) && parentName != name
                        ? $"the parent \"{parentName}\" comes after this bone; parents come first"
                        : $"no bone named \"{parentName}\"");
                }
            }
            else if (_bones.Count > 0)
            {
                throw Fail(path + ".parent", $"only the first bone (\"{_bones[0].Name}\") is a root; \"{name}\" needs a parent");
            }
            var bone = new BoneData(_bones.Count, name, parent)
            {
                Length = Number(e, "length", path, 0),
                X = Number(e, "x", path, 0),
                Y = Number(e, "y", path, 0),
                Rotation = Number(e, "rotation", path, 0),
                ScaleX = Number(e, "scaleX", path, 1),
                ScaleY = Number(e, "scaleY", path, 1),
                ShearX = Number(e, "shearX", path, 0),
                ShearY = Number(e, "shearY", path, 0),
                Inherit = e.TryGetProperty("inherit", out var inh) ? Inherit(inh, path + ".inherit") : BoneInherit.Normal,
            };
            _bones.Add(bone);
            _boneByName.Add(name, bone);
        }

        private BoneInherit Inherit(JsonElement e, string path) => String(e, path) switch
        {
            "normal" => BoneInherit.Normal,
            "onlyTranslation" => BoneInherit.OnlyTranslation,
            "noRotation" => BoneInherit.NoRotation,
            "noScale" => BoneInherit.NoScale,
            var other => throw Fail(path, $"\"{other}\" is not one of normal, onlyTranslation, noRotation, noScale"),
        };

        private void Slot(JsonElement e, string path)
        {
            Object(e, path);
            Keys(e, path, s_slotKeys);
            var name = Name(e, path);
            if (_slotByName.ContainsKey(name))
                throw Fail(path + ".name", $"a second slot named \"{name}\"");
            var boneName = String(Required(e, "bone", path, JsonValueKind.String), path + ".bone");
            if (!_boneByName.TryGetValue(boneName, out var bone))
                throw Fail(path + ".bone", $"no bone named \"{boneName}\"");
            var slot = new SlotData(_slots.Count, name, bone)
            {
                Color = e.TryGetProperty("color", out var c) ? Colour(c, path + ".color") : Color.White,
            };
            if (e.TryGetProperty("attachment", out var a) && a.ValueKind != JsonValueKind.Null)
                slot.AttachmentName = String(a, path + ".attachment");
            _slots.Add(slot);
            _slotByName.Add(name, slot);
        }

        private void Event(JsonProperty p, string path)
        {
            Object(p.Value, path);
            Keys(p.Value, path, s_eventKeys);
            var data = new EventData(p.Name)
            {
                Int = p.Value.TryGetProperty("int", out var i) ? Int(i, path + ".int") : 0,
                Float = Number(p.Value, "float", path, 0),
                String = p.Value.TryGetProperty("string", out var s) ? String(s, path + ".string") : "",
            };
            _events[p.Name] = data;
        }

        private void SkinOf(JsonProperty p, string path)
        {
            Object(p.Value, path);
            var skin = new Skin(p.Name);
            foreach (var slotEntry in p.Value.EnumerateObject())
            {
                var slotPath = $"{path}.{slotEntry.Name}";
                if (!_slotByName.TryGetValue(slotEntry.Name, out var slot))
                    throw Fail(slotPath, $"no slot named \"{slotEntry.Name}\"");
                Object(slotEntry.Value, slotPath);
                foreach (var att in slotEntry.Value.EnumerateObject())
                    skin.Add(slot.Index, Attachment(att.Name, att.Value, $"{slotPath}.{att.Name}"));
            }
            _skins[p.Name] = skin;
        }

        private Attachment Attachment(string name, JsonElement e, string path)
        {
            Object(e, path);
            var type = e.TryGetProperty("type", out var t) ? String(t, path + ".type") : "region";
            var regionName = e.TryGetProperty("region", out var r) ? String(r, path + ".region") : name;
            var region = regions(regionName) ?? throw Fail(e.TryGetProperty("region", out _) ? path + ".region" : path, $"no region (sprite) named \"{regionName}\" in the skeleton's bundle");
            var color = e.TryGetProperty("color", out var c) ? Colour(c, path + ".color") : Color.White;
            switch (type)
            {
                case "region":
                {
                    Keys(e, path, s_regionKeys);
                    var width = Number(e, "width", path, region.Rect.Width);
                    var height = Number(e, "height", path, region.Rect.Height);
                    return new RegionAttachment(name, region, Number(e, "x", path, 0), Number(e, "y", path, 0), Number(e, "rotation", path, 0),
                        Number(e, "scaleX", path, 1), Number(e, "scaleY", path, 1), width, height) { Color = color };
                }
                case "mesh":
                    Keys(e, path, s_meshKeys);
                    return Mesh(name, region, e, path, color);
                default:
                    throw Fail(path + ".type", $"\"{type}\" is not an attachment type (region, mesh)");
            }
        }

        private MeshAttachment Mesh(string name, Sprite region, JsonElement e, string path, Color color)
        {
            var uvs = Numbers(Required(e, "uvs", path, JsonValueKind.Array), path + ".uvs");
            if (uvs.Length < 6 || uvs.Length % 2 != 0)
                throw Fail(path + ".uvs", "two numbers (u, v) per vertex, at least three vertices");
            for (var i = 0; i < uvs.Length; i++)
            {
                if (uvs[i] < 0 || uvs[i] > 1)
                    throw Fail($"{path}.uvs[{i}]", "texture coordinates run from 0 to 1 across the region");
            }
            var count = uvs.Length / 2;
            var trianglesElement = Required(e, "triangles", path, JsonValueKind.Array);
            var triangles = new int[trianglesElement.GetArrayLength()];
            var k = 0;
            foreach (var ti in trianglesElement.EnumerateArray())
            {
                var index = Int(ti, $"{path}.triangles[{k}]");
                if (index < 0 || index >= count)
                    throw Fail($"{path}.triangles[{k}]", $"vertex {index} does not exist; the mesh has {count}");
                triangles[k++] = index;
            }
            if (triangles.Length == 0 || triangles.Length % 3 != 0)
                throw Fail(path + ".triangles", "three vertex indices per triangle");
            var mesh = new MeshAttachment(name, region, uvs, triangles) { Color = color };
            var hasVertices = e.TryGetProperty("vertices", out var vs);
            var hasWeights = e.TryGetProperty("weights", out var ws);
            if (hasVertices == hasWeights)
                throw Fail(path, "a mesh has either \"vertices\" (x, y per vertex) or \"weights\" (bones per vertex)");
            if (hasVertices)
            {
                var vertices = Numbers(vs, path + ".vertices");
                if (vertices.Length != uvs.Length)
                    throw Fail(path + ".vertices", $"{vertices.Length} numbers for {count} vertices; two (x, y) per vertex");
                mesh.Vertices = vertices;
            }
            else
            {
                Kind(ws, path + ".weights", JsonValueKind.Array);
                if (ws.GetArrayLength() != count)
                    throw Fail(path + ".weights", $"{ws.GetArrayLength()} entries for {count} vertices");
                var bones = new List<int>();
                var values = new List<float>();
                var starts = new int[count + 1];
                var vi = 0;
                foreach (var vertex in ws.EnumerateArray())
                {
                    var vpath = $"{path}.weights[{vi}]";
                    Kind(vertex, vpath, JsonValueKind.Array);
                    if (vertex.GetArrayLength() == 0)
                        throw Fail(vpath, "a vertex needs at least one bone");
                    starts[vi] = bones.Count;
                    float sum = 0;
                    var ii = 0;
                    foreach (var influence in vertex.EnumerateArray())
                    {
                        var ipath = $"{vpath}[{ii++}]";
                        Object(influence, ipath);
                        Keys(influence, ipath, s_influenceKeys);
                        var boneName = String(Required(influence, "bone", ipath, JsonValueKind.String), ipath + ".bone");
                        if (!_boneByName.TryGetValue(boneName, out var bone))
                            throw Fail(ipath + ".bone", $"no bone named \"{boneName}\"");
                        var w = Number(influence, "weight", ipath, float.NaN);
                        if (!(w > 0))
                            throw Fail(ipath + ".weight", "a weight above 0 is required");
                        sum += w;
                        bones.Add(bone.Index);
                        values.Add(Number(influence, "x", ipath, 0));
                        values.Add(Number(influence, "y", ipath, 0));
                        values.Add(w);
                    }
                    if (MathF.Abs(sum - 1) > 0.01f)
                        throw Fail(vpath, $"the weights add up to {sum.ToString("0.###", CultureInfo.InvariantCulture)}, not 1");
                    vi++;
                }
                starts[count] = bones.Count;
                mesh.Bones = bones.ToArray();
                mesh.Vertices = values.ToArray();
                mesh.VertexStarts = starts;
            }
            if (e.TryGetProperty("hull", out var hull))
            {
                var h = Int(hull, path + ".hull");
                if (h < 0 || h > count)
                    throw Fail(path + ".hull", $"between 0 and the vertex count ({count})");
                mesh.HullLength = h;
            }
            return mesh;
        }

        private SkeletalAnimation Animation(string name, JsonElement e, string path)
        {
            Object(e, path);
            Keys(e, path, s_animationKeys);
            var timelines = new List<Timeline>();
            if (e.TryGetProperty("bones", out var bonesElement))
            {
                Object(bonesElement, path + ".bones");
                foreach (var b in bonesElement.EnumerateObject())
                {
                    var bpath = $"{path}.bones.{b.Name}";
                    if (!_boneByName.TryGetValue(b.Name, out var bone))
                        throw Fail(bpath, $"no bone named \"{b.Name}\"");
                    Object(b.Value, bpath);
                    Keys(b.Value, bpath, s_boneTimelines);
                    foreach (var t in b.Value.EnumerateObject())
                    {
                        var kind = t.Name switch
                        {
                            "rotate" => BoneProperty.Rotate,
                            "translate" => BoneProperty.Translate,
                            "scale" => BoneProperty.Scale,
                            _ => BoneProperty.Shear,
                        };
                        timelines.Add(BoneKeys(kind, bone, t.Value, $"{bpath}.{t.Name}"));
                    }
                }
            }
            if (e.TryGetProperty("slots", out var slotsElement))
            {
                Object(slotsElement, path + ".slots");
                foreach (var s in slotsElement.EnumerateObject())
                {
                    var spath = $"{path}.slots.{s.Name}";
                    if (!_slotByName.TryGetValue(s.Name, out var slot))
                        throw Fail(spath, $"no slot named \"{s.Name}\"");
                    Object(s.Value, spath);
                    Keys(s.Value, spath, s_slotTimelines);
                    if (s.Value.TryGetProperty("color", out var color))
                        timelines.Add(ColorKeys(slot, color, spath + ".color"));
                    if (s.Value.TryGetProperty("attachment", out var attachment))
                        timelines.Add(AttachmentKeys(slot, attachment, spath + ".attachment"));
                }
            }
            if (e.TryGetProperty("deform", out var deform))
            {
                Object(deform, path + ".deform");
                foreach (var skinEntry in deform.EnumerateObject())
                {
                    var kpath = $"{path}.deform.{skinEntry.Name}";
                    if (!_skins.TryGetValue(skinEntry.Name, out var skin))
                        throw Fail(kpath, $"no skin named \"{skinEntry.Name}\"");
                    Object(skinEntry.Value, kpath);
                    foreach (var slotEntry in skinEntry.Value.EnumerateObject())
                    {
                        var spath = $"{kpath}.{slotEntry.Name}";
                        if (!_slotByName.TryGetValue(slotEntry.Name, out var slot))
                            throw Fail(spath, $"no slot named \"{slotEntry.Name}\"");
                        Object(slotEntry.Value, spath);
                        foreach (var att in slotEntry.Value.EnumerateObject())
                        {
                            var apath = $"{spath}.{att.Name}";
                            if (skin.GetAttachment(slot.Index, att.Name) is not MeshAttachment mesh)
                                throw Fail(apath, $"skin \"{skin.Name}\" has no mesh \"{att.Name}\" for slot \"{slot.Name}\"");
                            timelines.Add(DeformKeys(slot, mesh, att.Value, apath));
                        }
                    }
                }
            }
            if (e.TryGetProperty("drawOrder", out var drawOrder))
                timelines.Add(DrawOrderKeys(drawOrder, path + ".drawOrder"));
            var events = Array.Empty<SkeletonEvent>();
            if (e.TryGetProperty("events", out var eventsElement))
                events = EventKeys(eventsElement, path + ".events");
            var duration = timelines.Count == 0 ? 0 : timelines.Max(t => t.Duration);
            if (events.Length > 0)
                duration = Math.Max(duration, events[^1].Time);
            return new SkeletalAnimation(name, timelines.ToArray(), events, duration);
        }

        private Timeline BoneKeys(BoneProperty kind, BoneData bone, JsonElement keys, string path)
        {
            var t = new BoneTimeline(kind, KeyCount(keys, path), bone.Index, SkeletonData.BoneProperty(bone.Index, kind));
            var allowed = kind == BoneProperty.Rotate ? new[] { "time", "angle", "curve" } : ["time", "x", "y", "curve"];
            var fallback = kind == BoneProperty.Scale ? 1 : 0;
            var i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                var kpath = $"{path}[{i}]";
                Key(t, i, key, kpath, allowed);
                if (kind == BoneProperty.Rotate)
                {
                    t.Values[i] = Number(key, "angle", kpath, 0);
                }
                else
                {
                    t.Values[2 * i] = Number(key, "x", kpath, fallback);
                    t.Values[2 * i + 1] = Number(key, "y", kpath, fallback);
                }
                i++;
            }
            return t;
        }

        private Timeline ColorKeys(SlotData slot, JsonElement keys, string path)
        {
            var t = new ColorTimeline(KeyCount(keys, path), slot.Index, SkeletonData.SlotColorProperty(_bones.Count, slot.Index));
            var i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                var kpath = $"{path}[{i}]";
                Key(t, i, key, kpath, ["time", "color", "curve"]);
                var c = Colour(Required(key, "color", kpath, JsonValueKind.String), kpath + ".color");
                t.Values[4 * i] = c.R;
                t.Values[4 * i + 1] = c.G;
                t.Values[4 * i + 2] = c.B;
                t.Values[4 * i + 3] = c.A;
                i++;
            }
            return t;
        }

        private Timeline AttachmentKeys(SlotData slot, JsonElement keys, string path)
        {
            var t = new AttachmentTimeline(KeyCount(keys, path), slot.Index, SkeletonData.SlotAttachmentProperty(_bones.Count, slot.Index));
            var i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                var kpath = $"{path}[{i}]";
                Key(t, i, key, kpath, ["time", "name"]);
                if (key.TryGetProperty("name", out var n) && n.ValueKind != JsonValueKind.Null)
                {
                    var name = String(n, kpath + ".name");
                    if (!_skins.Values.Any(s => s.GetAttachment(slot.Index, name) is not null))
                        throw Fail(kpath + ".name", $"no skin has an attachment \"{name}\" for slot \"{slot.Name}\"");
                    t.Names[i] = name;
                }
                i++;
            }
            return t;
        }

        private Timeline DeformKeys(SlotData slot, MeshAttachment mesh, JsonElement keys, string path)
        {
            if (!_deforms.TryGetValue((slot.Index, mesh), out var n))
            {
                n = _deforms.Count;
                _deforms.Add((slot.Index, mesh), n);
            }
            var t = new DeformTimeline(KeyCount(keys, path), slot.Index, mesh, SkeletonData.FirstDeformProperty(_bones.Count, _slots.Count) + n);
            var length = mesh.DeformLength;
            var i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                var kpath = $"{path}[{i}]";
                Key(t, i, key, kpath, ["time", "offset", "vertices", "curve"]);
                var values = new float[length];
                var offset = key.TryGetProperty("offset", out var o) ? Int(o, kpath + ".offset") : 0;
                if (key.TryGetProperty("vertices", out var v))
                {
                    var given = Numbers(v, kpath + ".vertices");
                    if (offset < 0 || offset + given.Length > length)
                        throw Fail(kpath + ".vertices", $"{given.Length} values from {offset} do not fit the mesh's {length}");
                    given.CopyTo(values, offset);
                }
                t.Frames[i++] = values;
            }
            return t;
        }

        private Timeline DrawOrderKeys(JsonElement keys, string path)
        {
            var t = new DrawOrderTimeline(KeyCount(keys, path), SkeletonData.DrawOrderProperty(_bones.Count, _slots.Count));
            var n = _slots.Count;
            var i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                var kpath = $"{path}[{i}]";
                Key(t, i, key, kpath, ["time", "offsets"]);
                if (key.TryGetProperty("offsets", out var offsets) && offsets.ValueKind != JsonValueKind.Null)
                    t.Orders[i] = Order(offsets, kpath + ".offsets", n);
                i++;
            }
            return t;
        }

        // Slots named in setup order move by their offset; the others keep their relative order in the gaps.
        private int[] Order(JsonElement offsets, string path, int n)
        {
            Kind(offsets, path, JsonValueKind.Array);
            var order = new int[n];
            Array.Fill(order, -1);
            var unchanged = new int[n];
            int original = 0, kept = 0, j = 0;
            foreach (var o in offsets.EnumerateArray())
            {
                var opath = $"{path}[{j++}]";
                Object(o, opath);
                Keys(o, opath, ["slot", "offset"]);
                var slotName = String(Required(o, "slot", opath, JsonValueKind.String), opath + ".slot");
                if (!_slotByName.TryGetValue(slotName, out var slot))
                    throw Fail(opath + ".slot", $"no slot named \"{slotName}\"");
                if (slot.Index < original)
                    throw Fail(opath + ".slot", "offsets are listed in the slots' setup order, each slot once");
                while (original < slot.Index)
                    unchanged[kept++] = original++;
                var offset = o.TryGetProperty("offset", out var off) ? Int(off, opath + ".offset") : 0;
                var at = original + offset;
                if (at < 0 || at >= n)
                    throw Fail(opath + ".offset", $"moves slot \"{slotName}\" to place {at}, outside the {n} slots");
                if (order[at] >= 0)
                    throw Fail(opath + ".offset", $"moves slot \"{slotName}\" to place {at}, which slot \"{_slots[order[at]].Name}\" already takes");
                order[at] = original++;
            }
            while (original < n)
                unchanged[kept++] = original++;
            for (var at = n - 1; at >= 0; at--)
            {
                if (order[at] < 0)
                    order[at] = unchanged[--kept];
            }
            return order;
        }

        private SkeletonEvent[] EventKeys(JsonElement keys, string path)
        {
            Kind(keys, path, JsonValueKind.Array);
            var list = new List<SkeletonEvent>();
            var last = float.NegativeInfinity;
            var i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                var kpath = $"{path}[{i++}]";
                Object(key, kpath);
                Keys(key, kpath, ["time", "name", "int", "float", "string"]);
                var time = Time(key, kpath, last);
                last = time;
                var name = String(Required(key, "name", kpath, JsonValueKind.String), kpath + ".name");
                if (!_events.TryGetValue(name, out var data))
                    throw Fail(kpath + ".name", $"no event named \"{name}\" in \"events\"");
                list.Add(new SkeletonEvent(data, time,
                    key.TryGetProperty("int", out var iv) ? Int(iv, kpath + ".int") : data.Int,
                    Number(key, "float", kpath, data.Float),
                    key.TryGetProperty("string", out var sv) ? String(sv, kpath + ".string") : data.String));
            }
            return list.ToArray();
        }

        private int KeyCount(JsonElement keys, string path)
        {
            Kind(keys, path, JsonValueKind.Array);
            var n = keys.GetArrayLength();
            if (n == 0)
                throw Fail(path, "a timeline has at least one key");
            return n;
        }

        // The time and curve of key i (times ascending).
        private void Key(Timeline t, int i, JsonElement key, string path, string[] allowed)
        {
            Object(key, path);
            Keys(key, path, allowed);
            t.Times[i] = Time(key, path, i == 0 ? float.NegativeInfinity : t.Times[i - 1]);
            if (!key.TryGetProperty("curve", out var curve))
                return;
            if (curve.ValueKind == JsonValueKind.String)
            {
                t.Curves[i] = curve.GetString() switch
                {
                    "linear" => CurveKind.Linear,
                    "stepped" => CurveKind.Stepped,
                    var other => throw Fail(path + ".curve", $"\"{other}\" is not a curve: \"linear\", \"stepped\" or [x1, y1, x2, y2]"),
                };
                return;
            }
            var c = Numbers(curve, path + ".curve");
            if (c.Length != 4)
                throw Fail(path + ".curve", "a Bezier curve is four numbers, [x1, y1, x2, y2]");
            if (c[0] < 0 || c[0] > 1 || c[2] < 0 || c[2] > 1)
                throw Fail(path + ".curve", "the control points' x (time fractions) must lie between 0 and 1");
            t.Curves[i] = CurveKind.Bezier;
            c.CopyTo(t.Bezier, 4 * i);
        }

        private float Time(JsonElement key, string path, float previous)
        {
            var time = Number(key, "time", path, 0);
            if (time < 0)
                throw Fail(path + ".time", "times are 0 or more");
            if (time < previous)
                throw Fail(path + ".time", $"{Show(time)} comes before the previous key's {Show(previous)}; keys are in time order");
            return time;
        }

        private static string Show(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

        private string Name(JsonElement e, string path)
        {
            var name = String(Required(e, "name", path, JsonValueKind.String), path + ".name");
            if (name.Length == 0)
                throw Fail(path + ".name", "a name cannot be empty");
            return name;
        }

        private JsonElement Required(JsonElement e, string key, string path, JsonValueKind kind)
        {
            if (!e.TryGetProperty(key, out var v))
                throw Fail(path, $"\"{key}\" is missing");
            Kind(v, $"{path}.{key}", kind);
            return v;
        }

        private void Object(JsonElement e, string path) => Kind(e, path, JsonValueKind.Object);

        private void Kind(JsonElement e, string path, JsonValueKind kind)
        {
            if (e.ValueKind != kind)
                throw Fail(path, $"must be {Describe(kind)}, not {Describe(e.ValueKind)}");
        }

        private static string Describe(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            _ => "null",
        };

        private void Keys(JsonElement e, string path, string[] allowed)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail($"{path}.{p.Name}", "unknown key; expected one of " + string.Join(", ", allowed));
            }
        }

        private string String(JsonElement e, string path)
        {
            Kind(e, path, JsonValueKind.String);
            return e.GetString()!;
        }

        private float Number(JsonElement e, string key, string path, float fallback)
        {
            if (!e.TryGetProperty(key, out var v))
                return fallback;
            return Number(v, $"{path}.{key}");
        }

        private float Number(JsonElement v, string path)
        {
            Kind(v, path, JsonValueKind.Number);
            var f = v.GetSingle();
            if (!float.IsFinite(f))
                throw Fail(path, "must be a finite number");
            return f;
        }

        private int Int(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
                throw Fail(path, "must be a whole number");
            return i;
        }

        private float[] Numbers(JsonElement v, string path)
        {
            Kind(v, path, JsonValueKind.Array);
            var result = new float[v.GetArrayLength()];
            var i = 0;
            foreach (var n in v.EnumerateArray())
            {
                result[i] = Number(n, $"{path}[{i}]");
                i++;
            }
            return result;
        }

        private Color Colour(JsonElement v, string path)
        {
            var text = String(v, path);
            if ((text.Length == 6 || text.Length == 8) && uint.TryParse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                if (text.Length == 6)
                    rgba = (rgba << 8) | 0xFF;
                return new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }
            throw Fail(path, $"\"{text}\" is not a colour; colours are hex \"rrggbbaa\" or \"rrggbb\"");
        }
    }
}
