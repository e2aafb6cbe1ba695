using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>The mini-games' own sounds: the miss that offers a revive and the two board themes.</summary>
public static class MiniGameSounds
{
    static AudioClip Clip(string name, Synth s) => AudioClip.Create(name, Synth.Normalize(s.Samples, 0.8f), 1, Synth.Rate);

    /// <summary>A falling two-note buzz.</summary>
    public static AudioClip Fail()
    {
        var s = new Synth(0.6f, 21);
        s.Tone(0f, 0.25f, 330f, 300f, 0.6f, 0.005f, 0.08f, Synth.Wave.Triangle);
        s.Tone(0.25f, 0.33f, 247f, 200f, 0.6f, 0.005f, 0.15f, Synth.Wave.Triangle);
        return Clip("fail", s);
    }

    /// <summary>The flipper's knock: a short low thump with a click on top.</summary>
    public static AudioClip Flipper()
    {
        var s = new Synth(0.15f, 24);
        s.Tone(0f, 0.12f, 180f, 90f, 0.7f, 0.002f, 0.08f, Synth.Wave.Triangle);
        s.Tone(0f, 0.03f, 1400f, 900f, 0.25f, 0.001f, 0.02f);
        return Clip("flipper", s);
    }

    /// <summary>A short rising jingle on the notes given (Hz), a quarter second each.</summary>
    public static AudioClip Jingle(string name, uint seed, float[] notes)
    {
        const float step = 0.22f;
        var s = new Synth(step * notes.Length + 0.5f, seed);
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? 0.6f : step;
            s.Tone(i * step, len, notes[i], notes[i], 0.5f, 0.004f, len * 0.6f);
            s.Tone(i * step, len, notes[i] * 2f, notes[i] * 2f, 0.15f, 0.004f, len * 0.4f, Synth.Wave.Triangle);
        }
        return Clip(name, s);
    }

    /// <summary>The pyramid's theme: a climbing pentatonic run.</summary>
    public static AudioClip PyramidTheme() => Jingle("pyramid_theme", 22, [294f, 330f, 392f, 440f, 523f, 587f]);

    /// <summary>The stair's theme: an eastern-tinged phrase.</summary>
    public static AudioClip OrientThemeJingle() => Jingle("Orient_Theme_Jingle", 23, [330f, 349f, 415f, 440f, 494f, 523f, 440f]);
}
