using System.Numerics;
using System.Text.Json;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;

namespace Pesk.Bench;

/// <summary>
/// The skeleton benchmark's reference: the plain way to pose many copies of one skeleton file's
/// looping animation and write their vertices. The file is read once into flat arrays (bone setup
/// values, one key array per keyed channel, the deform keys, attachment corners and mesh weights
/// already in bone space); a frame then, per copy, samples every channel (the same key search and
/// Bezier solution), computes every bone's world matrix (the same maths, inheritance included),
/// and writes each attachment's vertices through the copy's map to pixels into one vertex array:
/// no components, no state machine, no mixing, no sorting, no culling, no draw commands.
/// </summary>
public sealed class FlatSkeletons
{
    private const string Animation = "swim";

    private readonly int _bones;
    private readonly int[] _parent;
    private readonly int[] _inherit;
    private readonly float[] _setup;
    private readonly Channel[] _channels;
    private readonly float _duration;
    private readonly Channel _deform;
    private readonly float[][] _deformFrames;
    private readonly Part[] _parts;
    private readonly int _vertexCount;
    private readonly float[] _time;
    private readonly Matrix3x2[] _map;
    private readonly float[] _local;
    private readonly float[] _world;
    private readonly float[] _deformed;
    private readonly MeshVertex[] _out;

    private sealed class Channel
    {
        public int Bone, Kind, Stride;
        public float[] Times = [];
        public float[] Values = [];
        public int[] Curves = [];
        public float[] Bezier = [];
    }

    private sealed class Part
    {
        public int Bone;
        public bool Mesh;
        public float[] Corners = [];
        public Vector2[] Uvs = [];
        public int[] Bones = [];
        public float[] Weights = [];
        public int[] Starts = [];
        public int[] Triangles = [];
        public bool Deformed;
    }

    public FlatSkeletons(string json, Dictionary<string, Sprite> regions, int count)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var bones = root.GetProperty("bones").EnumerateArray().ToArray();
        _bones = bones.Length;
        var index = new Dictionary<string, int>();
        _parent = new int[_bones];
        _inherit = new int[_bones];
        _setup = new float[_bones * 7];
        for (var b = 0; b < _bones; b++)
        {
            var e = bones[b];
            index[e.GetProperty("name").GetString()!] = b;
            _parent[b] = e.TryGetProperty("parent", out var p) ? index[p.GetString()!] : -1;
            _inherit[b] = e.TryGetProperty("inherit", out var inh) ? inh.GetString() switch { "onlyTranslation" => 1, "noRotation" => 2, "noScale" => 3, _ => 0 } : 0;
            ReadOnlySpan<string> keys = ["x", "y", "rotation", "scaleX", "scaleY", "shearX", "shearY"];
            for (var k = 0; k < 7; k++)
                _setup[b * 7 + k] = e.TryGetProperty(keys[k], out var v) ? v.GetSingle() : k is 3 or 4 ? 1 : 0;
        }

        var slotBones = new Dictionary<string, int>();
        var order = new List<(string Slot, string Attachment)>();
        foreach (var s in root.GetProperty("slots").EnumerateArray())
        {
            slotBones[s.GetProperty("name").GetString()!] = index[s.GetProperty("bone").GetString()!];
            order.Add((s.GetProperty("name").GetString()!, s.GetProperty("attachment").GetString()!));
        }
        var skin = root.GetProperty("skins").GetProperty("default");
        var parts = new List<Part>();
        var indices = new List<int>();
        foreach (var (slot, name) in order)
        {
            var a = skin.GetProperty(slot).GetProperty(name);
            var region = regions[a.GetProperty("region").GetString()!];
            var (u0, v0, u1, v1) = (region.Rect.X / region.Texture.Width, region.Rect.Y / region.Texture.Height,
                (region.Rect.X + region.Rect.Width) / region.Texture.Width, (region.Rect.Y + region.Rect.Height) / region.Texture.Height);
            var part = new Part { Bone = slotBones[slot] };
            var first = _vertexCount;
            if (a.TryGetProperty("type", out var t) && t.GetString() == "mesh")
            {
                part.Mesh = true;
                part.Deformed = true;
                var uvs = a.GetProperty("uvs").EnumerateArray().Select(e => e.GetSingle()).ToArray();
                part.Uvs = new Vector2[uvs.Length / 2];
                for (var i = 0; i < part.Uvs.Length; i++)
                    part.Uvs[i] = new Vector2(u0 + uvs[2 * i] * (u1 - u0), v0 + uvs[2 * i + 1] * (v1 - v0));
                part.Triangles = a.GetProperty("triangles").EnumerateArray().Select(e => e.GetInt32()).ToArray();
                var b = new List<int>();
                var w = new List<float>();
                var starts = new List<int>();
                foreach (var vertex in a.GetProperty("weights").EnumerateArray())
                {
                    starts.Add(b.Count);
                    foreach (var inf in vertex.EnumerateArray())
                    {
                        b.Add(index[inf.GetProperty("bone").GetString()!]);
                        w.Add(inf.GetProperty("x").GetSingle());
                        w.Add(inf.GetProperty("y").GetSingle());
                        w.Add(inf.GetProperty("weight").GetSingle());
                    }
                }
                starts.Add(b.Count);
                (part.Bones, part.Weights, part.Starts) = (b.ToArray(), w.ToArray(), starts.ToArray());
                foreach (var k in part.Triangles)
                    indices.Add(first + k);
                _vertexCount += part.Uvs.Length;
            }
            else
            {
                float F(string key, float d) => a.TryGetProperty(key, out var v) ? v.GetSingle() : d;
                float x = F("x", 0), y = F("y", 0), rot = F("rotation", 0), sx = F("scaleX", 1), sy = F("scaleY", 1);
                float hw = F("width", region.Rect.Width) / 2 * sx, hh = F("height", region.Rect.Height) / 2 * sy;
                float cos = MathF.Cos(rot * MathUtil.Deg2Rad), sin = MathF.Sin(rot * MathUtil.Deg2Rad);
                ReadOnlySpan<float> cx = [-hw, -hw, hw, hw];
                ReadOnlySpan<float> cy = [-hh, hh, hh, -hh];
                part.Corners = new float[8];
                for (var i = 0; i < 4; i++)
                {
                    part.Corners[2 * i] = x + cx[i] * cos - cy[i] * sin;
                    part.Corners[2 * i + 1] = y + cx[i] * sin + cy[i] * cos;
                }
                part.Uvs = [new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1)];
                foreach (var k in (ReadOnlySpan<int>)[0, 1, 2, 2, 3, 0])
                    indices.Add(first + k);
                _vertexCount += 4;
            }
            parts.Add(part);
        }
        _parts = parts.ToArray();
        Indices = indices.ToArray();

        var anim = root.GetProperty("animations").GetProperty(Animation);
        var channels = new List<Channel>();
        foreach (var bone in anim.GetProperty("bones").EnumerateObject())
        {
            foreach (var timeline in bone.Value.EnumerateObject())
            {
                var kind = timeline.Name switch { "rotate" => 0, "translate" => 1, "scale" => 2, _ => 3 };
                var c = Keys(timeline.Value, kind == 0 ? 1 : 2, (key, into) =>
                {
                    if (kind == 0)
                    {
                        into[0] = key.TryGetProperty("angle", out var v) ? v.GetSingle() : 0;
                        return;
                    }
                    into[0] = key.TryGetProperty("x", out var x) ? x.GetSingle() : kind == 2 ? 1 : 0;
                    into[1] = key.TryGetProperty("y", out var y) ? y.GetSingle() : kind == 2 ? 1 : 0;
                });
                c.Bone = index[bone.Name];
                c.Kind = kind;
                channels.Add(c);
            }
        }
        _channels = channels.ToArray();
        var mesh = _parts.First(p => p.Mesh);
        var deformLength = mesh.Bones.Length * 2;
        var deformKeys = anim.GetProperty("deform").GetProperty("default").GetProperty("body").GetProperty("body");
        _deform = Keys(deformKeys, 0, (_, _) => { });
        _deformFrames = deformKeys.EnumerateArray().Select(k =>
        {
            var values = new float[deformLength];
            if (k.TryGetProperty("vertices", out var v))
            {
                var offset = k.TryGetProperty("offset", out var o) ? o.GetInt32() : 0;
                foreach (var n in v.EnumerateArray())
                    values[offset++] = n.GetSingle();
            }
            return values;
        }).ToArray();
        _duration = Math.Max(_channels.Max(c => c.Times[^1]), _deform.Times[^1]);

        _time = new float[count];
        _map = new Matrix3x2[count];
        _local = new float[_bones * 7];
        _world = new float[_bones * 6];
        _deformed = new float[deformLength];
        _out = new MeshVertex[count * _vertexCount];
    }

    /// <summary>The triangles of one copy, three indices each (the same for every copy).</summary>
    public int[] Indices { get; }

    public ReadOnlySpan<MeshVertex> Vertices(int copy) => _out.AsSpan(copy * _vertexCount, _vertexCount);

    public void Place(int copy, float time, Matrix3x2 toPixels)
    {
        _time[copy] = time;
        _map[copy] = toPixels;
    }

    public void Frame(float dt)
    {
        for (var i = 0; i < _time.Length; i++)
        {
            _time[i] += dt;
            var t = _time[i] % _duration;
            Pose(t);
            World();
            Write(_map[i], _out.AsSpan(i * _vertexCount, _vertexCount));
        }
    }

    private void Pose(float t)
    {
        _setup.CopyTo(_local, 0);
        foreach (var c in _channels)
        {
            var (frame, percent) = Locate(c, t);
            var i = frame * c.Stride;
            var v0 = c.Values[i];
            var a = percent == 0 ? v0 : v0 + (c.Values[i + c.Stride] - v0) * percent;
            var b = 0f;
            if (c.Stride == 2)
            {
                var w0 = c.Values[i + 1];
                b = percent == 0 ? w0 : w0 + (c.Values[i + 3] - w0) * percent;
            }
            var o = c.Bone * 7;
            switch (c.Kind)
            {
                case 0:
                    _local[o + 2] = _setup[o + 2] + a;
                    break;
                case 1:
                    _local[o] = _setup[o] + a;
                    _local[o + 1] = _setup[o + 1] + b;
                    break;
                case 2:
                    _local[o + 3] = _setup[o + 3] * a;
                    _local[o + 4] = _setup[o + 4] * b;
                    break;
                default:
                    _local[o + 5] = _setup[o + 5] + a;
                    _local[o + 6] = _setup[o + 6] + b;
                    break;
            }
        }
        var (df, dp) = Locate(_deform, t);
        var from = _deformFrames[df];
        var to = dp == 0 ? from : _deformFrames[df + 1];
        for (var k = 0; k < _deformed.Length; k++)
            _deformed[k] = from[k] + (to[k] - from[k]) * dp;
    }

    private void World()
    {
        var l = _local;
        var w = _world;
        for (var b = 0; b < _bones; b++)
        {
            var o = b * 7;
            float x = l[o], y = l[o + 1], rot = l[o + 2], sx = l[o + 3], sy = l[o + 4];
            var rx = (rot + l[o + 5]) * MathUtil.Deg2Rad;
            var ry = (rot + 90 + l[o + 6]) * MathUtil.Deg2Rad;
            float la = MathF.Cos(rx) * sx, lb = MathF.Cos(ry) * sy, lc = MathF.Sin(rx) * sx, ld = MathF.Sin(ry) * sy;
            var q = b * 6;
            var p = _parent[b];
            if (p < 0)
            {
                (w[q], w[q + 1], w[q + 2], w[q + 3], w[q + 4], w[q + 5]) = (la, lb, lc, ld, x, y);
                continue;
            }
            var r = p * 6;
            float pa = w[r], pb = w[r + 1], pc = w[r + 2], pd = w[r + 3];
            w[q + 4] = pa * x + pb * y + w[r + 4];
            w[q + 5] = pc * x + pd * y + w[r + 5];
            if (_inherit[b] == 3)
            {
                // No scale: the parent's axes at unit length, its reflection kept.
                var len = MathF.Sqrt(pa * pa + pc * pc);
                var flip = pa * pd - pb * pc < 0 ? -1f : 1f;
                pa /= len;
                pc /= len;
                pb = -pc * flip;
                pd = pa * flip;
            }
            w[q] = pa * la + pb * lc;
            w[q + 1] = pa * lb + pb * ld;
            w[q + 2] = pc * la + pd * lc;
            w[q + 3] = pc * lb + pd * ld;
        }
    }

    private void Write(Matrix3x2 map, Span<MeshVertex> into)
    {
        var w = _world;
        var n = 0;
        foreach (var part in _parts)
        {
            if (!part.Mesh)
            {
                var q = part.Bone * 6;
                float a = w[q], b = w[q + 1], c = w[q + 2], d = w[q + 3], wx = w[q + 4], wy = w[q + 5];
                var k = part.Corners;
                for (var i = 0; i < 4; i++)
                {
                    float x = k[2 * i], y = k[2 * i + 1];
                    into[n++] = new MeshVertex(Vector2.Transform(new Vector2(a * x + b * y + wx, c * x + d * y + wy), map), part.Uvs[i], Color.White);
                }
                continue;
            }
            var weights = part.Weights;
            for (var v = 0; v < part.Uvs.Length; v++)
            {
                float px = 0, py = 0;
                for (var j = part.Starts[v]; j < part.Starts[v + 1]; j++)
                {
                    var q = part.Bones[j] * 6;
                    float x = weights[3 * j] + _deformed[2 * j], y = weights[3 * j + 1] + _deformed[2 * j + 1], wt = weights[3 * j + 2];
                    px += (w[q] * x + w[q + 1] * y + w[q + 4]) * wt;
                    py += (w[q + 2] * x + w[q + 3] * y + w[q + 5]) * wt;
                }
                into[n++] = new MeshVertex(Vector2.Transform(new Vector2(px, py), map), part.Uvs[v], Color.White);
            }
        }
    }

    private static Channel Keys(JsonElement keys, int stride, Action<JsonElement, float[]> values)
    {
        var list = keys.EnumerateArray().ToArray();
        var c = new Channel
        {
            Stride = stride,
            Times = new float[list.Length],
            Values = new float[list.Length * stride],
            Curves = new int[list.Length],
            Bezier = new float[list.Length * 4],
        };
        var scratch = new float[2];
        for (var i = 0; i < list.Length; i++)
        {
            var key = list[i];
            c.Times[i] = key.TryGetProperty("time", out var t) ? t.GetSingle() : 0;
            values(key, scratch);
            for (var s = 0; s < stride; s++)
                c.Values[i * stride + s] = scratch[s];
            if (!key.TryGetProperty("curve", out var curve))
                continue;
            if (curve.ValueKind == JsonValueKind.String)
            {
                c.Curves[i] = curve.GetString() == "stepped" ? 1 : 0;
                continue;
            }
            c.Curves[i] = 2;
            var k = 0;
            foreach (var n in curve.EnumerateArray())
                c.Bezier[i * 4 + k++] = n.GetSingle();
        }
        return c;
    }

    private static (int Frame, float Percent) Locate(Channel c, float time)
    {
        var times = c.Times;
        var last = times.Length - 1;
        if (time <= times[0])
            return (0, 0);
        if (time >= times[last])
            return (last, 0);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        var span = times[lo + 1] - times[lo];
        var x = span > 0 ? (time - times[lo]) / span : 1;
        return c.Curves[lo] switch
        {
            1 => (lo, 0),
            2 => (lo, Bezier(c.Bezier[lo * 4], c.Bezier[lo * 4 + 1], c.Bezier[lo * 4 + 2], c.Bezier[lo * 4 + 3], x)),
            _ => (lo, x),
        };
    }

    // y of the curve (0,0) (x1,y1) (x2,y2) (1,1) where its x is x: Newton steps kept in a bracket.
    private static float Bezier(float x1, float y1, float x2, float y2, float x)
    {
        if (x <= 0)
            return 0;
        if (x >= 1)
            return 1;
        float lo = 0, hi = 1, t = x;
        for (var i = 0; i < 24; i++)
        {
            var fx = Point(x1, x2, t) - x;
            if (MathF.Abs(fx) < 1e-6f)
                break;
            if (fx > 0)
                hi = t;
            else
                lo = t;
            var u = 1 - t;
            var slope = 3 * u * u * x1 + 6 * u * t * (x2 - x1) + 3 * t * t * (1 - x2);
            var next = slope > 1e-6f ? t - fx / slope : (lo + hi) / 2;
            t = next > lo && next < hi ? next : (lo + hi) / 2;
        }
        return Point(y1, y2, t);
    }

    private static float Point(float c1, float c2, float t)
    {
        var u = 1 - t;
        return 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t;
    }
}
