namespace Swish.Engine.Rooms;

/// <summary>How values sit in a networked object's 32-bit words.</summary>
public static class NetWords
{
    /// <summary>Scale of a networked 3-vector's components (a thousandth, just under, so x.xxx5 rounds as its float reads).</summary>
    public const float VectorScale = 999.99994f;

    public const float VectorUnit = 0.001f;

    /// <summary>One component: × 999.99994, rounded half away from zero, held inside the 32-bit range.</summary>
    public static int Quantise(float v)
    {
        float scaled = v * VectorScale;
        if (float.IsNaN(scaled))
            return 0;
        double rounded = Math.Round((double)scaled, MidpointRounding.AwayFromZero);
        return rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }

    public static float Dequantise(int word) => word * VectorUnit;

    /// <summary>Words a text of <paramref name="capacity"/> characters takes: hash, length, two characters a word.</summary>
    public static int TextWords(int capacity) => 2 + (capacity + 1) / 2;

    /// <summary>FNV-1a over the UTF-16 units; what a peer compares before it builds a string again.</summary>
    public static int Hash(ReadOnlySpan<char> text)
    {
        uint h = 2166136261;
        foreach (char c in text)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return (int)h;
    }

    /// <summary>Writes <paramref name="text"/> cut to <paramref name="capacity"/> characters.</summary>
    public static void WriteText(Span<int> words, ReadOnlySpan<char> text, int capacity)
    {
        if (text.Length > capacity)
            text = text[..capacity];
        words[..TextWords(capacity)].Clear();
        words[0] = Hash(text);
        words[1] = text.Length;
        for (int i = 0; i < text.Length; i++)
        {
            int w = 2 + i / 2;
            words[w] |= i % 2 == 0 ? text[i] : text[i] << 16;
        }
    }

    public static string ReadText(ReadOnlySpan<int> words, int capacity)
    {
        int n = Math.Clamp(words[1], 0, capacity);
        Span<char> chars = stackalloc char[n];
        for (int i = 0; i < n; i++)
            chars[i] = (char)(i % 2 == 0 ? words[2 + i / 2] & 0xFFFF : (words[2 + i / 2] >> 16) & 0xFFFF);
        return new string(chars);
    }

    public static void WriteLong(Span<int> words, long v)
    {
        words[0] = (int)v;
        words[1] = (int)(v >> 32);
    }

    public static long ReadLong(ReadOnlySpan<int> words) => (uint)words[0] | ((long)words[1] << 32);
}
