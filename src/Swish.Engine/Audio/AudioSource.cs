namespace Swish.Engine;

/// <summary>
/// Plays clips on an object: one main clip (music or a looping effect) that can be paused and resumed,
/// and overlapping one-shots. Audio runs in real time, whatever the time scale.
/// </summary>
public sealed class AudioSource : Component
{
    internal int voice = -1;
    internal float position;
    internal bool playing;
    internal bool paused;
    internal readonly List<(AudioClip clip, float volume, float position, int voice)> oneShots = new();

    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (the game paused).</summary>
    public bool IgnoreListenerPause;

    float volume = 1f;

    public float Volume
    {
        get => volume;
        set => volume = Numbers.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>True while the main clip or a one-shot sounds (a paused clip is not playing).</summary>
    public bool IsPlaying => (playing && !paused) || oneShots.Count > 0;

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => position;
        set => position = Clip is null ? 0f : Numbers.Clamp(value, 0f, Clip.Length);
    }

    protected override void OnEnable()
    {
        AudioSystem.Get().Add(this);
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    protected override void OnDisable()
    {
        Stop();
        oneShots.Clear();
        AudioSystem.Get().Remove(this);
    }

    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"{Name} has no clip to play");
            return;
        }
        AudioSystem.Get().StopVoice(ref voice);
        position = 0f;
        playing = true;
        paused = false;
    }

    public void Stop()
    {
        AudioSystem.Find()?.StopVoice(ref voice);
        playing = false;
        paused = false;
        position = 0f;
    }

    public void Pause()
    {
        if (playing)
            paused = true;
    }

    public void UnPause() => paused = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
            return;
        if (!IsActiveAndEnabled)
            return;
        oneShots.Add((clip, Numbers.Clamp01(volumeScale), 0f, -1));
    }
}

/// <summary>The listener's global switches: pause every source (but those that ignore it) and the master volume.</summary>
public static class AudioListener
{
    public static bool Pause { get; set; }

    static float volume = 1f;

    public static float Volume
    {
        get => volume;
        set => volume = Numbers.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    internal static void Reset()
    {
        Pause = false;
        volume = 1f;
    }
}
