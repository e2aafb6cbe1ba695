using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The casino hall the drop-ball and pinball boards stand in: its environment row is named "vegas", and its
/// music plays a little under the courts' own. Without the row the scene keeps its court and plays no music.
/// </summary>
public static class VegasHall
{
    public const string Name = "vegas";
    public const float MusicAmplifier = 0.7f;

    public static EnvConfig? Config => BSKGameConfig.instance?.GetEnvCfgByName(Name);

    /// <summary>Puts the hall in place of the court's environment.</summary>
    public static void Use(ScoreScene.Parts parts)
    {
        if (Config is { } env)
            parts.Driver.ReplaceEnv(env.id);
    }

    /// <summary>The music stops, then the hall's plays (its clip made known to the sound service the first time).</summary>
    public static void PlayMusic()
    {
        var sound = SoundController.instance;
        sound?.StopMusic();
        if (sound == null || Config is not { } env)
            return;
        if (sound.getBgMusicClipByName(env.music) == null && Resources.Load<AudioClip>("Sounds/" + env.music) is { } clip)
        {
            sound.bgMusics.Add(clip);
            sound.bgMusicsDic[clip.Name] = clip;
        }
        sound.PlayBgMusicWithName(env.music, MusicAmplifier);
    }
}
