using System.Numerics;
using System.Runtime.InteropServices;
using Pesk.Engine.Logging;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Rendering;
using Pesk.Engine.UI;
using Raylib_cs;
using EngineColor = Pesk.Engine.Mathematics.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Pesk.Engine.Raylib;

/// <summary>
/// Draws a draw list with raylib: passes into the screen or render targets (clipped to their
/// viewports), quads through rlgl with any corners (consecutive quads of one texture in one run,
/// which rlgl batches into one draw), and text glyph by glyph by advance width, each character
/// from the first face of its chain that has it.
/// </summary>
internal sealed unsafe class DrawListRenderer : IDisposable
{
    private static readonly int[] s_buckets = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 128, 160];

    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly Dictionary<(FontFace face, int size), GlyphAtlas> _atlases = new();
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<(uint shader, string name), int> _locations = new();
    private readonly Dictionary<(uint shader, int loc), Vector4> _uniforms = new();
    private Shader? _activeShader;
    private Rect _scissor;
    private int _targetHeight;

    public DrawListRenderer(TextureCache textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>Adds a shader that materials can name; false when it does not compile.</summary>
    public bool RegisterShader(string name, string? vertexCode, string fragmentCode)
    {
        var shader = RL.LoadShaderFromMemory(vertexCode, fragmentCode);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"shader '{name}' did not compile");
            return false;
        }
        if (_shaders.TryGetValue(name, out var old))
            RL.UnloadShader(old);
        _shaders[name] = shader;
        return true;
    }

    /// <summary>Loads the glyphs that the text of <paramref name="list"/> needs; call before drawing starts.</summary>
    public void Prepare(DrawList list)
    {
        foreach (var pass in list.Passes)
        {
            foreach (var cmd in pass.Commands)
            {
                if (cmd.Text is not { } run)
                    continue;
                var chain = _fonts.GetChain(run.Font, run.Bold);
                foreach (var rune in run.Text.EnumerateRunes())
                {
                    var cp = rune.Value;
                    if (cp < 32 || TextChars.IsSpace(cp))
                        continue;
                    var face = chain.For(cp);
                    if (face is null)
                        continue;
                    Atlas(face, run.FontSize).Require(cp);
                }
            }
        }
        foreach (var atlas in _atlases.Values)
            atlas.Flush();
    }

    /// <summary>Draws every pass; the caller has begun drawing the screen.</summary>
    public void Draw(DrawList list, int screenWidth, int screenHeight)
    {
        foreach (var pass in list.Passes)
        {
            RenderTexture2D? target = null;
            if (pass.Target is { } rt)
            {
                target = _textures.Target(rt);
                if (target is null)
                    continue;
                RL.BeginTextureMode(target.Value);
                _targetHeight = rt.Height;
            }
            else
            {
                _targetHeight = screenHeight;
            }
            var full = new Rect(0, 0, pass.Target?.Width ?? screenWidth, pass.Target?.Height ?? screenHeight);
            var viewport = UiClip(pass.Viewport, full);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            SetScissor(viewport, true);
            if (pass.ClearColor)
            {
                var bg = pass.Background;
                RL.ClearBackground(ToRl(pass.Target is null ? bg with { A = 1 } : bg));
            }
            var commands = CollectionsMarshal.AsSpan(pass.Commands);
            for (var i = 0; i < commands.Length; i++)
            {
                ref readonly var cmd = ref commands[i];
                var clip = cmd.Clip is { } c ? UiClip(c, viewport) : viewport;
                if (clip.Width <= 0 || clip.Height <= 0)
                    continue;
                SetScissor(clip, false);
                UseShader(cmd);
                if (cmd.Kind == DrawCommandKind.Quad)
                {
                    DrawQuad(cmd);
                }
                else if (cmd.Kind == DrawCommandKind.Mesh)
                {
                    EndQuads();
                    DrawMesh(cmd);
                }
                else if (cmd.Text is { } run)
                {
                    EndQuads();
                    DrawText(run);
                }
            }
            EndQuads();
            Rlgl.DrawRenderBatchActive();
            EndShader();
            Rlgl.DisableScissorTest();
            if (target is not null)
                RL.EndTextureMode();
        }
    }

    // The open run of quads: consecutive quads of one texture go into one rlgl draw.
    private uint _runTexture;
    private Pesk.Engine.Assets.Texture? _runSource;
    private bool _inRun;

    private void DrawQuad(in DrawCommand cmd)
    {
        uint id;
        var flipV = false;
        if (cmd.Texture is { } tex)
        {
            // Within a run the texture is the one just looked up.
            id = _inRun && ReferenceEquals(tex, _runSource) ? _runTexture : _textures.TextureId(tex);
            if (id == 0)
                return;
            _runSource = tex;
            flipV = tex is RenderTexture;
        }
        else
        {
            id = Rlgl.GetTextureIdDefault();
        }
        if (!_inRun || id != _runTexture)
        {
            EndQuads();
            // A change of mode starts a batch entry with the default texture: begin first, then bind.
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(id);
            _runTexture = id;
            _inRun = true;
        }
        Vertex(cmd.P0, cmd.Uv0, cmd.C0, flipV);
        Vertex(cmd.P1, cmd.Uv1, cmd.C1, flipV);
        Vertex(cmd.P2, cmd.Uv2, cmd.C2, flipV);
        Vertex(cmd.P3, cmd.Uv3, cmd.C3, flipV);
    }

    /// <summary>Closes the open run of quads, before anything else is drawn or any state changes.</summary>
    private void EndQuads()
    {
        if (!_inRun)
            return;
        _inRun = false;
        _runSource = null;
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawMesh(in DrawCommand cmd)
    {
        if (cmd.Mesh is not { IndexCount: >= 3 } mesh)
            return;
        uint id;
        var flipV = false;
        if (cmd.Texture is { } tex)
        {
            id = _textures.TextureId(tex);
            if (id == 0)
                return;
            flipV = tex is RenderTexture;
        }
        else
        {
            id = Rlgl.GetTextureIdDefault();
        }
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        var count = indices.Length - indices.Length % 3;
        // A change of mode starts a batch entry with the default texture: begin first, then bind.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        for (var i = 0; i < count; i++)
        {
            ref readonly var v = ref vertices[indices[i]];
            Vertex(v.Position, v.Uv, v.Color, flipV);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector2 p, Vector2 uv, EngineColor c, bool flipV)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, flipV ? 1 - uv.Y : uv.Y);
        Rlgl.Vertex2f(p.X, _targetHeight - p.Y);
    }

    private void DrawText(TextRun run)
    {
        var chain = _fonts.GetChain(run.Font, run.Bold);
        var size = run.FontSize;
        if (size <= 0)
            return;
        var rad = run.Rotation * MathUtil.Deg2Rad;
        var axis = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var up = new Vector2(-axis.Y, axis.X);
        var flat = run.Color;
        var cells = run.GlyphColors;
        var cellCount = run.GlyphColorCount;
        var cellBottom = -run.Descent;
        var cellHeight = run.Ascent + run.Descent;
        float pen = 0;
        var glyphIndex = -1;
        foreach (var rune in run.Text.EnumerateRunes())
        {
            glyphIndex++;
            var cp = rune.Value;
            var advance = _fonts.GetAdvance(run.Font, size, cp, run.Bold);
            if (cp >= 32 && !TextChars.IsSpace(cp) && chain.For(cp) is { } face)
            {
                var atlas = Atlas(face, size);
                var index = atlas.IndexOf(cp);
                if (index >= 0)
                {
                    var font = atlas.Font;
                    var rlSize = size * face.RaylibSizeFactor;
                    var scale = rlSize / atlas.Size;
                    var glyph = font.Glyphs[index];
                    var rec = font.Recs[index];
                    var pad = font.GlyphPadding;
                    var ascent = face.Ascender * size / face.UnitsPerEm;
                    var w = (rec.Width + 2 * pad) * scale;
                    var h = (rec.Height + 2 * pad) * scale;
                    var x0 = pen + (glyph.OffsetX - pad) * scale;
                    var top = ascent - (glyph.OffsetY - pad) * scale;
                    var bottom = top - h;
                    var slant = run.Italic ? 0.2f : 0f;
                    var tw = (float)font.Texture.Width;
                    var th = (float)font.Texture.Height;
                    var u0 = (rec.X - pad) / tw;
                    var v0 = (rec.Y - pad) / th;
                    var u1 = (rec.X + rec.Width + pad) / tw;
                    var v1 = (rec.Y + rec.Height + pad) / th;
                    var passes = chain.FakeBold.Contains(face) ? 2 : 1;
                    var boldShift = Math.Max(1f, size / 24f);
                    var shaded = cells is not null && 4 * glyphIndex + 3 < cellCount;
                    var c = 4 * glyphIndex;
                    for (var k = 0; k < passes; k++)
                    {
                        var dx = x0 + k * boldShift;
                        // Begin first, then bind: after a mesh's triangles the mode changes.
                        Rlgl.Begin(DrawMode.Quads);
                        Rlgl.SetTexture(font.Texture.Id);
                        GlyphVertex(run.Origin, axis, up, dx + bottom * slant, bottom, u0, v1, shaded ? CellColor(cells!, c, (dx - pen) / advance, (bottom - cellBottom) / cellHeight) : flat);
                        GlyphVertex(run.Origin, axis, up, dx + top * slant, top, u0, v0, shaded ? CellColor(cells!, c, (dx - pen) / advance, (top - cellBottom) / cellHeight) : flat);
                        GlyphVertex(run.Origin, axis, up, dx + w + top * slant, top, u1, v0, shaded ? CellColor(cells!, c, (dx + w - pen) / advance, (top - cellBottom) / cellHeight) : flat);
                        GlyphVertex(run.Origin, axis, up, dx + w + bottom * slant, bottom, u1, v1, shaded ? CellColor(cells!, c, (dx + w - pen) / advance, (bottom - cellBottom) / cellHeight) : flat);
                        Rlgl.End();
                    }
                    Rlgl.SetTexture(0);
                }
            }
            pen += advance;
        }
    }

    private void GlyphVertex(Vector2 origin, Vector2 axis, Vector2 up, float x, float y, float u, float v, EngineColor color)
    {
        var p = origin + axis * x + up * y;
        var (r, g, b, a) = color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, _targetHeight - p.Y);
    }

    /// <summary>The colour at (<paramref name="s"/>, <paramref name="t"/>) of a cell (0 to 1 across and up) from its corners at <paramref name="first"/>.</summary>
    private static EngineColor CellColor(EngineColor[] corners, int first, float s, float t)
    {
        s = float.IsFinite(s) ? Math.Clamp(s, 0, 1) : 0;
        t = float.IsFinite(t) ? Math.Clamp(t, 0, 1) : 0;
        var bottom = EngineColor.Lerp(corners[first], corners[first + 3], s);
        var top = EngineColor.Lerp(corners[first + 1], corners[first + 2], s);
        return EngineColor.Lerp(bottom, top, t);
    }

    private GlyphAtlas Atlas(FontFace face, float emSize)
    {
        var rlSize = emSize * face.RaylibSizeFactor;
        var bucket = s_buckets[^1];
        foreach (var b in s_buckets)
        {
            if (b >= rlSize)
            {
                bucket = b;
                break;
            }
        }
        if (!_atlases.TryGetValue((face, bucket), out var atlas))
        {
            atlas = new GlyphAtlas(face, bucket);
            _atlases[(face, bucket)] = atlas;
        }
        return atlas;
    }

    private void SetScissor(Rect r, bool force)
    {
        if (!force && r == _scissor)
            return;
        EndQuads();
        Rlgl.DrawRenderBatchActive();
        _scissor = r;
        // GL scissor boxes count from the bottom left, as draw lists do.
        Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private void UseShader(in DrawCommand cmd)
    {
        Shader? wanted = null;
        if (cmd.Material is { } m && _shaders.TryGetValue(m.ShaderName, out var s))
            wanted = s;
        if (wanted?.Id != _activeShader?.Id)
        {
            EndQuads();
            Rlgl.DrawRenderBatchActive();
            if (_activeShader is not null)
                RL.EndShaderMode();
            _activeShader = wanted;
            if (wanted is { } w)
                RL.BeginShaderMode(w);
        }
        if (wanted is not { } shader)
            return;
        if (cmd.Material is { } mat)
            SetUniforms(shader, mat.Properties);
        if (cmd.Properties is { } block)
            SetUniforms(shader, block.Properties);
    }

    private void SetUniforms(Shader shader, ShaderPropertySet properties)
    {
        foreach (var (name, value) in properties)
        {
            if (!_locations.TryGetValue((shader.Id, name), out var loc))
            {
                loc = RL.GetShaderLocation(shader, name);
                _locations[(shader.Id, name)] = loc;
            }
            if (loc < 0)
                continue;
            if (value.Kind == ShaderValueKind.Texture)
            {
                if (value.Texture is { } t && _textures.GpuTexture(t) is { } gpu)
                {
                    EndQuads();
                    Rlgl.DrawRenderBatchActive();
                    RL.SetShaderValueTexture(shader, loc, gpu);
                }
                continue;
            }
            var v = value.Kind == ShaderValueKind.Float ? new Vector4(value.Float, 0, 0, float.MinValue) : value.Vector;
            if (_uniforms.TryGetValue((shader.Id, loc), out var last) && last.Equals(v))
                continue;
            // Uniforms apply to the whole pending batch: draw what is queued first.
            EndQuads();
            Rlgl.DrawRenderBatchActive();
            _uniforms[(shader.Id, loc)] = v;
            if (value.Kind == ShaderValueKind.Float)
            {
                var f = value.Float;
                RL.SetShaderValue(shader, loc, &f, ShaderUniformDataType.Float);
            }
            else
            {
                var vec = value.Vector;
                RL.SetShaderValue(shader, loc, &vec, ShaderUniformDataType.Vec4);
            }
        }
    }

    private void EndShader()
    {
        if (_activeShader is null)
            return;
        RL.EndShaderMode();
        _activeShader = null;
    }

    private static Rect UiClip(Rect a, Rect b)
    {
        var x0 = Math.Max(a.XMin, b.XMin);
        var y0 = Math.Max(a.YMin, b.YMin);
        var x1 = Math.Min(a.XMax, b.XMax);
        var y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values)
            a.Dispose();
        _atlases.Clear();
        foreach (var s in _shaders.Values)
            RL.UnloadShader(s);
        _shaders.Clear();
    }
}
