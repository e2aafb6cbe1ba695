using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>The game's sound effects and music loops, synthesized at start-up.</summary>
public static class Sounds
{
    const float EffectPeak = 0.85f;
    const float MusicPeak = 0.6f;

    static AudioClip Clip(string name, Synth s, float peak = EffectPeak) =>
        AudioClip.Create(name, Synth.Normalize(s.Samples, peak), 1, Synth.Rate);

    /// <summary>A crisp interface tap.</summary>
    public static AudioClip Click()
    {
        var s = new Synth(0.06f, 11);
        s.Tone(0f, 0.05f, 2400f, 1500f, 0.6f, 0.0008f, 0.012f);
        s.Band(0f, 0.02f, 4000f, 3000f, 2f, 0.4f, 0.0005f, 0.005f);
        return Clip("click", s);
    }

    /// <summary>The net: a breathy rush of noise, rising then falling.</summary>
    public static AudioClip Swish()
    {
        var s = new Synth(0.45f, 12);
        s.Band(0f, 0.42f, 1800f, 5200f, 1.4f, 0.7f, 0.08f, 0.14f);
        s.Band(0.03f, 0.35f, 3500f, 7000f, 2.5f, 0.35f, 0.05f, 0.1f);
        return Clip("swish", s);
    }

    /// <summary>A clang off the rim: inharmonic metal partials ringing down.</summary>
    public static AudioClip Rim()
    {
        var s = new Synth(0.7f, 13);
        float[] partials = [523f, 1247f, 2133f, 3392f, 4480f];
        for (int i = 0; i < partials.Length; i++)
            s.Tone(0f, 0.68f, partials[i], partials[i] * 0.995f, 0.5f / (1 + i * 0.6f), 0.001f, 0.22f / (1 + i * 0.5f));
        s.Band(0f, 0.03f, 3000f, 2000f, 1.5f, 0.6f, 0.0005f, 0.008f);
        return Clip("rim", s);
    }

    /// <summary>The backboard: a wooden knock with a short hollow body.</summary>
    public static AudioClip Board()
    {
        var s = new Synth(0.3f, 14);
        s.Tone(0f, 0.28f, 180f, 110f, 0.8f, 0.001f, 0.06f);
        s.Tone(0f, 0.12f, 420f, 300f, 0.35f, 0.001f, 0.03f, Synth.Wave.Triangle);
        s.Band(0f, 0.04f, 1500f, 800f, 1.2f, 0.6f, 0.0005f, 0.01f);
        return Clip("board", s);
    }

    /// <summary>The ball on the floor: a deep rubbery thump.</summary>
    public static AudioClip Bounce()
    {
        var s = new Synth(0.25f, 15);
        s.Tone(0f, 0.24f, 150f, 60f, 0.9f, 0.001f, 0.05f);
        s.Band(0f, 0.03f, 900f, 400f, 1f, 0.5f, 0.0005f, 0.008f);
        return Clip("bounce", s);
    }

    /// <summary>A crowd cheering: many voices of band noise swelling and fading, with a few whoops.</summary>
    public static AudioClip Cheer()
    {
        var s = new Synth(1.8f, 16);
        for (int v = 0; v < 10; v++)
        {
            float start = 0.02f * v;
            float c = 500f + 160f * v;
            s.Band(start, 1.75f - start, c, c * 1.15f, 4f, 0.22f, 0.25f, 0f);
        }
        s.Band(0f, 1.7f, 2500f, 2000f, 0.8f, 0.2f, 0.3f, 0f);
        s.Tone(0.25f, 0.35f, 700f, 1100f, 0.08f, 0.05f, 0f, Synth.Wave.Triangle);
        s.Tone(0.6f, 0.3f, 900f, 1300f, 0.06f, 0.05f, 0f, Synth.Wave.Triangle);
        return Clip("cheer", s);
    }

    /// <summary>A missed shot: two soft falling notes.</summary>
    public static AudioClip Miss()
    {
        var s = new Synth(0.7f, 17);
        s.Tone(0f, 0.3f, 392f, 370f, 0.5f, 0.01f, 0f, Synth.Wave.Triangle);
        s.Tone(0.28f, 0.4f, 311f, 262f, 0.5f, 0.01f, 0f, Synth.Wave.Triangle);
        return Clip("miss", s);
    }

    /// <summary>One tick of a counting number.</summary>
    public static AudioClip CountTick()
    {
        var s = new Synth(0.05f, 18);
        s.Tone(0f, 0.045f, 1760f, 1760f, 0.6f, 0.001f, 0.012f, Synth.Wave.Triangle);
        return Clip("count", s, 0.6f);
    }

    /// <summary>A bright chime for stars and rewards: a quick rising arpeggio.</summary>
    public static AudioClip Chime(string name = "star")
    {
        var s = new Synth(0.8f, 19);
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (int i = 0; i < notes.Length; i++)
        {
            s.Tone(i * 0.06f, 0.6f, notes[i], notes[i], 0.4f, 0.002f, 0.18f);
            s.Tone(i * 0.06f, 0.4f, notes[i] * 2f, notes[i] * 2f, 0.1f, 0.002f, 0.08f);
        }
        return Clip(name, s);
    }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// A seamless music loop: a bass, a plucked arpeggio over a four-chord progression and light drums,
    /// <paramref name="bars"/> bars of four beats, tails folded back onto the start.
    /// </summary>
    static AudioClip Music(string name, float bpm, int[][] chords, int bars, bool drums, uint seed)
    {
        float beat = 60f / bpm;
        int loopSamples = (int)MathF.Round(beat * 4 * bars * Synth.Rate);
        var s = new Synth(loopSamples / (float)Synth.Rate + 1f, seed);
        // A chord every half bar, so two bars walk the whole progression.
        for (int half = 0; half < bars * 2; half++)
        {
            var chord = chords[half % chords.Length];
            float t0 = half * 2 * beat;
            s.Tone(t0, beat * 1.8f, Midi(chord[0] - 12), Midi(chord[0] - 12), 0.5f, 0.01f, beat * 0.8f, Synth.Wave.Triangle);
            for (int step = 0; step < 4; step++)
            {
                int note = chord[(step + half) % chord.Length] + (step == 3 ? 12 : 0);
                float t = t0 + step * beat / 2f;
                s.Tone(t, beat * 0.9f, Midi(note), Midi(note), 0.22f, 0.004f, beat * 0.28f);
                s.Tone(t, beat * 0.5f, Midi(note + 12), Midi(note + 12), 0.05f, 0.004f, beat * 0.12f, Synth.Wave.Triangle);
            }
            if (!drums)
                continue;
            for (int b = 0; b < 2; b++)
            {
                float t = t0 + b * beat;
                if (b == 0)
                    s.Tone(t, 0.18f, 120f, 45f, 0.7f, 0.001f, 0.05f);
                else
                    s.Band(t, 0.16f, 1800f, 1400f, 0.9f, 0.35f, 0.001f, 0.05f);
                s.Band(t + beat / 2f, 0.05f, 8000f, 7000f, 1.5f, 0.12f, 0.001f, 0.012f);
            }
        }
        var loop = Synth.Fold(s.Samples, loopSamples);
        return AudioClip.Create(name, Synth.Normalize(loop, MusicPeak), 1, Synth.Rate);
    }

    /// <summary>The home screen's loop: relaxed, 96 beats a minute, two bars.</summary>
    public static AudioClip MenuMusic() =>
        Music("music_menu", 96f, [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 65]], 2, drums: false, 21);

    /// <summary>The game's loop: brighter, 120 beats a minute, two bars with drums.</summary>
    public static AudioClip GameMusic() =>
        Music("music_game", 120f, [[62, 66, 69, 73], [59, 62, 66, 69], [55, 59, 62, 66], [57, 61, 64, 67]], 2, drums: true, 22);

    /// <summary>The casino hall's loop: a brassy minor walk, 132 beats a minute, two bars with drums.</summary>
    public static AudioClip VegasMusic() =>
        Music("bg_vegas", 132f, [[57, 60, 64, 67], [53, 57, 60, 64], [50, 53, 57, 60], [52, 56, 59, 62]], 2, drums: true, 24);
}
