// Engine/Rendering: cameras, renderers, materials' per-renderer properties, sorting layers, render
// textures and the draw list that a backend draws. Uses the engine's Core, Assets, Mathematics, UI
// (canvases go into the list) and Logging; no GPU.

using System.Numerics;
using System.Runtime.InteropServices;
using Pesk.Engine.Assets;
using Pesk.Engine.Core;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.UI;

namespace Pesk.Engine.Rendering;

/// <summary>
/// Turns the scene into a draw list: cameras in depth order (render-texture cameras first),
/// each with the renderers of its layers and its camera canvases sorted by sorting layer,
/// order, render queue and distance; then the overlay canvases by sorting layer and order,
/// each canvas in hierarchy order.
/// </summary>
public static class DrawListBuilder
{
    internal readonly record struct Item(Renderer? Renderer, UiBatch? Batch, bool Opaque, int Layer, int Order, int Queue, float Distance, int Index);

    /// <summary>A new draw list of the scene as it is now, built with buffers of its own and nothing kept from earlier frames.</summary>
    public static DrawList Build(Runtime runtime)
    {
        var list = new DrawList(runtime.ScreenWidth, runtime.ScreenHeight);
        Fill(runtime, list, new DrawListScratch());
        return list;
    }

    /// <summary>
    /// Rebuilds <paramref name="into"/> as the draw list of the scene as it is now, reusing its
    /// passes and command buffers and this runtime's sorting buffers: once they have grown, a
    /// frame allocates nothing.
    /// </summary>
    public static DrawList Build(Runtime runtime, DrawList into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var shared = DrawListScratch.For(runtime);
        // A renderer that builds a list while drawing gets buffers of its own.
        var scratch = shared.Busy ? new DrawListScratch() : shared;
        scratch.Busy = true;
        try
        {
            Fill(runtime, into, scratch);
        }
        finally
        {
            scratch.Busy = false;
        }
        return into;
    }

    private static void Fill(Runtime runtime, DrawList list, DrawListScratch scratch)
    {
        list.Reset(runtime.ScreenWidth, runtime.ScreenHeight);
        var renderers = scratch.Renderers;
        Renderers(runtime, renderers);
        for (var i = 0; i < renderers.Count; i++)
            renderers[i].IsVisible = false;
        UiCollector.Collect(runtime, scratch.Batches);
        var batches = scratch.Batches.Batches;

        var registry = CameraRegistry.For(runtime);
        var order = scratch.Cameras;
        order.Clear();
        var registered = registry.Cameras;
        for (var i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (c.IsAlive && c.IsActiveAndEnabled)
                order.Add((c, order.Count));
        }
        var requested = registry.Requested;
        for (var i = 0; i < requested.Count; i++)
        {
            var c = requested[i];
            if (c.IsAlive && !Contains(order, c))
                order.Add((c, order.Count));
        }
        requested.Clear();
        order.Sort(static (a, b) =>
        {
            var ta = a.Camera.TargetTexture is null ? 1 : 0;
            var tb = b.Camera.TargetTexture is null ? 1 : 0;
            var k = ta.CompareTo(tb);
            if (k != 0)
                return k;
            k = a.Camera.Depth.CompareTo(b.Camera.Depth);
            return k != 0 ? k : a.Index.CompareTo(b.Index);
        });

        var screenCleared = false;
        for (var ci = 0; ci < order.Count; ci++)
        {
            var camera = order[ci].Camera;
            var pass = list.RentPass(camera.TargetTexture, camera.PixelRect, camera);
            pass.ClearColor = camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
            pass.Background = camera.BackgroundColor;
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
            DrawCamera(camera, pass, renderers, batches, scratch, list);
        }

        var overlay = list.RentPass(null, new Rect(0, 0, runtime.ScreenWidth, runtime.ScreenHeight), null);
        overlay.ClearColor = !screenCleared;
        overlay.Background = Color.Black;
        var sorted = scratch.Batches.Overlay;
        UiCollector.SortOverlay(batches, sorted);
        for (var i = 0; i < sorted.Count; i++)
            EmitBatch(sorted[i], overlay, list);
        if (overlay.Commands.Count > 0 || overlay.ClearColor)
            list.Passes.Add(overlay);
        else
            list.ReturnPass(overlay);
    }

    private static bool Contains(List<(Camera Camera, int Index)> cameras, Camera c)
    {
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].Camera == c)
                return true;
        }
        return false;
    }

    private static void CollectRenderers(Transform t, List<Renderer> into)
    {
        var obj = t.SceneObject;
        if ((obj.Roles & ComponentRoles.Renderer) != 0)
        {
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Renderer { Enabled: true } r && r.IsAlive)
                    into.Add(r);
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveInHierarchy)
                CollectRenderers(children[i], into);
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled renderers of the scene, in hierarchy order.</summary>
    private static void Renderers(Runtime runtime, List<Renderer> into)
    {
        into.Clear();
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsAlive && roots[i].ActiveInHierarchy)
                CollectRenderers(roots[i].Transform, into);
        }
    }

    /// <summary>Fills <paramref name="into"/> with <paramref name="renderers"/> that <paramref name="camera"/> draws, in its drawing order.</summary>
    internal static void InDrawOrder(Camera camera, List<Renderer> renderers, List<Item> items, List<Renderer> into)
    {
        SortItems(camera, renderers, null, items);
        into.Clear();
        for (var i = 0; i < items.Count; i++)
            into.Add(items[i].Renderer!);
    }

    private static void DrawCamera(Camera camera, DrawPass pass, List<Renderer> renderers, List<UiBatch> batches, DrawListScratch scratch, DrawList list)
    {
        var items = scratch.Items;
        SortItems(camera, renderers, batches, items);
        // Room for a command per item at once: a crowd coming into view does not grow the list frame after frame.
        pass.Commands.EnsureCapacity(pass.Commands.Count + items.Count);
        var ctx = scratch.Context ??= new DrawContext(camera, pass, list);
        ctx.Reset(camera, pass, list);
        for (var ii = 0; ii < items.Count; ii++)
        {
            var item = items[ii];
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
                EmitBatch(b, pass, list);
            }
        }
        ctx.Current = null;
    }

    private static void SortItems(Camera camera, List<Renderer> renderers, List<UiBatch>? batches, List<Item> items)
    {
        items.Clear();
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
        for (var i = 0; batches is not null && i < batches.Count; i++)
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
    }

    /// <summary>Adds the graphics of a canvas batch; UI world space is the pass's pixel space.</summary>
    private static void EmitBatch(UiBatch batch, DrawPass pass, DrawList list)
    {
        var items = batch.Items;
        for (var ii = 0; ii < items.Count; ii++)
        {
            var item = items[ii];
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
            mesh.EndPart();
            if (mesh.IsEmpty)
                continue;
            var m = g.SceneObject.Transform.LocalToWorld;
            var tint = g.CurrentTint;
            var alpha = item.Alpha;
            var texture = g.MainTexture;
            var quads = mesh.Quads;
            for (var qi = 0; qi < quads.Count; qi++)
            {
                var q = quads[qi];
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
            if (mesh.MeshParts.Count > 0)
                EmitMeshParts(g, mesh, m, tint, alpha, item.Clip, pass, list);
            if (mesh.TextRuns.Count == 0)
                continue;
            var axis = Vector2.Normalize(new Vector2(m.M11, m.M12)) is var a && float.IsFinite(a.X) ? a : Vector2.UnitX;
            var scale = new Vector2(m.M11, m.M12).Length();
            var rotation = MathF.Atan2(axis.Y, axis.X) * MathUtil.Rad2Deg;
            var runs = mesh.TextRuns;
            for (var ri = 0; ri < runs.Count; ri++)
            {
                var run = runs[ri];
                var color = Shade(run.Color, tint, alpha);
                if ((color.A <= 0 && run.GlyphColors is null) || run.Text.Length == 0)
                    continue;
                var origin = Xy(run.Origin, m);
                var text = list.RentTextRun(run.Text, run.Font, run.FontSize * scale, color, origin, rotation, run.Bold, run.Italic);
                text.SetCells(run.Ascent * scale, run.Descent * scale, run.GlyphColors, tint, alpha);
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

    private static void EmitMeshParts(Graphic g, UiMesh mesh, Matrix4x4 m, Color tint, float alpha, Rect? clip, DrawPass pass, DrawList list)
    {
        var vertices = CollectionsMarshal.AsSpan(mesh.MeshVertices);
        var indices = CollectionsMarshal.AsSpan(mesh.MeshIndices);
        var parts = mesh.MeshParts;
        for (var pi = 0; pi < parts.Count; pi++)
        {
            var part = parts[pi];
            var target = list.RentMesh();
            var from = vertices.Slice(part.VertexStart, part.VertexCount);
            var to = target.AddVertices(from.Length);
            var visible = false;
            for (var i = 0; i < from.Length; i++)
            {
                var c = Shade(from[i].Color, tint, alpha);
                visible |= c.A > 0;
                to[i] = new MeshVertex(Xy(from[i].Position, m), from[i].Uv, c);
            }
            indices.Slice(part.IndexStart, part.IndexCount).CopyTo(target.AddIndices(part.IndexCount));
            var bounds = target.Bounds;
            if (!visible || !DrawContext.Overlaps(bounds, clip ?? pass.Viewport))
            {
                list.ReturnMesh(target);
                continue;
            }
            pass.Commands.Add(DrawCommand.ForMesh(part.Texture ?? g.MainTexture, target, bounds, g.Material, properties: null, clip, g));
        }
    }

    private static Vector2 Xy(Vector2 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary><paramref name="c"/> tinted by <paramref name="tint"/> and faded by <paramref name="alpha"/>.</summary>
    internal static Color Shade(Color c, Color tint, float alpha) =>
        new(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);
}
