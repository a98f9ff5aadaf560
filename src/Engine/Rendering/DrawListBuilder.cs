using System.Numerics;

namespace Pesk.Engine;

/// <summary>
/// Turns the scene into a draw list: cameras in depth order (render-texture cameras first),
/// each with the renderers of its layers and its camera canvases sorted by sorting layer,
/// order, render queue and distance; then the overlay canvases by sorting layer and order,
/// each canvas in hierarchy order.
/// </summary>
public static class DrawListBuilder
{
    private readonly record struct Item(Renderer? Renderer, UiBatch? Batch, bool Opaque, int Layer, int Order, int Queue, float Distance, int Index);

    public static DrawList Build(Runtime runtime)
    {
        var list = new DrawList(runtime.ScreenWidth, runtime.ScreenHeight);
        var renderers = new List<Renderer>();
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsAlive && roots[i].ActiveInHierarchy)
                CollectRenderers(roots[i].Transform, renderers);
        }
        foreach (var r in renderers)
            r.IsVisible = false;
        var batches = UiCollector.Collect(runtime);

        var registry = CameraRegistry.For(runtime);
        var cameras = new List<Camera>();
        foreach (var c in registry.Cameras)
        {
            if (c.IsAlive && c.IsActiveAndEnabled)
                cameras.Add(c);
        }
        foreach (var c in registry.Requested)
        {
            if (c.IsAlive && !cameras.Contains(c))
                cameras.Add(c);
        }
        registry.Requested.Clear();
        var order = cameras.Select((c, i) => (c, i)).ToList();
        order.Sort(static (a, b) =>
        {
            var ta = a.c.TargetTexture is null ? 1 : 0;
            var tb = b.c.TargetTexture is null ? 1 : 0;
            var k = ta.CompareTo(tb);
            if (k != 0)
                return k;
            k = a.c.Depth.CompareTo(b.c.Depth);
            return k != 0 ? k : a.i.CompareTo(b.i);
        });

        var screenCleared = false;
        foreach (var (camera, _) in order)
        {
            var pass = new DrawPass(camera.TargetTexture, camera.PixelRect, camera)
            {
                ClearColor = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox,
                Background = camera.BackgroundColor,
            };
            if (camera.TargetTexture is null)
            {
                if (!screenCleared && !pass.ClearColor)
                {
                    pass.ClearColor = true;
                    pass.Background = Color.Black;
                }
                screenCleared = true;
            }
            else
            {
                camera.TargetTexture.IsCreated = true;
            }
            list.Passes.Add(pass);
            DrawCamera(camera, pass, renderers, batches);
        }

        var overlay = new DrawPass(null, new Rect(0, 0, runtime.ScreenWidth, runtime.ScreenHeight), null)
        {
            ClearColor = !screenCleared,
            Background = Color.Black,
        };
        foreach (var batch in UiCollector.SortOverlay(batches))
            EmitBatch(batch, overlay);
        if (overlay.Commands.Count > 0 || overlay.ClearColor)
            list.Passes.Add(overlay);
        return list;
    }

    private static void CollectRenderers(Transform t, List<Renderer> into)
    {
        var comps = t.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Renderer { Enabled: true } r && r.IsAlive)
                into.Add(r);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveInHierarchy)
                CollectRenderers(children[i], into);
        }
    }

    /// <summary>The enabled renderers of the scene that pass <paramref name="filter"/>, in hierarchy order.</summary>
    internal static List<Renderer> Renderers(Runtime runtime, Func<Renderer, bool> filter)
    {
        var renderers = new List<Renderer>();
        foreach (var root in runtime.Roots)
        {
            if (root.IsAlive && root.ActiveInHierarchy)
                CollectRenderers(root.Transform, renderers);
        }
        renderers.RemoveAll(r => !filter(r));
        return renderers;
    }

    /// <summary><paramref name="renderers"/> that <paramref name="camera"/> draws, in its drawing order.</summary>
    internal static List<Renderer> InDrawOrder(Camera camera, List<Renderer> renderers) =>
        SortedItems(camera, renderers, new List<UiBatch>()).Select(static i => i.Renderer!).ToList();

    private static void DrawCamera(Camera camera, DrawPass pass, List<Renderer> renderers, List<UiBatch> batches)
    {
        var items = SortedItems(camera, renderers, batches);
        var ctx = new DrawContext(camera, pass);
        foreach (var item in items)
        {
            if (item.Renderer is { } r)
            {
                ctx.Current = r;
                try
                {
                    r.Draw(ctx);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
            else if (item.Batch is { } b)
            {
                EmitBatch(b, pass);
            }
        }
        ctx.Current = null;
    }

    private static List<Item> SortedItems(Camera camera, List<Renderer> renderers, List<UiBatch> batches)
    {
        var items = new List<Item>();
        var view = camera.WorldToCameraMatrix;
        var mask = camera.CullingMask;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var layer = r.SceneObject.Layer;
            if (layer is >= 0 and < 32 && (mask & (1 << layer)) == 0)
                continue;
            var queue = r.RenderQueue;
            var z = Vector3.Transform(r.SortingPosition, view).Z;
            items.Add(new Item(r, null, queue <= Material.OpaqueQueueLimit, SortingLayer.GetLayerValueFromName(r.SortingLayerName), r.SortingOrder, queue, z, i));
        }
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Camera == camera)
                items.Add(new Item(null, b, false, b.LayerValue, b.Order, Material.TransparentQueue, b.Canvas.RootCanvas.PlaneDistance, renderers.Count + i));
        }
        items.Sort(static (a, b) =>
        {
            var c = b.Opaque.CompareTo(a.Opaque);
            if (c != 0)
                return c;
            c = a.Layer.CompareTo(b.Layer);
            if (c != 0)
                return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0)
                return c;
            c = a.Queue.CompareTo(b.Queue);
            if (c != 0)
                return c;
            c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        return items;
    }

    /// <summary>Adds the graphics of a canvas batch; UI world space is the pass's pixel space.</summary>
    private static void EmitBatch(UiBatch batch, DrawPass pass)
    {
        foreach (var item in batch.Items)
        {
            if (item.Hidden)
                continue;
            var g = item.Graphic;
            UiMesh mesh;
            try
            {
                mesh = g.BuildMesh();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                continue;
            }
            if (mesh.Quads.Count == 0 && mesh.TextRuns.Count == 0)
                continue;
            var m = g.SceneObject.Transform.LocalToWorld;
            var tint = g.CurrentTint;
            var alpha = item.Alpha;
            var texture = g.MainTexture;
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
                    C0 = Shade(q.C0, tint, alpha),
                    C1 = Shade(q.C1, tint, alpha),
                    C2 = Shade(q.C2, tint, alpha),
                    C3 = Shade(q.C3, tint, alpha),
                    Material = g.Material,
                    Clip = item.Clip,
                    Source = g,
                };
                if (cmd.C0.A <= 0 && cmd.C1.A <= 0 && cmd.C2.A <= 0 && cmd.C3.A <= 0)
                    continue;
                if (!DrawContext.Overlaps(cmd.Bounds, item.Clip ?? pass.Viewport))
                    continue;
                pass.Commands.Add(cmd);
            }
            if (mesh.TextRuns.Count == 0)
                continue;
            var axis = Vector2.Normalize(new Vector2(m.M11, m.M12)) is var a && float.IsFinite(a.X) ? a : Vector2.UnitX;
            var scale = new Vector2(m.M11, m.M12).Length();
            var rotation = MathF.Atan2(axis.Y, axis.X) * MathUtil.Rad2Deg;
            foreach (var run in mesh.TextRuns)
            {
                var color = Shade(run.Color, tint, alpha);
                if (color.A <= 0 || run.Text.Length == 0)
                    continue;
                var origin = Xy(run.Origin, m);
                var text = new TextRun(run.Text, run.Font, run.FontSize * scale, color, origin, rotation, run.Bold, run.Italic);
                pass.Commands.Add(new DrawCommand
                {
                    Kind = DrawCommandKind.Text,
                    Text = text,
                    P0 = origin,
                    P1 = origin,
                    P2 = origin,
                    P3 = origin,
                    C0 = color,
                    C1 = color,
                    C2 = color,
                    C3 = color,
                    Material = g.Material,
                    Clip = item.Clip,
                    Source = g,
                });
            }
        }
    }

    private static Vector2 Xy(Vector2 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(p.X, p.Y);
    }

    private static Color Shade(Color c, Color tint, float alpha) =>
        new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);
}
