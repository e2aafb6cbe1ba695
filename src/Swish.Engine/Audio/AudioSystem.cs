namespace Swish.Engine;

/// <summary>What the sound device does for the audio system; silent when there is none.</summary>
internal interface IAudioOutput
{
    bool Ready { get; }
    int Play(AudioClip clip, float volume, bool loop, float startSeconds);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVolume(int voice, float volume);

    /// <summary>Seconds into a streamed (looping) voice as the device plays it; below 0 when it does not know.</summary>
    float Position(int voice);
    void Update();
}

/// <summary>
/// Keeps the sources' play state on the host's real-time clock (so headless runs know what plays) and
/// mirrors it on the sound device.
/// </summary>
public sealed class AudioSystem : HostSystem
{
    readonly List<AudioSource> sources = new();
    internal IAudioOutput? output;

    public static AudioSystem Get() => Host.Require().GetSystem<AudioSystem>();
    internal static AudioSystem? Find() => Host.Current?.FindSystem<AudioSystem>();

    public AudioSystem()
    {
        AudioListener.Reset();
        output = (Host.Current?.Backend as IAudioProvider)?.Audio;
    }

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s))
            sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        sources.Remove(s);
        foreach (var shot in s.oneShots)
            if (shot.voice >= 0)
                output?.Stop(shot.voice);
    }

    internal void StopVoice(ref int voice)
    {
        if (voice >= 0)
            output?.Stop(voice);
        voice = -1;
    }

    public override void AfterLateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        bool away = Host.Current is { IsPaused: true }; // in the background every source holds, whatever it ignores
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            bool held = away || (AudioListener.Pause && !s.IgnoreListenerPause);
            float vol = s.Mute ? 0f : s.Volume * AudioListener.Volume;
            if (s.playing && s.Clip is not null)
            {
                bool sounding = !s.paused && !held;
                if (output is not null)
                {
                    if (s.voice < 0 && sounding)
                        s.voice = output.Play(s.Clip, vol, s.Loop, s.position);
                    if (s.voice >= 0)
                    {
                        output.SetPaused(s.voice, !sounding);
                        output.SetVolume(s.voice, vol);
                    }
                }
                float heard = s.voice >= 0 && s.Loop ? output!.Position(s.voice) : -1f;
                if (heard >= 0f)
                    s.position = heard; // a stream keeps its own place, wrapping where the device wraps
                else if (sounding)
                {
                    s.position += dt;
                    if (s.position >= s.Clip.Length)
                    {
                        if (s.Loop)
                            s.position %= MathF.Max(s.Clip.Length, 1e-3f);
                        else
                            s.Stop();
                    }
                }
            }
            for (int k = s.oneShots.Count - 1; k >= 0; k--)
            {
                var shot = s.oneShots[k];
                if (held)
                    continue;
                if (shot.voice < 0 && output is not null)
                    shot.voice = output.Play(shot.clip, vol * shot.volume, false, 0f);
                shot.position += dt;
                if (shot.position >= shot.clip.Length)
                {
                    s.oneShots.RemoveAt(k);
                    continue;
                }
                s.oneShots[k] = shot;
            }
        }
        output?.Update();
    }
}

/// <summary>A backend that owns a sound device.</summary>
internal interface IAudioProvider
{
    IAudioOutput? Audio { get; }
}
