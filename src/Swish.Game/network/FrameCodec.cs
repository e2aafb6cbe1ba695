using Google.Protobuf;
using MAIN;

namespace network;

/// <summary>
/// The game-server frame: N (2 bytes, what follows), H (2 bytes), the <see cref="MsgHeader"/>,
/// B (2 bytes), the body. All lengths are unsigned 16-bit, high byte first.
/// </summary>
public static class FrameCodec
{
    /// <summary>Largest N: header and body together hold at most 65,531 bytes.</summary>
    public const int MaxLength = 65535;

    /// <summary>Bytes of the largest frame, N field included.</summary>
    public const int MaxFrame = MaxLength + 2;

    public const uint TypeRequest = 1;
    public const uint TypeReply = 2;

    /// <summary>
    /// The whole frame of a request (N included), or null when header and body do not fit in one frame.
    /// </summary>
    public static byte[]? EncodeRequest(ulong session, string name, ReadOnlySpan<byte> body) =>
        Encode(new MsgHeader { Session = session, Type = TypeRequest, Name = name }, body);

    /// <summary>The whole frame for any header (N included), or null when it does not fit.</summary>
    public static byte[]? Encode(MsgHeader header, ReadOnlySpan<byte> body)
    {
        int h = header.CalculateSize();
        int n = 4 + h + body.Length;
        if (n > MaxLength)
            return null;
        var frame = new byte[n + 2];
        WriteHead(frame, n, h, header, body.Length);
        body.CopyTo(frame.AsSpan(6 + h));
        return frame;
    }

    /// <summary>
    /// Writes the frame of a header and a body message into <paramref name="frame"/> without allocating;
    /// answers the frame's size in bytes, or -1 when it does not fit in one frame or in the buffer.
    /// </summary>
    public static int EncodeTo(MsgHeader header, IMessage body, byte[] frame)
    {
        int h = header.CalculateSize();
        int b = body.CalculateSize();
        int n = 4 + h + b;
        if (n > MaxLength || n + 2 > frame.Length)
            return -1;
        WriteHead(frame, n, h, header, b);
        body.WriteTo(frame.AsSpan(6 + h, b));
        return n + 2;
    }

    static void WriteHead(byte[] frame, int n, int h, MsgHeader header, int bodyLength)
    {
        WriteU16(frame, 0, n);
        WriteU16(frame, 2, h);
        header.WriteTo(frame.AsSpan(4, h));
        WriteU16(frame, 4 + h, bodyLength);
    }

    internal static void WriteU16(byte[] to, int at, int value)
    {
        to[at] = (byte)(value >> 8);
        to[at + 1] = (byte)value;
    }

    internal static int ReadU16(ReadOnlySpan<byte> from, int at) => (from[at] << 8) | from[at + 1];
}

/// <summary>A received byte stream that cannot be split into frames: the connection is unusable.</summary>
public sealed class BrokenStreamException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Splits the bytes of successive reads into frames. Bytes of a frame not yet complete stay for the
/// next read; every complete frame of a read is delivered at once, in order. The buffer holds at most
/// one largest frame plus one read. Every length is checked before the read it guards; a bad length,
/// an undecodable header or an overfull buffer throws <see cref="BrokenStreamException"/> and empties the buffer.
/// </summary>
public sealed class FrameReader
{
    public delegate void FrameHandler(int length, MsgHeader header, ReadOnlySpan<byte> body);

    /// <summary>Most bytes one read delivers.</summary>
    public const int MaxRead = 65536;

    /// <summary>The buffer's bound: one largest frame plus one read.</summary>
    public const int Capacity = FrameCodec.MaxFrame + MaxRead;

    readonly byte[] buffer = new byte[Capacity];
    int count;

    /// <summary>Bytes held for the next read (a frame not yet complete).</summary>
    public int Buffered => count;

    public void Clear() => count = 0;

    /// <summary>Appends one read's bytes and delivers every complete frame they finish.</summary>
    public void Append(ReadOnlySpan<byte> data, FrameHandler onFrame)
    {
        if (data.Length > Capacity - count)
        {
            int held = count;
            count = 0;
            throw new BrokenStreamException($"receive buffer overflow: {held} held, {data.Length} more");
        }
        data.CopyTo(buffer.AsSpan(count));
        count += data.Length;

        int at = 0;
        try
        {
            while (count - at >= 2)
            {
                var held = new ReadOnlySpan<byte>(buffer, at, count - at);
                int n = FrameCodec.ReadU16(held, 0);
                if (n < 4)
                    throw new BrokenStreamException($"frame length {n} below 4");
                if (held.Length < n + 2)
                    break;
                int h = FrameCodec.ReadU16(held, 2);
                if (h > n - 4)
                    throw new BrokenStreamException($"header length {h} beyond frame length {n}");
                MsgHeader header;
                try
                {
                    header = MsgHeader.Parser.ParseFrom(held.Slice(4, h));
                }
                catch (InvalidProtocolBufferException e)
                {
                    throw new BrokenStreamException("header does not decode", e);
                }
                int b = FrameCodec.ReadU16(held, 4 + h);
                if (b > n - 4 - h)
                    throw new BrokenStreamException($"body length {b} beyond frame length {n} with header {h}");
                at += n + 2;
                onFrame(n, header, held.Slice(6 + h, b));
            }
        }
        catch
        {
            // Whatever stopped the parse, the bytes held no longer line up with a frame boundary.
            count = 0;
            throw;
        }

        int rest = count - at;
        if (rest > 0 && at > 0)
            Buffer.BlockCopy(buffer, at, buffer, 0, rest);
        count = rest;
    }
}
