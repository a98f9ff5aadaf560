using System.Diagnostics;
using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;
using Pesk.Engine.Raylib;
using Pesk.Engine.Rendering;
using Raylib_cs;
using EngineTexture2D = Pesk.Engine.Assets.Texture2D;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Pesk.Bench;

/// <summary>
/// The crowded tank in a window: the game as it plays (scripts, fish, triggers, the draw list drawn
/// by the window backend), frames back to back, against a plain Raylib-cs program drawing the same
/// sprites: the game's frames, recorded, drawn again sprite by sprite with DrawTexturePro from the
/// same images sampled the same way (and each label with DrawText), in the same window. The two take
/// turns, a block of frames each, so that the load of the machine falls on both alike.
/// </summary>
internal static class TankWindow
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Blocks = 40;
    private const int Block = 8;

    /// <summary>One recorded command: a sprite's texture, corners (window pixels, y down) and texture corners, or a label.</summary>
    private readonly record struct Drawn(EngineTexture2D? Texture, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomLeft,
        Vector2 UvTopLeft, Vector2 UvBottomRight, RlColor Tint, string? Text, int FontSize);

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Measures both; false, with the reason, when no window opens.</summary>
    public static bool Run(BenchReport report, int fish, double frame, out string why)
    {
        if (!RaylibBackend.TryCreate(new RaylibWindowOptions { Title = "Pesk tank benchmark", Width = Width, Height = Height, Resizable = false }, out var opened, out why))
            return false;
        var window = opened!;
        using (window)
        {
            using var game = new TankGame(frame, window);
            game.Enter(fish);
            // As fast as the window can go: the frame rate the game asks for would cap both alike.
            game.Runtime.TargetFrameRate = 0;
            // Warm-up with pauses in which the JIT can promote what ran, as headless.
            for (var pass = 0; pass < 3; pass++)
            {
                for (var f = 0; f < 100; f++)
                    game.Tick();
                Thread.Sleep(200);
            }
            var list = new DrawList(Width, Height);
            var plain = new Plain();
            try
            {
                // Turns: the crowd topped up and a frame to start the new fish, outside the time; a
                // block of the game's frames back to back; its last frame recorded (outside the time);
                // the plain program draws that frame as many times as the block had frames.
                plain.Draw(Record(DrawListBuilder.Build(game.Runtime, list)), list);
                long ours = 0, theirs = 0, sprites = 0;
                for (var block = 0; block < Blocks; block++)
                {
                    game.TopUp(fish);
                    game.Tick();
                    var t0 = Stopwatch.GetTimestamp();
                    for (var f = 0; f < Block; f++)
                        game.Tick();
                    // The block's last frame on the screen, in its time.
                    window.Present();
                    var t1 = Stopwatch.GetTimestamp();
                    var drawn = Record(DrawListBuilder.Build(game.Runtime, list));
                    sprites += drawn.Length;
                    var t2 = Stopwatch.GetTimestamp();
                    for (var f = 0; f < Block; f++)
                        plain.Draw(drawn, list);
                    theirs += Stopwatch.GetTimestamp() - t2;
                    ours += t1 - t0;
                }
                var frames = (double)(Blocks * Block);
                var fps = frames / (ours / (double)Stopwatch.Frequency);
                var plainFps = frames / (theirs / (double)Stopwatch.Frequency);
                report.Figure("window.fish", game.CountFish(), "fish");
                report.Figure("window.sprites_per_frame", sprites / (double)Blocks, "commands");
                report.Figure("window.fps", fps, "frames/s");
                report.Figure("window.plain_fps", plainFps, "frames/s");
                report.Target("window.ratio", fps / plainFps, 0.7);
            }
            finally
            {
                plain.Dispose();
            }
            game.Leave();
        }
        return true;
    }

    private static Drawn[] Record(DrawList list)
    {
        var drawn = new List<Drawn>();
        foreach (var pass in list.Passes)
        {
            foreach (var cmd in pass.Commands)
            {
                var tint = Tint(cmd.C0);
                if (cmd.Kind == DrawCommandKind.Text && cmd.Text is { } run)
                {
                    drawn.Add(new Drawn(null, Screen(cmd.P0), default, default, default, default, tint, run.Text, (int)MathF.Round(run.FontSize)));
                    continue;
                }
                if (cmd.Kind != DrawCommandKind.Quad || cmd.Texture is not EngineTexture2D texture)
                    continue;
                // P1 is the upper left corner as the source sees it, P2 the upper right, P0 the lower left.
                drawn.Add(new Drawn(texture, Screen(cmd.P1), Screen(cmd.P2), Screen(cmd.P0), cmd.Uv1, cmd.Uv3, tint, null, 0));
            }
        }
        return drawn.ToArray();
    }

    private static Vector2 Screen(Vector2 p) => new(p.X, Height - p.Y);

    private static RlColor Tint(Pesk.Engine.Mathematics.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>The plain program: a recorded frame drawn sprite by sprite, its textures uploaded on first use.</summary>
    private sealed class Plain : IDisposable
    {
        private readonly Dictionary<EngineTexture2D, Raylib_cs.Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

        public void Draw(Drawn[] frame, DrawList list)
        {
            foreach (var d in frame)
            {
                if (d.Texture is { } t && !_textures.ContainsKey(t))
                    _textures[t] = Upload(t);
            }
            var bg = list.Passes.Count > 0 ? list.Passes[0].Background : Pesk.Engine.Mathematics.Color.Black;
            var (r, g, b, _) = bg.ToBytes();
            TankWindow.Draw(frame, _textures, new RlColor(r, g, b, (byte)255));
        }

        public void Dispose()
        {
            foreach (var t in _textures.Values)
                RL.UnloadTexture(t);
        }
    }

    /// <summary>The texture on the GPU, sampled as the game samples it (a smooth filter costs more pixels' work).</summary>
    private static Raylib_cs.Texture2D Upload(EngineTexture2D t)
    {
        var texture = Load(t);
        RL.SetTextureFilter(texture, t.Filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        return texture;
    }

    private static unsafe Raylib_cs.Texture2D Load(EngineTexture2D t)
    {
        if (t.Encoded is { } png)
        {
            var image = RL.LoadImageFromMemory(".png", png);
            var texture = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            return texture;
        }
        fixed (byte* p = t.Pixels)
            return RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    private static void Draw(Drawn[] frame, Dictionary<EngineTexture2D, Raylib_cs.Texture2D> textures, RlColor background)
    {
        RL.BeginDrawing();
        RL.ClearBackground(background);
        foreach (var d in frame)
        {
            if (d.Text is { } text)
            {
                RL.DrawText(text, (int)d.TopLeft.X, (int)d.TopLeft.Y - d.FontSize, d.FontSize, d.Tint);
                continue;
            }
            var texture = textures[d.Texture!];
            var across = d.TopRight - d.TopLeft;
            var down = d.BottomLeft - d.TopLeft;
            var source = new Rectangle(d.UvTopLeft.X * texture.Width, d.UvTopLeft.Y * texture.Height,
                (d.UvBottomRight.X - d.UvTopLeft.X) * texture.Width, (d.UvBottomRight.Y - d.UvTopLeft.Y) * texture.Height);
            var origin = d.TopLeft;
            // A mirrored sprite: the lower left corner is the drawn rectangle's origin and the source turns over.
            if (across.X * down.Y - across.Y * down.X < 0)
            {
                origin = d.BottomLeft;
                down = -down;
                source = source with { Y = source.Y + source.Height, Height = -source.Height };
            }
            var angle = MathF.Atan2(across.Y, across.X) * MathUtil.Rad2Deg;
            RL.DrawTexturePro(texture, source, new Rectangle(origin.X, origin.Y, across.Length(), down.Length()), Vector2.Zero, angle, d.Tint);
        }
        RL.EndDrawing();
    }
}
