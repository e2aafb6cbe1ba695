using Swish.Engine;
using Swish.Game.Art;

namespace Swish.Game;

/// <summary>
/// The win panel's clips: a rising note per star ("Sounds/star1" to "star3"), the praise for two and three stars
/// ("Sounds/level/great", "Sounds/level/exellent") and the gift chime ("Sounds/claim_reward"). Made once a
/// process, registered with each host that shows the panel.
/// </summary>
public static class LevelPanelSounds
{
    public const string Great = "Sounds/level/great";
    public const string Excellent = "Sounds/level/exellent";
    public const string ClaimReward = "claim_reward";

    public static string Star(int n) => "Sounds/star" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static Dictionary<string, AudioClip>? made;
    static readonly object gate = new();

    public static void EnsureRegistered()
    {
        foreach (var (path, clip) in Make())
            if (!Resources.Exists(path))
                Resources.Register(path, clip);
    }

    static Dictionary<string, AudioClip> Make()
    {
        lock (gate)
        {
            if (made != null)
                return made;
            made = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
            // Each star a fifth above the last, so three stars climb.
            float[] roots = [784f, 1175f, 1760f];
            for (int i = 0; i < roots.Length; i++)
                made[Star(i + 1)] = Ping("star" + (i + 1), roots[i], 30u + (uint)i);
            made[Great] = Arpeggio("great", [523.3f, 659.3f, 784f], 40);
            made[Excellent] = Arpeggio("exellent", [523.3f, 659.3f, 784f, 1046.5f, 1318.5f], 41);
            made["Sounds/" + ClaimReward] = Arpeggio("claim_reward", [1046.5f, 1568f, 2093f], 42);
            return made;
        }
    }

    static AudioClip Ping(string name, float f, uint seed)
    {
        var s = new Synth(0.5f, seed);
        s.Tone(0f, 0.45f, f, f, 0.5f, 0.002f, 0.16f);
        s.Tone(0f, 0.3f, f * 2f, f * 2f, 0.12f, 0.002f, 0.08f);
        return AudioClip.Create(name, Synth.Normalize(s.Samples, 0.7f), 1, Synth.Rate);
    }

    static AudioClip Arpeggio(string name, float[] notes, uint seed)
    {
        var s = new Synth(0.3f + notes.Length * 0.09f, seed);
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.09f, 0.3f, notes[i], notes[i], 0.35f, 0.003f, 0.12f, Synth.Wave.Triangle);
        return AudioClip.Create(name, Synth.Normalize(s.Samples, 0.7f), 1, Synth.Rate);
    }
}
