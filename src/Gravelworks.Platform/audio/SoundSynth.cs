namespace Gravelworks.Platform.Audio;

/// <summary>
/// The game's sounds, made in code: "engine" (a diesel loop), "whine" (a hydraulic arm's loop),
/// "coin" (a chime), "click" (a button), "finish" (a rising four-note fanfare), "thud" (a hard
/// knock of steel on ground), "music" (a cheerful 8-bar loop). Loops are built from
/// whole cycles and wrap their tails round, so they repeat without a seam.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    internal static void RegisterAll()
    {
        SoundClips.Register(new SoundClip("engine", SampleRate, 1f, Engine));
        SoundClips.Register(new SoundClip("whine", SampleRate, 1f, Whine));
        SoundClips.Register(new SoundClip("coin", SampleRate, 0.7f, Coin));
        SoundClips.Register(new SoundClip("click", SampleRate, 0.08f, Click));
        SoundClips.Register(new SoundClip("finish", SampleRate, 1.6f, FinishChime));
        SoundClips.Register(new SoundClip("thud", SampleRate, 0.35f, Thud));
        SoundClips.Register(new SoundClip("music", SampleRate, MusicBars * 4 * 60f / MusicTempo, Music));
    }

    // A small deterministic noise source: the same sounds every run.
    private sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
        }
    }

    /// <summary>Adds a sample at <paramref name="i"/>, wrapping past the end (loops) or dropping it (one-shots).</summary>
    private static void Put(float[] buf, int i, float v, bool wrap)
    {
        if (wrap) buf[((i % buf.Length) + buf.Length) % buf.Length] += v;
        else if ((uint)i < (uint)buf.Length) buf[i] += v;
    }

    private static short[] Finish(float[] buf, float peak)
    {
        var max = 1e-6f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        var k = peak / max;
        var result = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            var v = MathF.Tanh(buf[i] * k * 1.2f) / MathF.Tanh(1.2f);
            result[i] = (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);
        }
        return result;
    }

    /// <summary>A one-pole low-pass run twice round a loop so that its start matches its end.</summary>
    private static void LowPassLoop(float[] buf, float cutoff)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
        var y = 0f;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < buf.Length; i++)
            {
                y += a * (buf[i] - y);
                if (pass == 1) buf[i] = y;
            }
    }

    private static short[] Engine()
    {
        var n = SampleRate; // one second: 30 firings a second fit exactly
        var buf = new float[n];
        var noise = new Noise(12345);
        var rumble = new float[n];
        for (var i = 0; i < n; i++) rumble[i] = noise.Next();
        LowPassLoop(rumble, 260f);
        const int firings = 30;
        for (var k = 0; k < firings; k++)
        {
            var start = k * n / firings;
            var strength = 0.8f + 0.2f * ((k * 7919) % 5) / 4f + (k % 2 == 0 ? 0.15f : 0f);
            var len = (int)(SampleRate * 0.09f);
            for (var j = 0; j < len; j++)
            {
                var t = j / (float)SampleRate;
                var env = MathF.Exp(-t * 55f) * MathF.Min(1f, t * 900f);
                var thump = MathF.Sin(MathF.Tau * 62f * t) + 0.5f * MathF.Sin(MathF.Tau * 124f * t + 0.6f) + 0.25f * MathF.Sin(MathF.Tau * 190f * t + 1.1f);
                var idx = start + j;
                Put(buf, idx, strength * env * (thump * 0.8f + rumble[idx % n] * 1.6f), wrap: true);
            }
        }
        // A steady low drone of the block under the firings.
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            buf[i] += 0.18f * MathF.Sin(MathF.Tau * 30f * t) + 0.08f * MathF.Sin(MathF.Tau * 60f * t + 0.4f) + 0.12f * rumble[i];
        }
        LowPassLoop(buf, 900f);
        return Finish(buf, 0.85f);
    }

    private static short[] Whine()
    {
        var n = SampleRate;
        var buf = new float[n];
        var noise = new Noise(777);
        var hiss = new float[n];
        for (var i = 0; i < n; i++) hiss[i] = noise.Next();
        LowPassLoop(hiss, 3000f);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var v = 0f;
            // Two slightly apart pumps beat at 2 Hz: a hydraulic pump's wobble.
            for (var h = 1; h <= 9; h++)
            {
                var amp = 1f / h * MathF.Exp(-h * 0.22f);
                v += amp * MathF.Sin(MathF.Tau * 180f * h * t);
                v += amp * 0.6f * MathF.Sin(MathF.Tau * 182f * h * t + h);
            }
            buf[i] = v * (0.8f + 0.2f * MathF.Sin(MathF.Tau * 4f * t)) + hiss[i] * 0.35f;
        }
        LowPassLoop(buf, 2400f);
        return Finish(buf, 0.7f);
    }

    private static void Bell(float[] buf, float start, float freq, float length, float amp, float decay)
    {
        var s = (int)(start * SampleRate);
        var len = (int)(length * SampleRate);
        for (var j = 0; j < len; j++)
        {
            var t = j / (float)SampleRate;
            var attack = MathF.Min(1f, t * 400f);
            var v = MathF.Sin(MathF.Tau * freq * t) * MathF.Exp(-t * decay)
                + 0.45f * MathF.Sin(MathF.Tau * freq * 2f * t) * MathF.Exp(-t * decay * 2.2f)
                + 0.25f * MathF.Sin(MathF.Tau * freq * 3.01f * t) * MathF.Exp(-t * decay * 3.5f);
            Put(buf, s + j, v * attack * amp, wrap: false);
        }
    }

    private static short[] Coin()
    {
        var buf = new float[(int)(SampleRate * 0.7f)];
        Bell(buf, 0f, 987.77f, 0.12f, 0.7f, 18f);       // B5
        Bell(buf, 0.075f, 1318.51f, 0.62f, 1f, 6.5f);  // E6, ringing on
        return Finish(buf, 0.8f);
    }

    private static short[] Click()
    {
        var buf = new float[(int)(SampleRate * 0.08f)];
        var noise = new Noise(99);
        for (var j = 0; j < buf.Length; j++)
        {
            var t = j / (float)SampleRate;
            buf[j] = noise.Next() * MathF.Exp(-t * 900f) * 0.6f
                + MathF.Sin(MathF.Tau * 1750f * t) * MathF.Exp(-t * 160f) * 0.7f
                + MathF.Sin(MathF.Tau * 190f * t) * MathF.Exp(-t * 70f) * 0.4f;
        }
        return Finish(buf, 0.7f);
    }

    private static short[] FinishChime()
    {
        var buf = new float[(int)(SampleRate * 1.6f)];
        // C6 E6 G6, then a held C7 over a soft G5 below.
        Bell(buf, 0f, 1046.5f, 0.3f, 0.7f, 9f);
        Bell(buf, 0.12f, 1318.51f, 0.3f, 0.7f, 9f);
        Bell(buf, 0.24f, 1567.98f, 0.3f, 0.75f, 9f);
        Bell(buf, 0.38f, 2093f, 1.2f, 0.9f, 3.6f);
        Bell(buf, 0.38f, 783.99f, 1.2f, 0.45f, 3.2f);
        return Finish(buf, 0.8f);
    }

    private static short[] Thud()
    {
        var buf = new float[(int)(SampleRate * 0.35f)];
        var noise = new Noise(4242);
        var low = 0f;
        for (var j = 0; j < buf.Length; j++)
        {
            var t = j / (float)SampleRate;
            low += 0.08f * (noise.Next() - low);
            // A falling body tone under a short burst of muffled noise, and a faint clank.
            var pitch = 70f + 60f * MathF.Exp(-t * 30f);
            buf[j] = MathF.Sin(MathF.Tau * pitch * t) * MathF.Exp(-t * 16f)
                + low * 3f * MathF.Exp(-t * 40f)
                + 0.12f * MathF.Sin(MathF.Tau * 930f * t) * MathF.Exp(-t * 45f);
        }
        return Finish(buf, 0.75f);
    }

    // ---- music -------------------------------------------------------------------------------

    private const int MusicTempo = 112;
    private const int MusicBars = 8;

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static void Tone(float[] buf, float start, float length, int note, float amp, Func<float, float, float> voice)
    {
        var s = (int)MathF.Round(start * SampleRate);
        var len = (int)(length * SampleRate);
        var f = Midi(note);
        for (var j = 0; j < len; j++)
        {
            var t = j / (float)SampleRate;
            var release = MathF.Min(1f, (len - j) / (SampleRate * 0.01f));
            Put(buf, s + j, voice(f, t) * amp * release, wrap: true);
        }
    }

    private static float Pluck(float f, float t) =>
        (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * f * t) * MathF.Exp(-t * 8f)) * MathF.Exp(-t * 3.2f) * MathF.Min(1f, t * 300f);

    private static float Marimba(float f, float t) =>
        (MathF.Sin(MathF.Tau * f * t) + 0.22f * MathF.Sin(MathF.Tau * 4f * f * t) * MathF.Exp(-t * 30f)) * MathF.Exp(-t * 6f) * MathF.Min(1f, t * 500f);

    private static float Bass(float f, float t)
    {
        // A rounded triangle wave with a soft attack.
        var p = f * t % 1f;
        var tri = 4f * MathF.Abs(p - 0.5f) - 1f;
        return (tri * 0.7f + 0.5f * MathF.Sin(MathF.Tau * f * t)) * MathF.Exp(-t * 2.5f) * MathF.Min(1f, t * 200f);
    }

    private static short[] Music()
    {
        var beat = 60f / MusicTempo;
        var bar = beat * 4;
        var n = (int)MathF.Round(MusicBars * bar * SampleRate);
        var buf = new float[n];
        var noise = new Noise(4242);

        // C, Am, F, G, then C, Em, F, G: chord roots and their three notes.
        int[] roots = [48, 45, 41, 43, 48, 40, 41, 43];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [55, 59, 64], [53, 57, 60], [55, 59, 62]];
        // Melody in eighths: note number, or 0 for a rest.
        int[] melody =
        [
            72, 0, 76, 79, 0, 76, 74, 72,   69, 0, 72, 76, 0, 74, 72, 69,
            65, 0, 69, 72, 0, 74, 72, 69,   67, 0, 71, 74, 0, 72, 71, 67,
            72, 76, 79, 0, 84, 0, 79, 76,   71, 0, 74, 79, 0, 76, 74, 71,
            69, 72, 77, 0, 76, 74, 72, 0,   74, 0, 71, 0, 67, 0, 0, 0,
        ];

        for (var b = 0; b < MusicBars; b++)
        {
            var t0 = b * bar;
            // Bass: root on the beat, the fifth on the off-beats of beats 2 and 4.
            for (var e = 0; e < 8; e++)
            {
                var note = e is 3 or 7 ? roots[b] + 7 : roots[b];
                if (e is 1 or 5) continue;
                Tone(buf, t0 + e * beat / 2, beat * 0.48f, note, 0.55f, Bass);
            }
            // Chords picked upward in eighths.
            for (var e = 0; e < 8; e++)
            {
                var c = chords[b][e % 3];
                Tone(buf, t0 + e * beat / 2, beat * 0.9f, c, 0.16f, Pluck);
            }
            for (var e = 0; e < 8; e++)
            {
                var m = melody[b * 8 + e];
                if (m > 0) Tone(buf, t0 + e * beat / 2, beat * 0.8f, m, 0.3f, Marimba);
            }
            // Drums: kick on 1 and 3, a clap on 2 and 4, hats on the eighths.
            for (var q = 0; q < 4; q++)
            {
                var tq = t0 + q * beat;
                if (q % 2 == 0) Kick(buf, tq);
                else Clap(buf, tq, noise);
                Hat(buf, tq, noise, 0.06f);
                Hat(buf, tq + beat / 2, noise, 0.1f);
            }
        }
        return Finish(buf, 0.75f);
    }

    private static void Kick(float[] buf, float start)
    {
        var s = (int)MathF.Round(start * SampleRate);
        var len = (int)(0.25f * SampleRate);
        var phase = 0f;
        for (var j = 0; j < len; j++)
        {
            var t = j / (float)SampleRate;
            var f = 48f + 90f * MathF.Exp(-t * 30f);
            phase += MathF.Tau * f / SampleRate;
            Put(buf, s + j, MathF.Sin(phase) * MathF.Exp(-t * 14f) * 0.75f, wrap: true);
        }
    }

    private static void Clap(float[] buf, float start, Noise noise)
    {
        var s = (int)MathF.Round(start * SampleRate);
        var len = (int)(0.18f * SampleRate);
        var prev = 0f;
        for (var j = 0; j < len; j++)
        {
            var t = j / (float)SampleRate;
            var w = noise.Next();
            var hp = w - prev; // a crude high-pass: brighter noise
            prev = w;
            Put(buf, s + j, hp * MathF.Exp(-t * 22f) * 0.22f, wrap: true);
        }
    }

    private static void Hat(float[] buf, float start, Noise noise, float amp)
    {
        var s = (int)MathF.Round(start * SampleRate);
        var len = (int)(0.05f * SampleRate);
        var prev = 0f;
        for (var j = 0; j < len; j++)
        {
            var t = j / (float)SampleRate;
            var w = noise.Next();
            var hp = w - prev;
            prev = w;
            Put(buf, s + j, hp * MathF.Exp(-t * 90f) * amp, wrap: true);
        }
    }
}
