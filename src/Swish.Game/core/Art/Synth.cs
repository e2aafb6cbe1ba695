namespace Swish.Game.Art;

/// <summary>Small building blocks of synthesized sound: 44.1 kHz mono floats.</summary>
public sealed class Synth
{
    public const int Rate = 44100;

    readonly float[] buffer;
    uint noiseState;

    public Synth(float seconds, uint seed = 1)
    {
        buffer = new float[Math.Max(1, (int)(seconds * Rate))];
        noiseState = seed == 0 ? 1 : seed;
    }

    public float[] Samples => buffer;
    public int Length => buffer.Length;

    /// <summary>White noise in [-1, 1] from a private generator (the same every run).</summary>
    public float Noise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>A sine whose pitch glides from f0 to f1 (exponentially), with an attack and an exponential decay.</summary>
    public void Tone(float start, float length, float f0, float f1, float gain, float attack = 0.003f, float decay = 0f, Wave wave = Wave.Sine)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0, f = f0, glide = Math.Pow(f1 / f0, 1.0 / Math.Max(1, n));
        double fall = decay > 0f ? Math.Exp(-1.0 / (decay * Rate)) : 1.0, tail = 1.0;
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buffer.Length)
                break;
            float t = i / (float)Rate;
            phase += f / Rate;
            f *= glide;
            float env = Envelope(t, length, attack, decay > 0f ? (float)tail : 1f - t / length);
            tail *= fall;
            buffer[k] += gain * env * Shape(wave, (float)(phase - Math.Floor(phase)));
        }
    }

    /// <summary>Noise through a resonant band-pass whose centre glides from c0 to c1 Hz.</summary>
    public void Band(float start, float length, float c0, float c1, float q, float gain, float attack = 0.01f, float decay = 0f)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float low = 0f, band = 0f, f = 0f;
        double fall = decay > 0f ? Math.Exp(-1.0 / (decay * Rate)) : 1.0, tail = 1.0;
        for (int i = 0; i < n; i++)
        {
            int k = s0 + i;
            if (k >= buffer.Length)
                break;
            float t = i / (float)Rate;
            // The filter's centre moves slowly enough to be worked out every 32 samples.
            if ((i & 31) == 0)
            {
                float c = c0 * MathF.Pow(c1 / c0, i / (float)n);
                f = 2f * MathF.Sin(MathF.PI * MathF.Min(c, Rate / 6f) / Rate);
            }
            float x = Noise();
            low += f * band;
            float high = x - low - band / q;
            band += f * high;
            buffer[k] += gain * Envelope(t, length, attack, decay > 0f ? (float)tail : 1f - t / length) * band;
            tail *= fall;
        }
    }

    /// <summary>Attack to 1, then the tail's level (an exponential decay or a linear fade to the end).</summary>
    static float Envelope(float t, float length, float attack, float tail)
    {
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        // A short fade at the very end keeps every note free of clicks.
        float end = MathF.Min(1f, (length - t) / 0.004f);
        return a * MathF.Max(0f, tail) * MathF.Max(0f, end);
    }

    public enum Wave { Sine, Triangle, Square, Saw }

    static float Shape(Wave w, float phase) => w switch
    {
        Wave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
        Wave.Square => phase < 0.5f ? 0.6f : -0.6f,
        Wave.Saw => 2f * phase - 1f,
        _ => MathF.Sin(phase * MathF.PI * 2f),
    };

    /// <summary>Folds everything past the end back onto the start, so a loop's tails ring into its next round.</summary>
    public static float[] Fold(float[] samples, int loopLength)
    {
        var loop = new float[loopLength];
        for (int i = 0; i < samples.Length; i++)
            loop[i % loopLength] += samples[i];
        return loop;
    }

    /// <summary>Scales to the given peak.</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples)
            max = MathF.Max(max, MathF.Abs(s));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < samples.Length; i++)
                samples[i] *= k;
        }
        return samples;
    }
}
