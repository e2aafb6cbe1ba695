using System.Buffers.Binary;
using System.IO.Compression;
using Swish.Engine;

namespace Swish.Game;

/// <summary>The images and clips a bundle carries: 8-bit PNG (grey, RGB, RGBA) and 16-bit PCM WAV.</summary>
public static class BundleMedia
{
    static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture2D DecodePng(byte[] data, string name)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(PngSignature))
            throw new InvalidDataException(name + ": not a PNG");
        int width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                colorType = body[9];
                if (body[8] != 8 || body[12] != 0 || colorType is not (0 or 2 or 6))
                    throw new InvalidDataException(name + ": only 8-bit, non-interlaced grey, RGB or RGBA PNGs");
            }
            else if (type == "IDAT")
                idat.Write(body);
            else if (type == "IEND")
                break;
            at += 12 + length;
        }
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new InvalidDataException(name + ": bad PNG size");
        int channels = colorType switch { 0 => 1, 2 => 3, _ => 4 };
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.ReadExactly(raw);
        var texture = new Texture2D(width, height, name);
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(row);
            Unfilter(filter, row, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, i = x * channels;
                var px = texture.Pixels;
                px[o] = row[i];
                px[o + 1] = channels == 1 ? row[i] : row[i + 1];
                px[o + 2] = channels == 1 ? row[i] : row[i + 2];
                px[o + 3] = channels == 4 ? row[i + 3] : (byte)255;
            }
            (prev, row) = (row, prev);
        }
        texture.Apply();
        return texture;
    }

    static void Unfilter(int filter, byte[] row, byte[] prev, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            row[i] = (byte)(row[i] + filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException("bad PNG filter"),
            });
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static AudioClip DecodeWav(byte[] data, string name)
    {
        var s = data.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException(name + ": not a WAV");
        int channels = 1, rate = 44100, bits = 16;
        for (int at = 12; at + 8 <= s.Length;)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(s[(at + 4)..]);
            var body = s.Slice(at + 8, Math.Min(length, s.Length - at - 8));
            if (s.Slice(at, 4).SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (s.Slice(at, 4).SequenceEqual("data"u8))
            {
                if (bits != 16)
                    throw new InvalidDataException(name + ": only 16-bit WAV");
                var samples = new float[body.Length / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                return AudioClip.Create(name, samples, channels, rate);
            }
            at += 8 + length + (length & 1);
        }
        throw new InvalidDataException(name + ": WAV without data");
    }
}
