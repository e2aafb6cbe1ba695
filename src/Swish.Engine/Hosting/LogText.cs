using System.Runtime.CompilerServices;

namespace Swish.Engine;

/// <summary>
/// The text of a log line written as an interpolated string: formatted into a buffer the log reuses, so a
/// line with numbers in it makes no string unless someone listens to <see cref="Log.Written"/>.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    [ThreadStatic] static char[]? spare;

    char[] buffer;
    int length;

    public LogText(int literalLength, int formattedCount)
    {
        buffer = spare ?? new char[Math.Max(256, literalLength + formattedCount * 16)];
        spare = null;
        length = 0;
    }

    internal readonly ReadOnlySpan<char> Text => buffer.AsSpan(0, length);

    /// <summary>Hands the buffer back for the next line.</summary>
    internal void Release()
    {
        spare = buffer;
        buffer = [];
        length = 0;
    }

    public void AppendLiteral(string s) => AppendFormatted(s.AsSpan());

    public void AppendFormatted(string? s) => AppendFormatted(s.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> s)
    {
        while (!s.TryCopyTo(buffer.AsSpan(length)))
            Grow();
        length += s.Length;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        // Numbers go through a constrained call: the interface test below boxes them in a debug build.
        if (typeof(T) == typeof(int))
            Format(Unsafe.As<T, int>(ref value), format);
        else if (typeof(T) == typeof(float))
            Format(Unsafe.As<T, float>(ref value), format);
        else if (typeof(T) == typeof(long))
            Format(Unsafe.As<T, long>(ref value), format);
        else if (typeof(T) == typeof(double))
            Format(Unsafe.As<T, double>(ref value), format);
        else if (typeof(T) == typeof(uint))
            Format(Unsafe.As<T, uint>(ref value), format);
        else if (typeof(T) == typeof(ulong))
            Format(Unsafe.As<T, ulong>(ref value), format);
        else if (typeof(T) == typeof(bool))
            AppendFormatted(Unsafe.As<T, bool>(ref value) ? bool.TrueString : bool.FalseString);
        // As in the runtime's own handler: in an optimised build the test and the call do not box.
        else if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(buffer.AsSpan(length), out written, format, null))
                Grow();
            length += written;
        }
        else if (value is IFormattable)
            AppendFormatted(((IFormattable)value).ToString(format, null));
        else
            AppendFormatted(value?.ToString());
    }

    void Format<U>(U value, string? format) where U : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(buffer.AsSpan(length), out written, format, null))
            Grow();
        length += written;
    }

    public void AppendFormatted<T>(T value, int alignment, string? format = null)
    {
        int start = length;
        AppendFormatted(value, format);
        int pad = Math.Abs(alignment) - (length - start);
        if (pad <= 0)
            return;
        while (buffer.Length < length + pad)
            Grow();
        if (alignment > 0)
        {
            buffer.AsSpan(start, length - start).CopyTo(buffer.AsSpan(start + pad));
            buffer.AsSpan(start, pad).Fill(' ');
        }
        else
            buffer.AsSpan(length, pad).Fill(' ');
        length += pad;
    }

    void Grow() => Array.Resize(ref buffer, buffer.Length * 2);
}
