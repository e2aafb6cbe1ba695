using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Music, effects and voice: three sources (children "Music", "Sound" and "Voice" of the service's object), a
/// counting-sound source, the game's clips in named slots and the three stored volumes. The voice sounds at the
/// effects volume times the voice factor.
/// </summary>
public sealed class SoundController : Component
{
    public static SoundController? instance;

    static SoundController() => Host.OnReset(() => instance = null);

    // ---- clip slots (scene values) ----
    public List<AudioClip?> bgMusics = new();
    public readonly Dictionary<string, AudioClip> bgMusicsDic = new(StringComparer.Ordinal);
    public AudioClip? homeMusic;
    public List<AudioClip> ballImpactFloor = new(), ballImpactNet = new(), ballImpactRing = new(),
        ballImpactSheet = new(), ballImpactPole = new(), ballImpactObstacle = new(), ballWoofs = new();
    public AudioClip? ballInWind;
    public AudioClip? goal, goalClear, goalClearSpecial;
    public AudioClip? yeah, cool, great, good;
    public AudioClip? loss, bonusOpen;
    public AudioClip? newRecord, gameOver, button, tictac;
    public AudioClip? star, levelStart, buy, collectGem, completeNewRecord;
    public AudioClip? bonusTime, claimReward;
    public AudioSource? countNumberAudioSource;

    public AudioSource? bgAudioSource, soundAudioSource, voiceAudioSource;
    public float voiceVolMul = 1f;
    public int countNumberNum;
    bool inited;

    /// <summary>Every one-shot as it is played: the source ("Sound" or "Voice") and the clip.</summary>
    public event Action<string, AudioClip>? OneShotPlayed;

    protected override void Awake()
    {
        if (!Singleton.Claim(this, ref instance))
            return;
        if (inited)
            return;
        bgAudioSource = CommonUtil.getChildByName(SceneObject, "Music", true)?.GetComponent<AudioSource>();
        soundAudioSource = CommonUtil.getChildByName(SceneObject, "Sound", true)?.GetComponent<AudioSource>();
        voiceAudioSource = CommonUtil.getChildByName(SceneObject, "Voice", true)?.GetComponent<AudioSource>();
        if (bgAudioSource != null)
            bgAudioSource.Volume = Prefs.GetFloat(Const.PREF_MUSIC_VOL, 1f);
        if (soundAudioSource != null)
            soundAudioSource.Volume = Prefs.GetFloat(Const.PREF_SOUND_VOL, 1f);
        voiceVolMul = Prefs.GetFloat(Const.PREF_VOICE_VOL, 1f);
        if (voiceAudioSource != null)
            voiceAudioSource.Volume = voiceVolMul * (soundAudioSource?.Volume ?? 1f);
        bgMusicsDic.Clear();
        foreach (var clip in bgMusics)
            if (clip is not null)
                bgMusicsDic[clip.Name] = clip;
        inited = true;
    }

    protected override void OnDestroy() => Singleton.Release(this, ref instance);

    /// <summary>Builds the service's object with its three sources and the counting source.</summary>
    public static SoundController Create(SceneObject owner)
    {
        foreach (var name in new[] { "Music", "Sound", "Voice", "CountNumber" })
            new SceneObject(name, owner.Transform).AddComponent<AudioSource>();
        var count = CommonUtil.getChildByName(owner, "CountNumber", false)!.GetComponent<AudioSource>()!;
        count.Loop = true;
        var sc = owner.AddComponent<SoundController>();
        sc.countNumberAudioSource = count;
        return sc;
    }

    // ---- volumes ----

    public void setBgVolume(float vol)
    {
        if (bgAudioSource != null)
            bgAudioSource.Volume = vol;
        Prefs.SetFloat(Const.PREF_MUSIC_VOL, vol);
    }

    public void setSoundVolume(float vol)
    {
        if (soundAudioSource != null)
            soundAudioSource.Volume = vol;
        if (voiceAudioSource != null)
            voiceAudioSource.Volume = voiceVolMul * vol;
        Prefs.SetFloat(Const.PREF_SOUND_VOL, vol);
    }

    public void setVoiceVolume(float vol)
    {
        Prefs.SetFloat(Const.PREF_VOICE_VOL, vol);
        voiceVolMul = vol;
        if (voiceAudioSource != null)
            voiceAudioSource.Volume = (soundAudioSource?.Volume ?? 1f) * vol;
    }

    // ---- music ----

    public AudioClip? getBgMusicClipByName(string name) => bgMusicsDic.GetValueOrDefault(name);

    public void PlayHomeBgMusic()
    {
        if (bgAudioSource == null || homeMusic is null)
            return;
        bgAudioSource.Clip = homeMusic;
        bgAudioSource.Loop = true;
        bgAudioSource.Volume = Prefs.GetFloat(Const.PREF_MUSIC_VOL, 1f);
        bgAudioSource.Play();
    }

    public void PlayBgMusicWithName(string name, float amplifier = 1f)
    {
        if (bgAudioSource == null || getBgMusicClipByName(name) is not { } clip)
            return;
        bgAudioSource.Clip = clip;
        bgAudioSource.Loop = true;
        bgAudioSource.Volume = Prefs.GetFloat(Const.PREF_MUSIC_VOL, 1f) * amplifier;
        bgAudioSource.Play();
    }

    public void StopMusic() => StopSource(bgAudioSource);

    public void PauseMusic() => bgAudioSource?.Pause();

    public void UnPauseMusic() => bgAudioSource?.UnPause();

    public void StopSound() => StopSource(soundAudioSource);

    static void StopSource(AudioSource? source)
    {
        if (source == null || !source.IsPlaying)
            return;
        source.Stop();
        source.Clip = null;
        source.Loop = false;
    }

    // ---- effects ----

    public void playBallInWind()
    {
        Log.At(LogLevel.Info, "SoundController.playBallInWind", "");
        if (soundAudioSource == null || ballInWind is null)
            return;
        if (soundAudioSource.Clip == ballInWind && soundAudioSource.IsPlaying)
            return;
        soundAudioSource.Clip = ballInWind;
        soundAudioSource.Loop = true;
        soundAudioSource.Play();
    }

    public void stopBallInWind()
    {
        Log.At(LogLevel.Info, "SoundController.stopBallInWind", "");
        if (soundAudioSource == null || soundAudioSource.Clip != ballInWind || ballInWind is null)
            return;
        soundAudioSource.Stop();
        soundAudioSource.Clip = null;
        soundAudioSource.Loop = false;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => OneShot(soundAudioSource, "Sound", clip, volumeScale);

    /// <summary>Plays the packaged clip "Sounds/" + name; a missing file plays nothing.</summary>
    public void PlaySoundByName(string name, float volumeScale = 1f)
    {
        var path = "Sounds/" + name;
        if (Resources.Exists(path))
            PlayOneShot(Resources.Load<AudioClip>(path), volumeScale);
    }

    public void playGoal() => PlayOneShot(goal);
    public void playClearGoal() => PlayOneShot(goalClear);
    public void playClearSpecialGoal() => PlayOneShot(goalClearSpecial);
    public void playNewRecord() => PlayOneShot(newRecord);
    public void playButton() => PlayOneShot(button);
    public void playTictac() => PlayOneShot(tictac);
    public void playGameOver() => PlayOneShot(gameOver);

    // ---- voice ----

    public void playLoss() => OneShot(voiceAudioSource, "Voice", loss, 1f);
    public void playYeah(float time) => VoiceAfter(yeah, time);
    public void playCool(float time) => VoiceAfter(cool, time);
    public void playGreat(float time) => VoiceAfter(great, time);
    public void playGood(float time) => VoiceAfter(good, time);

    // A voice after every goal: the waits share one routine (see playOneShotAfter for what they do).
    [NonSerialized] CallLater<AudioClip?>? voiceLater;

    void VoiceAfter(AudioClip? clip, float time)
    {
        if (time <= 0)
        {
            OneShot(voiceAudioSource, "Voice", yeah, 1f);
            time = 0f;
        }
        if (voiceLater is null || !ReferenceEquals(voiceLater.Owner, this))
            voiceLater = new CallLater<AudioClip?>(this, realTime: true, c => OneShot(voiceAudioSource, "Voice", c, 1f));
        voiceLater.Request(time, clip);
    }

    /// <summary>Plays a voice clip after real seconds; with no delay "yeah" sounds at once and the clip a frame later.</summary>
    public IEnumerator playOneShotAfter(AudioClip? clip, float time)
    {
        if (time <= 0)
        {
            OneShot(voiceAudioSource, "Voice", yeah, 1f);
            yield return null;
        }
        else
        {
            yield return Wait.ForRealSeconds(time);
        }
        OneShot(voiceAudioSource, "Voice", clip, 1f);
    }

    void OneShot(AudioSource? source, string name, AudioClip? clip, float volumeScale)
    {
        if (source == null || clip is null)
            return;
        source.PlayOneShot(clip, volumeScale);
        OneShotPlayed?.Invoke(name, clip);
    }

    // ---- counting sound ----

    public void playCountNumber()
    {
        countNumberNum++;
        if (countNumberAudioSource != null && !countNumberAudioSource.IsPlaying && countNumberAudioSource.Clip is not null)
            countNumberAudioSource.Play();
    }

    public void stopCountNumber()
    {
        countNumberNum = Math.Max(countNumberNum - 1, 0);
        if (countNumberAudioSource != null && countNumberAudioSource.IsPlaying && countNumberNum <= 0)
            countNumberAudioSource.Stop();
    }
}
