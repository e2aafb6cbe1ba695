using Swish.Engine;

namespace Swish.Game.Art;

/// <summary>The versus arcade's sounds: the item's landing chime, the victory jingle and the round's last-seconds tick.</summary>
public static class VsArcadeArt
{
    public static IEnumerable<(string path, Func<object> make)> Jobs()
    {
        yield return ("Sounds/" + ControllerVsArcadePlayer.StarSound, () => Sounds.Chime(ControllerVsArcadePlayer.StarSound));
        yield return ("Sounds/" + VsArcadeScene.VictorySound, () => MiniGameSounds.Jingle("victory", 31, [523f, 659f, 784f, 1047f, 784f, 1047f]));
        yield return ("Sounds/" + VsArcadeScene.TickSound, () => Tick());
    }

    /// <summary>A wooden clock tick, lower and drier than the counting tick.</summary>
    static AudioClip Tick()
    {
        var s = new Synth(0.08f, 32);
        s.Tone(0f, 0.06f, 900f, 700f, 0.7f, 0.001f, 0.02f, Synth.Wave.Triangle);
        s.Band(0f, 0.02f, 3000f, 2500f, 2f, 0.3f, 0.0005f, 0.006f);
        return AudioClip.Create("tick", Synth.Normalize(s.Samples, 0.8f), 1, Synth.Rate);
    }
}
