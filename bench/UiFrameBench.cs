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
/// loop doing the frame's work over the same objects kept in arrays: it finds the topmost raycast
/// target under the pointer, culls each camera's sprites by its mask and sorts them by sorting
/// layer, order and distance, and writes the same commands into a preallocated array: each
/// graphic's geometry from the engine's mesh builders (the same quads and text runs), moved to
/// the screen and tinted, with the scroll list's rows clipped to its viewport.
/// </summary>
public sealed class UiFrameBench : IBenchmark
{
    public string Name => "uiframe";

    public void Run(BenchReport report)
    {
        EngineLog.ConsoleOutput = false;
        var scene = new UiFrameScene();
        Measure.WarmUp(() => scene.Tick());

        var rt = scene.Runtime;
        var plain = new PlainScene(rt, scene.Sprites.ToArray());
        Measure.WarmUp(plain.Frame);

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
                    plain.Frame();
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
        report.Figure("plain_commands", plain.Count, "commands");
        report.Figure("allocated_build", build, "bytes");
        report.Figure("allocated_raycast", raycast, "bytes");
        report.Figure("allocated_per_frame", allocated, "bytes");
        report.Ratio(plainNs / engineNs, 0.6);
    }

    /// <summary>The scene in arrays, and the plain frame over them.</summary>
    private sealed class PlainScene
    {
        private readonly Camera[] _cameras;
        private readonly SpriteRenderer[] _sprites;
        private readonly int[] _sortingLayers;
        private readonly Graphic[] _graphics;
        private readonly RectTransform?[] _clips;
        private readonly (long Key, float Distance, int Index)[] _order;
        private readonly DrawCommand[] _commands = new DrawCommand[4096];
        private int _frame;

        public PlainScene(Runtime rt, SpriteRenderer[] sprites)
        {
            _cameras = [Camera.AllCamerasOf(rt)[0], Camera.AllCamerasOf(rt)[1]];
            _sprites = sprites;
            _sortingLayers = sprites.Select(s => SortingLayer.GetLayerValueFromName(s.SortingLayerName)).ToArray();
            _order = new (long, float, int)[sprites.Length];
            var graphics = new List<Graphic>();
            var clips = new List<RectTransform?>();
            foreach (var root in rt.Roots)
                Collect(root.Transform, null, graphics, clips);
            _graphics = graphics.ToArray();
            _clips = clips.ToArray();
        }

        public int Count { get; private set; }

        public Graphic? Hovered { get; private set; }

        public void Frame()
        {
            // The pointer as the scene moves it.
            var f = _frame++;
            var pointer = new Vector2(20 + f * 37 % 1240, 20 + f * 23 % 680);
            Hovered = null;
            for (var i = _graphics.Length - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (g.RaycastTarget && ScreenRect(g.RectTransform!).Contains(pointer)
                    && (_clips[i] is not { } clip || ScreenRect(clip).Contains(pointer)))
                {
                    Hovered = g;
                    break;
                }
            }

            var n = 0;
            foreach (var cam in _cameras)
            {
                var view = cam.WorldToCameraMatrix;
                var vp = cam.PixelRect;
                var half = new Vector2(cam.OrthographicSize * cam.Aspect, cam.OrthographicSize);
                var mask = cam.CullingMask;
                var count = 0;
                for (var i = 0; i < _sprites.Length; i++)
                {
                    var s = _sprites[i];
                    if ((mask & (1 << s.SceneObject.Layer)) == 0)
                        continue;
                    var key = ((long)_sortingLayers[i] << 32) | (uint)(s.SortingOrder + int.MinValue);
                    _order[count++] = (key, -Vector3.Transform(s.Transform.Position, view).Z, i);
                }
                Array.Sort(_order, 0, count);
                for (var k = 0; k < count; k++)
                {
                    var s = _sprites[_order[k].Index];
                    var m = s.Transform.LocalToWorld * view;
                    var b = s.LocalBounds;
                    var sprite = s.Sprite!;
                    var tw = (float)sprite.Texture.Width;
                    var th = (float)sprite.Texture.Height;
                    var uv = new Rect(sprite.Rect.X / tw, sprite.Rect.Y / th, sprite.Rect.Width / tw, sprite.Rect.Height / th);
                    _commands[n++] = new DrawCommand
                    {
                        Kind = DrawCommandKind.Quad,
                        Texture = s.Sprite!.Texture,
                        P0 = Project(new Vector3(b.XMin, b.YMin, 0), m, half, vp),
                        P1 = Project(new Vector3(b.XMin, b.YMax, 0), m, half, vp),
                        P2 = Project(new Vector3(b.XMax, b.YMax, 0), m, half, vp),
                        P3 = Project(new Vector3(b.XMax, b.YMin, 0), m, half, vp),
                        Uv0 = new Vector2(uv.XMin, uv.YMax),
                        Uv1 = new Vector2(uv.XMin, uv.YMin),
                        Uv2 = new Vector2(uv.XMax, uv.YMin),
                        Uv3 = new Vector2(uv.XMax, uv.YMax),
                        C0 = s.Color,
                        C1 = s.Color,
                        C2 = s.Color,
                        C3 = s.Color,
                        Source = s,
                    };
                }
            }
            var screen = new Rect(0, 0, 1280, 720);
            for (var i = 0; i < _graphics.Length; i++)
            {
                var g = _graphics[i];
                var mesh = g.BuildMesh();
                var m = g.Transform.LocalToWorld;
                var tint = g.CurrentTint;
                var texture = g.MainTexture;
                Rect? clip = _clips[i] is { } c ? ScreenRect(c) : null;
                var within = clip ?? screen;
                foreach (var q in mesh.Quads)
                {
                    var cmd = new DrawCommand
                    {
                        Kind = DrawCommandKind.Quad,
                        Texture = texture,
                        P0 = Xy(q.P0, m),
                        P1 = Xy(q.P1, m),
                        P2 = Xy(q.P2, m),
                        P3 = Xy(q.P3, m),
                        Uv0 = q.Uv0,
                        Uv1 = q.Uv1,
                        Uv2 = q.Uv2,
                        Uv3 = q.Uv3,
                        C0 = q.C0 * tint,
                        C1 = q.C1 * tint,
                        C2 = q.C2 * tint,
                        C3 = q.C3 * tint,
                        Clip = clip,
                        Source = g,
                    };
                    if (cmd.C0.A <= 0 && cmd.C1.A <= 0 && cmd.C2.A <= 0 && cmd.C3.A <= 0 || !Overlaps(cmd.Bounds, within))
                        continue;
                    _commands[n++] = cmd;
                }
                foreach (var run in mesh.TextRuns)
                {
                    var color = run.Color * tint;
                    if (color.A <= 0 || run.Text.Length == 0)
                        continue;
                    var origin = Xy(run.Origin, m);
                    _commands[n++] = new DrawCommand
                    {
                        Kind = DrawCommandKind.Text,
                        P0 = origin,
                        P1 = origin,
                        P2 = origin,
                        P3 = origin,
                        C0 = color,
                        C1 = color,
                        C2 = color,
                        C3 = color,
                        Clip = clip,
                        Source = g,
                    };
                }
            }
            Count = n;
        }

        private readonly Vector3[] _corners = new Vector3[4];

        private Rect ScreenRect(RectTransform t)
        {
            t.GetWorldCorners(_corners);
            return new Rect(_corners[0].X, _corners[0].Y, _corners[2].X - _corners[0].X, _corners[2].Y - _corners[0].Y);
        }

        private static bool Overlaps(Rect a, Rect b) =>
            a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

        /// <summary>The graphics of the canvases in hierarchy order, each with the mask that clips it.</summary>
        private static void Collect(Transform t, RectTransform? clip, List<Graphic> into, List<RectTransform?> clips)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is Graphic g)
                {
                    into.Add(g);
                    clips.Add(clip);
                }
            }
            if (t.SceneObject.GetComponent<RectMask2D>() is not null)
                clip = (RectTransform)t;
            foreach (var child in t.Children)
                Collect(child, clip, into, clips);
        }
    }

    private static Vector2 Project(Vector3 local, Matrix4x4 toCamera, Vector2 half, Rect vp)
    {
        var p = Vector3.Transform(local, toCamera);
        var ndc = new Vector2(p.X / half.X, p.Y / half.Y);
        return new Vector2(vp.X + (ndc.X + 1) / 2 * vp.Width, vp.Y + (ndc.Y + 1) / 2 * vp.Height);
    }

    private static Vector2 Xy(Vector2 local, Matrix4x4 m) => Xy(new Vector3(local, 0), m);

    private static Vector2 Xy(Vector3 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(local, m);
        return new Vector2(p.X, p.Y);
    }
}
