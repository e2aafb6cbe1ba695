namespace Swish.Engine;

/// <summary>Sound samples in memory: floats in [-1, 1], channels interleaved.</summary>
public sealed class AudioClip
{
    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Frames (one sample per channel) in the clip.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)Frequency;

    /// <summary>A handle the audio backend keeps for this clip.</summary>
    internal int backendHandle = -1;

    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Reads a 16-bit PCM WAV file; null (logged) when it is not one.</summary>
    public static AudioClip? LoadWav(string path)
    {
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            if (new string(r.ReadChars(4)) != "RIFF")
                throw new InvalidDataException("no RIFF header");
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE")
                throw new InvalidDataException("not a WAVE file");
            int channels = 0, rate = 0, bits = 0;
            while (r.BaseStream.Position < r.BaseStream.Length)
            {
                var id = new string(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    int format = r.ReadInt16();
                    channels = r.ReadInt16();
                    rate = r.ReadInt32();
                    r.ReadInt32();
                    r.ReadInt16();
                    bits = r.ReadInt16();
                    r.ReadBytes(size - 16);
                    if (format != 1 || bits != 16)
                        throw new InvalidDataException("only 16-bit PCM is read");
                }
                else if (id == "data")
                {
                    if (channels == 0)
                        throw new InvalidDataException("data before format");
                    var samples = new float[size / 2];
                    for (int i = 0; i < samples.Length; i++)
                        samples[i] = r.ReadInt16() / 32768f;
                    return Create(Path.GetFileNameWithoutExtension(path), samples, channels, rate);
                }
                else
                {
                    r.ReadBytes(size);
                }
            }
            throw new InvalidDataException("no data chunk");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Log.Warning($"cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The samples as 16-bit PCM, clamped to [-1, 1].</summary>
    internal short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)(Numbers.Clamp(Samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    /// <summary>The clip as a 16-bit PCM WAV file (what <see cref="LoadWav"/> reads), for a sound stream.</summary>
    internal byte[] ToWav()
    {
        var pcm = ToPcm16();
        using var m = new MemoryStream(44 + pcm.Length * 2);
        using (var w = new BinaryWriter(m, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            w.Write(36 + pcm.Length * 2);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)Channels);
            w.Write(Frequency);
            w.Write(Frequency * Channels * 2);
            w.Write((short)(Channels * 2));
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(pcm.Length * 2);
            foreach (var v in pcm)
                w.Write(v);
        }
        return m.ToArray();
    }

    public override string ToString() => Name;
}
