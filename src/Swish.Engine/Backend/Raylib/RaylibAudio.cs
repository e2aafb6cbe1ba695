using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Swish.Engine.Backend.Raylib;

/// <summary>
/// The sound device. A one-shot voice is an alias of its clip's sound, so one clip can overlap itself; a looping
/// voice (music) is a stream the device refills and wraps itself, so the loop has no gap at its end.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    sealed class Voice
    {
        public R.Sound Sound;
        public R.Music Music;
        public bool Streamed;
        public bool Paused;
    }

    readonly ConditionalWeakTable<AudioClip, StrongBox<R.Sound>> sounds = new();
    readonly List<R.Sound> loaded = new();
    // A stream reads its WAV in place: the bytes stay put until the device closes.
    readonly ConditionalWeakTable<AudioClip, StrongBox<(nint data, int size)>> waves = new();
    readonly List<nint> waveMemory = new();
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> finished = new();
    int nextVoice = 1;

    /// <summary>
    /// Opens the device. The window calls it after its first frame, as a sound server can take a while to answer;
    /// sources asked to play before then start when it is ready, at their place.
    /// </summary>
    public void Open()
    {
        if (opened)
            return;
        opened = true;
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

    bool opened;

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

    public bool Ready { get; private set; }

    R.Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var box))
            return box.Value;
        var pcm = clip.ToPcm16();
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

    (nint data, int size) WaveOf(AudioClip clip)
    {
        if (waves.TryGetValue(clip, out var box))
            return box.Value;
        var bytes = clip.ToWav();
        nint data = (nint)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>((void*)data, bytes.Length));
        waveMemory.Add(data);
        var wave = (data, bytes.Length);
        waves.Add(clip, new StrongBox<(nint, int)>(wave));
        return wave;
    }

    static readonly byte[] WavType = ".wav\0"u8.ToArray();

    public int Play(AudioClip clip, float volume, bool loop, float startSeconds)
    {
        if (!Ready || clip.FrameCount == 0)
            return -1;
        var v = new Voice { Streamed = loop };
        if (loop)
        {
            var (data, size) = WaveOf(clip);
            fixed (byte* type = WavType)
                v.Music = RL.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, size);
            if (v.Music.FrameCount == 0)
            {
                Log.Warning($"cannot stream the clip \"{clip.Name}\"");
                return -1;
            }
            v.Music.Looping = true;
            RL.SetMusicVolume(v.Music, volume);
            RL.PlayMusicStream(v.Music);
            if (startSeconds > 0f)
                RL.SeekMusicStream(v.Music, startSeconds % MathF.Max(clip.Length, 1e-3f));
        }
        else
        {
            v.Sound = RL.LoadSoundAlias(SoundOf(clip));
            RL.SetSoundVolume(v.Sound, volume);
            RL.PlaySound(v.Sound);
        }
        int id = nextVoice++;
        voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v))
            return;
        if (v.Streamed)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
            return;
        }
        RL.StopSound(v.Sound);
        RL.UnloadSoundAlias(v.Sound);
    }

    /// <summary>Where the device is in a streamed voice, in seconds (it wraps at the loop); -1 for other voices.</summary>
    public float Position(int voice) =>
        voices.TryGetValue(voice, out var v) && v.Streamed ? RL.GetMusicTimePlayed(v.Music) : -1f;

    public void SetPaused(int voice, bool paused)
    {
        if (!voices.TryGetValue(voice, out var v) || v.Paused == paused)
            return;
        v.Paused = paused;
        if (v.Streamed && paused)
            RL.PauseMusicStream(v.Music);
        else if (v.Streamed)
            RL.ResumeMusicStream(v.Music);
        else if (paused)
            RL.PauseSound(v.Sound);
        else
            RL.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        if (v.Streamed)
            RL.SetMusicVolume(v.Music, volume);
        else
            RL.SetSoundVolume(v.Sound, volume);
    }

    public void Update()
    {
        foreach (var (id, v) in voices)
        {
            if (v.Streamed)
                RL.UpdateMusicStream(v.Music); // refills the stream's buffers, wrapping at the end
            else if (!v.Paused && !RL.IsSoundPlaying(v.Sound))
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
        foreach (var data in waveMemory)
            NativeMemory.Free((void*)data);
        waveMemory.Clear();
    }
}
