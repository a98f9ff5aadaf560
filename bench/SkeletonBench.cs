using System.Numerics;
using System.Text.Json;
using Pesk.Engine.Assets;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.Skeletal;

namespace Pesk.Bench;

/// <summary>
/// 200 of the sample game's boss fish (content/arts/boss: 11 bones, 8 slots, a weighted and deformed
/// body mesh, Bezier keys) swimming in one frame: posed by their skeleton animations and turned into
/// the draw list, against <see cref="FlatSkeletons"/>, a plain loop over flat arrays that samples the
/// same keys, computes the same bone transforms and writes the same vertices. The two are checked to
/// give the same vertices before they are timed.
/// </summary>
public sealed class SkeletonBench : IBenchmark
{
    private const int Count = 200;
    private const float Scale = 0.25f;
    private const double Dt = 1.0 / 60;

    public string Name => "skeleton";

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        var folder = Path.Combine(RepoRoot(), "content", "arts", "boss");
        var json = File.ReadAllText(Path.Combine(folder, "boss.skeleton.json"));
        var texture = Texture2D.FromPng("boss_atlas", File.ReadAllBytes(Path.Combine(folder, "boss_atlas.png")));
        var regions = Regions(File.ReadAllText(Path.Combine(folder, "boss_atlas.sprite.json")), texture);
        var data = SkeletonJson.Read("boss", json, "boss.skeleton.json", n => regions.GetValueOrDefault(n));

        var backend = new HeadlessBackend(1280, 720) { CaptureDrawList = true };
        var rt = new Runtime(backend);
        var cam = rt.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 360;
        var anims = new SkeletonAnimation[Count];
        var positions = new Vector2[Count];
        var offsets = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            positions[i] = new Vector2(-560 + i % 20 * 59, -300 + i / 20 * 64);
            var anim = rt.CreateObject("boss" + i).AddComponent<SkeletonAnimation>();
            anim.Transform.Position = new Vector3(positions[i], 0);
            anim.Transform.LocalScale = new Vector3(Scale, Scale, 1);
            anim.SkeletonData = data;
            anim.Loop = true;
            anim.AnimationName = "swim";
            offsets[i] = i * 0.013f;
            anim.State!.GetCurrent(0)!.TrackTime = offsets[i];
            anims[i] = anim;
        }
        var flat = new FlatSkeletons(json, regions, Count);
        for (var i = 0; i < Count; i++)
            flat.Place(i, offsets[i], new Matrix3x2(Scale, 0, 0, Scale, 640 + positions[i].X, 360 + positions[i].Y));

        // Both at the same time: then the same vertices, or the reference is not doing the same work.
        for (var f = 0; f < 30; f++)
        {
            backend.Advance(Dt);
            rt.Tick(Dt);
            flat.Frame((float)Dt);
        }
        Check(backend.LastDrawList!, anims, flat);

        const int frames = 100;
        var best = Measure.BestNanosecondsInterleaved(
        [
            () =>
            {
                for (var f = 0; f < frames; f++)
                {
                    backend.Advance(Dt);
                    rt.Tick(Dt);
                }
            },
            () =>
            {
                for (var f = 0; f < frames; f++)
                    flat.Frame((float)Dt);
            },
        ], rounds: 15);
        var engineNs = best[0] / frames;
        var plainNs = best[1] / frames;
        var allocated = Measure.AllocatedBytes(() =>
        {
            backend.Advance(Dt);
            rt.Tick(Dt);
        });
        var triangles = backend.LastDrawList!.Commands.Where(c => c.Kind == DrawCommandKind.Mesh).Sum(c => c.Mesh!.TriangleCount);

        // Where the frame goes: posing (state, keys, bones) and building the draw list.
        var list = new DrawList(0, 0);
        var parts = Measure.BestNanosecondsInterleaved(
        [
            () =>
            {
                for (var f = 0; f < frames; f++)
                {
                    foreach (var a in anims)
                    {
                        a.State!.Update((float)Dt);
                        a.State.Apply(a.Skeleton!);
                        a.Skeleton!.UpdateWorldTransform();
                    }
                }
            },
            () =>
            {
                for (var f = 0; f < frames; f++)
                    DrawListBuilder.Build(rt, list);
            },
        ]);

        report.Figure("skeleton_frame", engineNs / 1000, "us");
        report.Figure("plain_frame", plainNs / 1000, "us");
        report.Figure("per_skeleton", engineNs / Count / 1000, "us");
        report.Figure("posing", parts[0] / frames / 1000, "us");
        report.Figure("draw_list", parts[1] / frames / 1000, "us");
        report.Figure("triangles_per_frame", triangles, "triangles");
        report.Figure("allocated_per_frame", allocated, "bytes");
        report.Ratio(plainNs / engineNs, 0.5);
    }

    private static void Check(DrawList list, SkeletonAnimation[] anims, FlatSkeletons flat)
    {
        foreach (var i in new[] { 0, 57, Count - 1 })
        {
            var ours = list.Commands.Where(c => c.Source == anims[i]).Select(c => c.Mesh!).ToList();
            if (ours.Count != 1)
                throw new InvalidOperationException($"skeleton {i} drew {ours.Count} meshes, expected one");
            var theirs = flat.Vertices(i);
            var v = ours[0].Vertices;
            if (v.Length != theirs.Length || !ours[0].Indices.SequenceEqual(flat.Indices))
                throw new InvalidOperationException($"skeleton {i}: {v.Length} vertices drawn, the reference wrote {theirs.Length}");
            for (var k = 0; k < v.Length; k++)
            {
                if (Vector2.Distance(v[k].Position, theirs[k].Position) > 0.01f || v[k].Uv != theirs[k].Uv || v[k].Color != theirs[k].Color)
                    throw new InvalidOperationException($"skeleton {i}, vertex {k}: drawn {v[k].Position} {v[k].Uv}, the reference wrote {theirs[k].Position} {theirs[k].Uv}");
            }
        }
    }

    private static Dictionary<string, Sprite> Regions(string sidecar, Texture2D texture)
    {
        using var doc = JsonDocument.Parse(sidecar);
        var result = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var r in doc.RootElement.GetProperty("regions").EnumerateObject())
        {
            var n = r.Value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            result[r.Name] = new Sprite(r.Name, texture, new Rect(n[0], n[1], n[2], n[3]), new Vector2(0.5f, 0.5f));
        }
        return result;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pesk.sln")))
                return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}
