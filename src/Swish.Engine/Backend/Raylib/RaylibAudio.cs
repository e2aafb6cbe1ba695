using System.Runtime.CompilerServices;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Swish.Engine.Backend.Raylib;

/// <summary>The sound device. Each voice is an alias of its clip's sound, so one clip can overlap itself.</summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    sealed class Voice
    {
        public R.Sound Sound;
        public bool Loop;
        public bool Paused;
    }

    readonly ConditionalWeakTable<AudioClip, StrongBox<R.Sound>> sounds = new();
    readonly List<R.Sound> loaded = new();
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    int nextVoice = 1;

    public RaylibAudio()
    {
        if (!HasSoundCard())
        {
            Log.Warning("no sound card; the game runs silently");
            return;
        }
        RL.InitAudioDevice();
        Ready = RL.IsAudioDeviceReady();
        if (!Ready)
            Log.Warning("no audio device; the game runs silently");
    }

    /// <summary>On Linux, asks the kernel before the sound library prints pages of errors; ALSA_CONFIG_PATH forces a try.</summary>
    static bool HasSoundCard()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
            return true;
        try
        {
            var cards = File.ReadAllText("/proc/asound/cards");
            return !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && cards.Trim().Length > 0;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    public bool Ready { get; }

    R.Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var box))
            return box.Value;
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)(Numbers.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        R.Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new R.Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = p };
            sound = RL.LoadSoundFromWave(wave);
        }
        sounds.Add(clip, new StrongBox<R.Sound>(sound));
        loaded.Add(sound);
        return sound;
    }

    public int Play(AudioClip clip, float volume, bool loop, float startSeconds)
    {
        if (!Ready || clip.FrameCount == 0)
            return -1;
        var alias = RL.LoadSoundAlias(SoundOf(clip));
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        int id = nextVoice++;
        voices[id] = new Voice { Sound = alias, Loop = loop };
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v))
            return;
        RL.StopSound(v.Sound);
        RL.UnloadSoundAlias(v.Sound);
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused)
            return;
        v.Paused = paused;
        if (paused)
            RL.PauseSound(v.Sound);
        else
            RL.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
            RL.SetSoundVolume(v.Sound, volume);
    }

    public void Update()
    {
        foreach (var (id, v) in voices)
        {
            if (v.Paused || RL.IsSoundPlaying(v.Sound))
                continue;
            if (v.Loop)
                RL.PlaySound(v.Sound);
            else
                finished.Add(id);
        }
        foreach (var id in finished)
            Stop(id);
        finished.Clear();
    }

    public void Dispose()
    {
        if (!Ready)
            return;
        foreach (var id in voices.Keys.ToArray())
            Stop(id);
        foreach (var s in loaded)
            RL.UnloadSound(s);
        RL.CloseAudioDevice();
    }
}
