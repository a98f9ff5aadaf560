using System.Diagnostics;
using System.Numerics;
using Pesk.Engine.Assets;
using Pesk.Engine.Mathematics;

namespace Pesk.Content.Art;

/// <summary>
/// The sample game's intro clip: a dive into the deep (light rays swaying, bubbles rising, fish
/// crossing), then a gold coin with a fish on it springing up in the middle with a ring of light,
/// over a soft rising chord. The frames are painted here and encoded by Debian's ffmpeg (H.264
/// and AAC in MP4, single-threaded and bit-exact, so the same recipe gives the same bytes).
/// </summary>
internal static class IntroVideo
{
    public const string Program = "ffmpeg";
    private const int SoundRate = 44100;

    /// <summary>The recipe the content build encodes the clip from (arts/video/intro.video.json).</summary>
    public static ArtFile Recipe() => new(
        "arts/video/intro.video.json",
        "{\n  \"generator\": \"intro\",\n  \"width\": 640,\n  \"height\": 360,\n  \"fps\": 25,\n  \"seconds\": 4\n}\n"u8.ToArray(),
        "a recipe: the content build paints and encodes the 640x360, 25 fps, 4 s intro clip (H.264 and AAC) with ffmpeg");

    /// <summary>The clip's MP4 bytes.</summary>
    /// <exception cref="InvalidOperationException">ffmpeg cannot be run or fails; the message says why.</exception>
    public static byte[] Encode(int width, int height, int fps, double seconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pesk-intro-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var wav = Path.Combine(folder, "sound.wav");
            File.WriteAllBytes(wav, AudioClip.Create("intro", (int)(seconds * SoundRate), 1, SoundRate, Sound(seconds)).ToWav());
            var output = Path.Combine(folder, "intro.mp4");
            var start = new ProcessStartInfo(Program) { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
            {
                "-v", "error", "-nostdin", "-y",
                "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", fps.ToString(), "-i", "pipe:0",
                "-i", wav,
                "-map", "0:v", "-map", "1:a", "-shortest",
                "-c:v", "libx264", "-preset", "veryfast", "-crf", "24", "-pix_fmt", "yuv420p", "-g", fps.ToString(), "-threads", "1",
                "-c:a", "aac", "-b:a", "64k",
                "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
                "-movflags", "+faststart", output,
            })
            {
                start.ArgumentList.Add(a);
            }
            Process process;
            try
            {
                process = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                throw new InvalidOperationException($"{Program} cannot be run ({ex.Message}); scripts/setup installs Debian's ffmpeg");
            }
            using (process)
            {
                var errors = process.StandardError.ReadToEndAsync();
                try
                {
                    using var stdin = process.StandardInput.BaseStream;
                    foreach (var frame in Frames(width, height, fps, seconds))
                        stdin.Write(frame);
                }
                catch (IOException)
                {
                    // ffmpeg stopped reading: its errors say why.
                }
                process.WaitForExit();
                if (process.ExitCode != 0)
                    throw new InvalidOperationException($"{Program} failed: {errors.Result.Trim()}");
            }
            return File.ReadAllBytes(output);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The clip's pictures, RGBA8 rows from the top.</summary>
    public static IEnumerable<byte[]> Frames(int width, int height, int fps, double seconds)
    {
        var background = Background(width, height);
        var count = (int)Math.Round(seconds * fps);
        var bubbles = Bubbles(new Rng(7), width, height, 36);
        for (var n = 0; n < count; n++)
        {
            var t = (float)n / fps;
            var c = new Canvas(width, height);
            c.Draw(background, 0, 0);
            Rays(c, t);
            Fish(c, t);
            foreach (var b in bubbles)
                Bubble(c, b, t);
            Coin(c, t - 1.4f);
            var fade = Paint.Smoothstep(0f, 0.5f, t);
            if (fade < 1)
                c.Fill(Shape.Rect(0, 0, width, height), new Color(0, 0, 0, 1 - fade));
            yield return c.ToRgba8();
        }
    }

    private static Canvas Background(int w, int h)
    {
        var c = new Canvas(w, h);
        c.FillAll((x, y) => Paint.Ramp(y / h, Paint.Hex("#2a9ad6"), Paint.Hex("#1468ad"), Paint.Hex("#0b3f7e"), Paint.Hex("#061f4a")));
        // A vignette towards the corners.
        c.FillAll((x, y) =>
        {
            var dx = (x - w / 2f) / (w / 2f);
            var dy = (y - h / 2f) / (h / 2f);
            return new Color(0, 0.02f, 0.08f, Math.Clamp((dx * dx + dy * dy - 0.5f) * 0.45f, 0, 0.5f));
        });
        return c;
    }

    private static void Rays(Canvas c, float t)
    {
        for (var i = 0; i < 5; i++)
        {
            var x = c.Width * (0.12f + 0.2f * i) + 30 * MathF.Sin(t * 0.9f + i * 1.7f);
            var spread = 40 + 25 * MathF.Sin(i * 2.3f);
            var slant = 90 * MathF.Sin(0.5f + i);
            var h = c.Height;
            var ray = Shape.Polygon(new Vector2(x - 14, 0), new Vector2(x + 14, 0), new Vector2(x + slant + spread, h), new Vector2(x + slant - spread, h));
            var strength = 0.07f + 0.03f * MathF.Sin(t * 1.3f + i);
            c.Fill(ray, (_, y) => Paint.Alpha(Paint.Hex("#dff6ff"), strength * (1 - y / h)), Blend.Add);
        }
    }

    private sealed record BubbleSeed(float X, float Speed, float Radius, float Phase, float Delay);

    private static List<BubbleSeed> Bubbles(Rng rng, int w, int h, int count)
    {
        var list = new List<BubbleSeed>();
        for (var i = 0; i < count; i++)
            list.Add(new BubbleSeed(rng.Range(0.05f, 0.95f) * w, rng.Range(40, 90), rng.Range(2, 7), rng.Range(0, 6.28f), rng.Range(0, h / 40f)));
        return list;
    }

    private static void Bubble(Canvas c, BubbleSeed b, float t)
    {
        var y = c.Height + 10 - ((t + b.Delay) * b.Speed) % (c.Height + 20);
        var x = b.X + 6 * MathF.Sin(t * 2.2f + b.Phase);
        var centre = new Vector2(x, y);
        c.Fill(Shape.Ring(centre, b.Radius, b.Radius * 0.72f), Paint.Alpha(Paint.Hex("#e6fbff"), 0.55f));
        c.Fill(Shape.Circle(centre + new Vector2(-b.Radius * 0.35f, -b.Radius * 0.35f), b.Radius * 0.28f), Paint.Alpha(Paint.Hex("#ffffff"), 0.8f));
    }

    private static void Fish(Canvas c, float t)
    {
        (float Y, float Size, float Speed, float Start, string Colour)[] school =
        [
            (0.30f, 34, 150, -0.6f, "#0a3468"),
            (0.62f, 52, 115, -0.1f, "#082a56"),
            (0.80f, 24, 190, 0.5f, "#0d3b70"),
        ];
        foreach (var (yf, size, speed, start, colour) in school)
        {
            var x = (t - start) * speed - size * 2;
            var y = c.Height * yf + 10 * MathF.Sin(t * 1.5f + size);
            var wag = MathF.Sin(t * 9 + size) * 0.35f;
            var body = Shape.Ellipse(new Vector2(x, y), size, size * 0.42f);
            var tailRoot = new Vector2(x - size * 0.85f, y);
            var tail = Shape.Polygon(
                tailRoot,
                tailRoot + new Vector2(-size * 0.7f, -size * (0.5f + wag)),
                tailRoot + new Vector2(-size * 0.55f, 0),
                tailRoot + new Vector2(-size * 0.7f, size * (0.5f - wag)));
            var fill = Paint.Alpha(Paint.Hex(colour), 0.7f);
            c.Fill(body, fill);
            c.Fill(tail, fill);
        }
    }

    // The coin, t seconds after it starts to appear.
    private static void Coin(Canvas c, float t)
    {
        if (t <= 0)
            return;
        var centre = new Vector2(c.Width / 2f, c.Height / 2f);
        var full = c.Height * 0.27f;
        var grow = Math.Clamp(t / 0.6f, 0, 1);
        // Ease out with a small overshoot.
        var k = 1 + 2.2f * MathF.Pow(grow - 1, 3) + 1.2f * MathF.Pow(grow - 1, 2);
        var r = full * k;
        if (r < 1)
            return;

        // The ring of light going out.
        var pulse = (t % 1.6f) / 1.6f;
        var ringR = full * (1.1f + 1.4f * pulse);
        c.Fill(Shape.Ring(centre, ringR, ringR - 6), Paint.Alpha(Paint.Hex("#ffe9a8"), 0.5f * (1 - pulse)), Blend.Add);

        c.Fill(Shape.Circle(centre + new Vector2(4, 6), r * 1.02f), new Color(0, 0.02f, 0.08f, 0.35f));
        c.Fill(Shape.Circle(centre, r), (x, y) =>
        {
            var d = (new Vector2(x, y) - centre - new Vector2(-r * 0.3f, -r * 0.35f)).Length() / (r * 1.6f);
            return Paint.Ramp(Math.Clamp(d, 0, 1), Paint.Hex("#fff3b0"), Paint.Hex("#ffcc33"), Paint.Hex("#e09a12"), Paint.Hex("#a8650a"));
        });
        c.Fill(Shape.Ring(centre, r, r * 0.86f), Paint.Hex("#b8740c"));
        c.Fill(Shape.Ring(centre, r * 0.8f, r * 0.76f), Paint.Alpha(Paint.Hex("#fff1b8"), 0.8f));

        // The fish on the face.
        var s = r * 0.36f;
        var emblem = Shape.Ellipse(centre + new Vector2(s * 0.25f, 0), s, s * 0.5f);
        var root = centre + new Vector2(-s * 0.65f, 0);
        var tail = Shape.Polygon(root, root + new Vector2(-s * 0.7f, -s * 0.6f), root + new Vector2(-s * 0.5f, 0), root + new Vector2(-s * 0.7f, s * 0.6f));
        var ink = Paint.Hex("#9a5a08");
        c.Fill(emblem, ink);
        c.Fill(tail, ink);
        c.Fill(Shape.Circle(centre + new Vector2(s * 0.8f, -s * 0.12f), s * 0.11f), Paint.Hex("#fff3b0"));

        // A shine sweeping across the face.
        var sweep = -r * 1.5f + (t % 2.2f) / 2.2f * r * 4;
        c.Fill(Shape.Circle(centre, r * 0.86f), (x, y) =>
        {
            var along = (x - centre.X) + (y - centre.Y) * 0.5f - sweep;
            return Paint.Alpha(Paint.Hex("#ffffff"), 0.45f * MathF.Max(0, 1 - MathF.Abs(along) / (r * 0.18f)));
        }, Blend.Add);
    }

    /// <summary>A soft chord that rises, with a bell when the coin lands.</summary>
    private static float[] Sound(double seconds)
    {
        var n = (int)(seconds * SoundRate);
        var s = new float[n];
        float[] chord = [220f, 277.18f, 329.63f, 440f];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SoundRate;
            var swell = Paint.Smoothstep(0, 1.2f, t) * (1 - Paint.Smoothstep((float)seconds - 0.8f, (float)seconds, t));
            var v = 0f;
            foreach (var f in chord)
                v += MathF.Sin(2 * MathF.PI * f * t * (1 + 0.002f * MathF.Sin(t * 5)));
            v *= 0.05f * swell;
            var bell = t - 1.9f;
            if (bell > 0)
                v += 0.25f * MathF.Exp(-bell * 3) * (MathF.Sin(2 * MathF.PI * 880 * bell) + 0.4f * MathF.Sin(2 * MathF.PI * 1320 * bell));
            s[i] = v;
        }
        return s;
    }
}
