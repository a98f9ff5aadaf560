using Pesk.Engine.Assets;

namespace Pesk.Content.Art;

/// <summary>Synthesised sounds: oscillators, envelopes and filtered noise, 22050 Hz mono 16-bit.</summary>
internal static class SoundArt
{
    public const int Rate = 22050;

    public static IEnumerable<ArtFile> All()
    {
        yield return Wav("arts/sound/fire.wav", Fire(), 0.9f, "cannon shot");
        yield return Wav("arts/sound/hit.wav", Hit(), 0.85f, "bullet hits a fish / net opens");
        yield return Wav("arts/sound/coin_collect.wav", Coin(), 0.8f, "fish caught, coin collected");
        yield return Wav("arts/sound/click.wav", Click(), 0.7f, "button click");
        yield return Wav("arts/sound/bgm.wav", Music(), 0.72f, "background music, loops seamlessly (8 s, 120 bpm, 4 bars)");
    }

    private static ArtFile Wav(string path, float[] samples, float peak, string note)
    {
        var max = samples.Max(MathF.Abs);
        var gain = max > 0 ? peak / max : 1f;
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * gain * 32767f), -32768f, 32767f);
        return new ArtFile(path, WavCodec.Encode(pcm, Rate, 1), $"{Rate} Hz mono 16-bit, {samples.Length / (float)Rate:0.00} s; {note}");
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A one-pole low-pass filter step coefficient for a cut-off frequency.</summary>
    private static float LowPass(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);

    /// <summary>Fades the first and last few milliseconds so one-shots start and end at silence.</summary>
    private static float[] Edges(float[] s, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        var a = (int)(fadeIn * Rate);
        var b = (int)(fadeOut * Rate);
        for (var i = 0; i < a && i < s.Length; i++)
            s[i] *= i / (float)a;
        for (var i = 0; i < b && i < s.Length; i++)
            s[s.Length - 1 - i] *= i / (float)b;
        return s;
    }

    private static float[] Fire()
    {
        var s = Buffer(0.34f);
        var rng = new Rng(101);
        float phase = 0, thump = 0, low = 0;
        var lp = LowPass(2800);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var f = 180f + 950f * MathF.Exp(-t / 0.05f);
            phase += 2 * MathF.PI * f / Rate;
            var pew = (MathF.Sin(phase) + 0.25f * MathF.Sin(2 * phase)) * MathF.Exp(-t / 0.09f);
            thump += 2 * MathF.PI * (60f + 90f * MathF.Exp(-t / 0.03f)) / Rate;
            var boom = MathF.Sin(thump) * MathF.Exp(-t / 0.07f);
            low += lp * (rng.Signed() - low);
            var burst = low * MathF.Exp(-t / 0.028f);
            s[i] = 0.55f * pew + 0.6f * boom + 0.9f * burst;
        }
        return Edges(s);
    }

    private static float[] Hit()
    {
        var s = Buffer(0.24f);
        var rng = new Rng(102);
        float phase = 0, ping = 0, low = 0, band = 0;
        var lp = LowPass(2200);
        var hp = LowPass(350);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            low += lp * (rng.Signed() - low);
            band += hp * (low - band);
            var noise = (low - band) * MathF.Exp(-t / 0.035f);
            phase += 2 * MathF.PI * (110f + 140f * MathF.Exp(-t / 0.04f)) / Rate;
            var body = MathF.Sin(phase) * MathF.Exp(-t / 0.06f);
            ping += 2 * MathF.PI * 1480f / Rate;
            var metal = (MathF.Sin(ping) + 0.3f * MathF.Sin(ping * 2.76f)) * MathF.Exp(-t / 0.045f);
            s[i] = 1.4f * noise + 0.7f * body + 0.18f * metal;
        }
        return Edges(s);
    }

    private static float[] Coin()
    {
        var s = Buffer(0.55f);
        Note(s, 0f, 0.09f, Midi(83), Square, attack: 0.003f, decay: 0.2f, gain: 0.5f);
        Note(s, 0.075f, 0.47f, Midi(88), Square, attack: 0.003f, decay: 0.16f, gain: 0.55f);
        Note(s, 0.075f, 0.47f, Midi(100), Sine, attack: 0.004f, decay: 0.1f, gain: 0.15f);
        return Edges(s);
    }

    private static float[] Click()
    {
        var s = Buffer(0.07f);
        var rng = new Rng(104);
        float phase = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            phase += 2 * MathF.PI * (1250f + 700f * MathF.Exp(-t / 0.01f)) / Rate;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t / 0.013f) + 0.35f * rng.Signed() * MathF.Exp(-t / 0.002f);
        }
        return Edges(s, 0.0005f, 0.005f);
    }

    private delegate float Wave(float phase);

    private static float Sine(float p) => MathF.Sin(p);

    /// <summary>A soft square: its first odd harmonics only.</summary>
    private static float Square(float p) => MathF.Sin(p) + MathF.Sin(3 * p) / 3 + MathF.Sin(5 * p) / 5 * 0.7f + MathF.Sin(7 * p) / 7 * 0.4f;

    private static float Triangle(float p) => MathF.Sin(p) - MathF.Sin(3 * p) / 9 + MathF.Sin(5 * p) / 25;

    /// <summary>A mallet: a sine with a fast-fading overtone near the fourth harmonic.</summary>
    private static float Mallet(float p) => MathF.Sin(p) + 0.25f * MathF.Sin(3.98f * p);

    /// <summary>A mellow saw with few harmonics, for the pad.</summary>
    private static float Soft(float p) => MathF.Sin(p) + 0.4f * MathF.Sin(2 * p) + 0.18f * MathF.Sin(3 * p) + 0.08f * MathF.Sin(4 * p);

    /// <summary>Adds a note: attack, then an exponential decay (or a hold for <paramref name="decay"/> 0), and a
    /// short release at the end. With <paramref name="wrap"/> the note continues at the buffer's start (for loops).</summary>
    private static void Note(float[] s, float start, float length, float freq, Wave wave, float attack, float decay, float gain,
        float release = 0.02f, bool wrap = false, float detuneCents = 0)
    {
        var first = (int)(start * Rate);
        var count = (int)((length + release) * Rate);
        var step = 2 * MathF.PI * freq * MathF.Pow(2, detuneCents / 1200f) / Rate;
        float phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)Rate;
            var env = t < attack ? t / attack : decay > 0 ? MathF.Exp(-(t - attack) / decay) : 1f;
            if (t > length)
                env *= MathF.Max(0, 1 - (t - length) / release);
            var idx = first + i;
            if (idx >= s.Length)
            {
                if (!wrap)
                    break;
                idx %= s.Length;
            }
            s[idx] += gain * env * wave(phase);
            phase += step;
        }
    }

    private static float[] Music()
    {
        const float beat = 0.5f;
        var s = Buffer(16 * beat);
        // C, A minor, F, G: one bar each.
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [48, 45, 41, 43];
        for (var bar = 0; bar < 4; bar++)
        {
            var at = bar * 4 * beat;
            foreach (var n in chords[bar])
            {
                Note(s, at, 4 * beat, Midi(n), Soft, attack: 0.35f, decay: 0, gain: 0.05f, release: 0.45f, wrap: true, detuneCents: -5);
                Note(s, at, 4 * beat, Midi(n), Soft, attack: 0.35f, decay: 0, gain: 0.05f, release: 0.45f, wrap: true, detuneCents: 6);
            }
            var root = Midi(roots[bar] + 12);
            Note(s, at, 0.9f * beat, root, Triangle, attack: 0.005f, decay: 0.35f, gain: 0.32f, wrap: true);
            Note(s, at + 1.5f * beat, 0.4f * beat, root * 1.5f, Triangle, attack: 0.005f, decay: 0.2f, gain: 0.22f, wrap: true);
            Note(s, at + 2 * beat, 0.9f * beat, root, Triangle, attack: 0.005f, decay: 0.35f, gain: 0.3f, wrap: true);
            Note(s, at + 3.5f * beat, 0.4f * beat, root * 2, Triangle, attack: 0.005f, decay: 0.2f, gain: 0.2f, wrap: true);
        }

        // The tune: (beat, note, beats).
        (float B, int N, float L)[] tune =
        [
            (0, 76, .5f), (.5f, 79, .5f), (1, 81, .5f), (1.5f, 79, .5f), (2, 76, 1), (3, 74, .5f), (3.5f, 72, .5f),
            (4, 72, .5f), (4.5f, 76, .5f), (5, 81, 1), (6, 79, .5f), (6.5f, 76, .5f), (7, 74, 1),
            (8, 81, .5f), (8.5f, 84, .5f), (9, 81, .5f), (9.5f, 79, .5f), (10, 77, 1), (11, 76, .5f), (11.5f, 77, .5f),
            (12, 79, 1), (13, 74, .5f), (13.5f, 79, .5f), (14, 83, 1), (15, 79, .5f), (15.5f, 74, .5f),
        ];
        foreach (var (b, n, l) in tune)
        {
            Note(s, b * beat, l * beat, Midi(n), Mallet, attack: 0.004f, decay: 0.28f, gain: 0.3f, release: 0.12f, wrap: true);
            // A quiet echo an eighth later, an octave up.
            Note(s, (b + 0.75f) * beat, l * beat * 0.5f, Midi(n + 12), Sine, attack: 0.004f, decay: 0.12f, gain: 0.05f, release: 0.08f, wrap: true);
        }

        // Soft kick on beats 1 and 3, a shaker on the off-beats.
        var rng = new Rng(105);
        var hp = LowPass(5000);
        for (var i = 0; i < 16; i++)
        {
            var at = (int)(i * beat * Rate);
            if (i % 2 == 0)
            {
                float phase = 0;
                for (var k = 0; k < (int)(0.18f * Rate); k++)
                {
                    var t = k / (float)Rate;
                    phase += 2 * MathF.PI * (48f + 80f * MathF.Exp(-t / 0.025f)) / Rate;
                    s[(at + k) % s.Length] += 0.35f * MathF.Sin(phase) * MathF.Exp(-t / 0.08f);
                }
            }
            var off = at + (int)(0.5f * beat * Rate);
            float low = 0;
            for (var k = 0; k < (int)(0.06f * Rate); k++)
            {
                var t = k / (float)Rate;
                var w = rng.Signed();
                low += hp * (w - low);
                var env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t / 0.022f);
                s[(off + k) % s.Length] += 0.07f * (w - low) * env;
            }
        }
        return s;
    }
}
