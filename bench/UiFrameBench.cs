using System.Numerics;
using Pesk.Engine.Backend.Null;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;

namespace Pesk.Bench;

/// <summary>
/// One frame of <see cref="UiFrameScene"/> (event system, layout, draw-list build) against a plain
/// loop that walks the same objects and writes their quads into a preallocated array.
/// </summary>
public sealed class UiFrameBench : IBenchmark
{
    public string Name => "uiframe";

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        var scene = new UiFrameScene();
        for (var i = 0; i < 50; i++)
            scene.Tick();

        var rt = scene.Runtime;
        var graphics = new List<Graphic>();
        foreach (var root in rt.Roots)
            Collect(root.Transform, graphics);
        var cameras = new[] { Camera.AllCamerasOf(rt)[0], Camera.AllCamerasOf(rt)[1] };
        var sprites = scene.Sprites.ToArray();
        var commands = new DrawCommand[sprites.Length * cameras.Length + graphics.Count * 9];

        const int frames = 100;
        var best = Measure.BestNanosecondsInterleaved(
        [
            () =>
            {
                for (var f = 0; f < frames; f++)
                    scene.Tick();
            },
            () =>
            {
                for (var f = 0; f < frames; f++)
                    PlainFrame(cameras, sprites, graphics, commands);
            },
        ]);
        var engineNs = best[0] / frames;
        var plainNs = best[1] / frames;

        // Per-stage allocations point at the stage that regressed.
        var list = new DrawList(0, 0);
        for (var i = 0; i < 3; i++)
            DrawListBuilder.Build(rt, list);
        var build = Measure.AllocatedBytes(() => DrawListBuilder.Build(rt, list));
        var hits = new List<RaycastResult>();
        var es = EventSystem.For(rt)!;
        es.RaycastAll(new Vector2(300, 50), hits);
        var raycast = Measure.AllocatedBytes(() =>
        {
            hits.Clear();
            es.RaycastAll(new Vector2(300, 50), hits);
        });
        var allocated = Measure.AllocatedBytes(() =>
        {
            for (var f = 0; f < frames; f++)
                scene.Tick();
        }) / frames;

        report.Figure("engine_frame", engineNs / 1000, "us");
        report.Figure("plain_frame", plainNs / 1000, "us");
        report.Figure("commands", ((HeadlessBackend)scene.Backend).LastDrawList!.Passes.Sum(p => p.Commands.Count), "commands");
        report.Figure("allocated_build", build, "bytes");
        report.Figure("allocated_raycast", raycast, "bytes");
        report.Figure("allocated_per_frame", allocated, "bytes");
        report.Ratio(plainNs / engineNs, 0.5);
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (c is Graphic g)
                into.Add(g);
        }
        foreach (var child in t.Children)
            Collect(child, into);
    }

    /// <summary>Each sprite's corners through each camera and each graphic's rectangle through its transform.</summary>
    private static int PlainFrame(Camera[] cameras, SpriteRenderer[] sprites, List<Graphic> graphics, DrawCommand[] into)
    {
        var n = 0;
        foreach (var cam in cameras)
        {
            var view = cam.WorldToCameraMatrix;
            var vp = cam.PixelRect;
            var half = new Vector2(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize);
            foreach (var s in sprites)
            {
                var m = s.Transform.LocalToWorld * view;
                var b = s.LocalBounds;
                into[n++] = new DrawCommand
                {
                    Kind = DrawCommandKind.Quad,
                    Texture = s.Sprite!.Texture,
                    P0 = Project(new Vector3(b.XMin, b.YMin, 0), m, half, vp),
                    P1 = Project(new Vector3(b.XMin, b.YMax, 0), m, half, vp),
                    P2 = Project(new Vector3(b.XMax, b.YMax, 0), m, half, vp),
                    P3 = Project(new Vector3(b.XMax, b.YMin, 0), m, half, vp),
                    C0 = s.Color,
                    C1 = s.Color,
                    C2 = s.Color,
                    C3 = s.Color,
                    Source = s,
                };
            }
        }
        foreach (var g in graphics)
        {
            var m = g.Transform.LocalToWorld;
            var r = g.RectTransform!.Rect;
            into[n++] = new DrawCommand
            {
                Kind = DrawCommandKind.Quad,
                Texture = g.MainTexture,
                P0 = Xy(new Vector3(r.XMin, r.YMin, 0), m),
                P1 = Xy(new Vector3(r.XMin, r.YMax, 0), m),
                P2 = Xy(new Vector3(r.XMax, r.YMax, 0), m),
                P3 = Xy(new Vector3(r.XMax, r.YMin, 0), m),
                C0 = g.Color,
                C1 = g.Color,
                C2 = g.Color,
                C3 = g.Color,
                Source = g,
            };
        }
        return n;
    }

    private static Vector2 Project(Vector3 local, Matrix4x4 toCamera, Vector2 half, Rect vp)
    {
        var p = Vector3.Transform(local, toCamera);
        var ndc = new Vector2(p.X / half.X, p.Y / half.Y);
        return new Vector2(vp.X + (ndc.X + 1) / 2 * vp.Width, vp.Y + (ndc.Y + 1) / 2 * vp.Height);
    }

    private static Vector2 Xy(Vector3 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(local, m);
        return new Vector2(p.X, p.Y);
    }
}
