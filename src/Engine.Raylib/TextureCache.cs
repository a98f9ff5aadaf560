using System.Runtime.CompilerServices;
using Pesk.Engine.Assets;
using Pesk.Engine.Logging;
using Raylib_cs;
using EngineRenderTexture = Pesk.Engine.Rendering.RenderTexture;
using EngineTexture2D = Pesk.Engine.Assets.Texture2D;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Pesk.Engine.Raylib;

/// <summary>
/// GPU images of engine textures: pixel textures uploaded from PNG bytes or RGBA pixels (again
/// when their version changes), render textures created on first use. Images of textures that
/// are destroyed or collected are freed.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public required WeakReference<Texture> Source;
        public Raylib_cs.Texture2D Gpu;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version;
        public FilterMode Filter;
        public bool Failed;
    }

    private readonly ConditionalWeakTable<Texture, Entry> _table = new();
    private readonly List<Entry> _entries = new();
    private int _sweepCountdown = 120;

    /// <summary>The GPU texture id to sample for <paramref name="texture"/>; 0 when it cannot be drawn.</summary>
    public uint TextureId(Texture texture)
    {
        var e = Get(texture);
        if (e is null || e.Failed)
            return 0;
        return e.IsTarget ? e.Target.Texture.Id : e.Gpu.Id;
    }

    public Raylib_cs.Texture2D? GpuTexture(Texture texture)
    {
        var e = Get(texture);
        if (e is null || e.Failed)
            return null;
        return e.IsTarget ? e.Target.Texture : e.Gpu;
    }

    /// <summary>The render target of a render texture, created or recreated as needed.</summary>
    public RenderTexture2D? Target(EngineRenderTexture rt)
    {
        var e = Get(rt);
        return e is null || e.Failed ? null : e.Target;
    }

    private Entry? Get(Texture texture)
    {
        if (!texture.IsAlive)
            return null;
        if (_table.TryGetValue(texture, out var e))
        {
            if (texture is EngineTexture2D t2 && e.Version != t2.Version && !e.Failed)
                Update(e, t2);
            else if (texture is EngineRenderTexture rt && e.Version != rt.ReleaseCount)
                Recreate(e, rt);
            if (e.Filter != texture.Filter && !e.Failed)
            {
                e.Filter = texture.Filter;
                RL.SetTextureFilter(e.IsTarget ? e.Target.Texture : e.Gpu, Filter(texture.Filter));
            }
            return e;
        }
        e = new Entry { Source = new WeakReference<Texture>(texture), Filter = texture.Filter };
        switch (texture)
        {
            case EngineTexture2D t:
                Upload(e, t);
                break;
            case EngineRenderTexture rt:
                e.IsTarget = true;
                Recreate(e, rt);
                break;
            default:
                e.Failed = true;
                break;
        }
        _table.Add(texture, e);
        _entries.Add(e);
        return e;
    }

    private static void Upload(Entry e, EngineTexture2D t)
    {
        e.Version = t.Version;
        byte[]? pixels = t.Pixels;
        int width = t.Width, height = t.Height;
        // Encoded textures go through the engine's one decoder, with its size limit and checks.
        if (t.Encoded is { } png && !ImageCodec.TryDecode(png, out pixels, out width, out height, out var error))
        {
            EngineLog.Error($"texture '{t.Name}' could not be decoded: {error}");
            e.Failed = true;
            return;
        }
        if (pixels is null)
        {
            e.Failed = true;
            return;
        }
        fixed (byte* p = pixels)
        {
            var view = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = RL.LoadTextureFromImage(view);
        }
        Finish(e, t);
    }

    private static void Finish(Entry e, Texture t)
    {
        if (e.Gpu.Id == 0)
        {
            EngineLog.Error($"texture '{t.Name}' could not be uploaded");
            e.Failed = true;
            return;
        }
        RL.SetTextureFilter(e.Gpu, Filter(t.Filter));
    }

    private static void Update(Entry e, EngineTexture2D t)
    {
        e.Version = t.Version;
        if (t.Pixels is { } pixels && e.Gpu.Width == t.Width && e.Gpu.Height == t.Height)
        {
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = pixels)
                RL.UpdateTexture(e.Gpu, p);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        RL.UnloadTexture(e.Gpu);
        Upload(e, t);
    }

    private static void Recreate(Entry e, EngineRenderTexture rt)
    {
        if (e.Target.Id != 0)
        {
            Rlgl.DrawRenderBatchActive();
            RL.UnloadRenderTexture(e.Target);
        }
        e.Version = rt.ReleaseCount;
        e.Target = RL.LoadRenderTexture(rt.Width, rt.Height);
        e.Failed = e.Target.Id == 0;
        if (!e.Failed)
            RL.SetTextureFilter(e.Target.Texture, Filter(rt.Filter));
    }

    /// <summary>Frees the images of textures that are gone; cheap, runs every couple of seconds.</summary>
    public void Sweep(bool force = false)
    {
        if (!force && --_sweepCountdown > 0)
            return;
        _sweepCountdown = 120;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Source.TryGetTarget(out var t) && t.IsAlive)
                continue;
            Free(e);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
            Free(e);
        _entries.Clear();
    }

    private static void Free(Entry e)
    {
        if (e.IsTarget)
        {
            if (e.Target.Id != 0)
                RL.UnloadRenderTexture(e.Target);
        }
        else if (e.Gpu.Id != 0)
        {
            RL.UnloadTexture(e.Gpu);
        }
        e.Target = default;
        e.Gpu = default;
        e.Failed = true;
    }

    private static TextureFilter Filter(FilterMode mode) => mode switch
    {
        FilterMode.Point => TextureFilter.Point,
        FilterMode.Trilinear => TextureFilter.Trilinear,
        _ => TextureFilter.Bilinear,
    };
}
