using System.Globalization;
using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// Composes a short text (a score, a popup of points) in a buffer on the stack, for <see cref="Text.SetValue"/>:
/// texts that change at every goal make no strings. What does not fit the buffer is left off.
/// </summary>
public ref struct TextComposer(Span<char> buffer)
{
    readonly Span<char> buffer = buffer;
    int length;

    public readonly ReadOnlySpan<char> Written => buffer[..length];

    public void Append(ReadOnlySpan<char> s)
    {
        int n = Math.Min(s.Length, buffer.Length - length);
        s[..n].CopyTo(buffer[length..]);
        length += n;
    }

    public void Append(char c)
    {
        if (length < buffer.Length)
            buffer[length++] = c;
    }

    public void Append(int n)
    {
        if (n.TryFormat(buffer[length..], out int written, default, CultureInfo.InvariantCulture))
            length += written;
    }

    public void Append(float v, ReadOnlySpan<char> format)
    {
        if (v.TryFormat(buffer[length..], out int written, format, CultureInfo.InvariantCulture))
            length += written;
    }

    /// <summary>Shows <paramref name="n"/> in <paramref name="text"/> (nothing when there is no text).</summary>
    public static void Show(Text? text, int n)
    {
        if (text == null)
            return;
        var c = new TextComposer(stackalloc char[16]);
        c.Append(n);
        text.SetValue(c.Written);
    }
}
