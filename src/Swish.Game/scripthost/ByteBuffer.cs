using System.Buffers.Binary;
using System.Text;

namespace Corvane;

/// <summary>
/// The byte stream that scripts and the game-server connection exchange. Integers are little-endian; floats and
/// doubles go big-endian, as the scripts' server reads them. Strings carry a 16-bit byte count, byte runs a
/// 32-bit one.
/// </summary>
public sealed class ByteBuffer
{
    readonly MemoryStream stream;
    readonly bool reading;

    static ByteBuffer() => LuaBindings.Bind(typeof(ByteBuffer),
        nameof(WriteByte), nameof(WriteShort), nameof(WriteInt), nameof(WriteLong), nameof(WriteFloat),
        nameof(WriteDouble), nameof(WriteString), nameof(WriteBytes), nameof(WriteBuffer),
        nameof(ReadByte), nameof(ReadShort), nameof(ReadInt), nameof(ReadLong), nameof(ReadFloat),
        nameof(ReadDouble), nameof(ReadString), nameof(ReadBytes), nameof(ReadBuffer),
        nameof(ToBytes), nameof(Flush), nameof(Close), nameof(Length));

    /// <summary>An empty buffer to write.</summary>
    public ByteBuffer() => stream = new MemoryStream();

    /// <summary>A buffer that reads <paramref name="data"/> from its start.</summary>
    public ByteBuffer(byte[] data)
    {
        stream = new MemoryStream(data, writable: false);
        reading = true;
    }

    /// <summary>Bytes written, or the length of the bytes being read.</summary>
    public int Length => (int)stream.Length;

    public void WriteByte(int v) => stream.WriteByte((byte)v);

    public void WriteShort(int v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, unchecked((ushort)v));
        stream.Write(b);
    }

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        stream.Write(b);
    }

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        stream.Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        stream.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        stream.Write(b);
    }

    /// <summary>Writes the UTF-8 bytes after their count; a text over 65,535 bytes would wrap the count, so it is refused.</summary>
    public void WriteString(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue)
            throw new ArgumentException($"ByteBuffer.WriteString: {bytes.Length} bytes do not fit a 16-bit count");
        WriteShort(bytes.Length);
        stream.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        WriteInt(v.Length);
        stream.Write(v);
    }

    public void WriteBuffer(ByteBuffer v) => WriteBytes(v.ToBytes());

    public int ReadByte() => stream.ReadByte() is var b and >= 0 ? b : throw new EndOfStreamException();

    public int ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public string ReadString() => Encoding.UTF8.GetString(Take(ReadShort()));

    public byte[] ReadBytes()
    {
        var count = ReadInt();
        if (count < 0 || count > stream.Length - stream.Position)
            throw new EndOfStreamException($"ByteBuffer.ReadBytes: {count} bytes past the end");
        return Take(count).ToArray();
    }

    public ByteBuffer ReadBuffer() => new(ReadBytes());

    /// <summary>Every byte written (or every byte given, for a reading buffer).</summary>
    public byte[] ToBytes()
    {
        Flush();
        return stream.ToArray();
    }

    public void Flush() => stream.Flush();

    public void Close() => stream.Dispose();

    /// <summary>Whether the buffer was made from bytes to read.</summary>
    public bool IsReader => reading;

    byte[] Take(int count)
    {
        var bytes = new byte[count];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
