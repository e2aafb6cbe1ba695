using System.Runtime.InteropServices;

namespace Swish.Engine.Rooms;

/// <summary>One tick's input record of one player: a small unmanaged value, carried as its bytes.</summary>
public sealed class RoomInput
{
    public const int Capacity = 64;

    internal readonly byte[] bytes = new byte[Capacity];

    public int Length { get; internal set; }
    public int Tick { get; internal set; } = -1;
    public bool HasValue => Length > 0;

    public void Set<T>(in T value) where T : unmanaged
    {
        var span = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value));
        if (span.Length > Capacity)
            throw new ArgumentException("an input record holds at most " + Capacity + " bytes");
        span.CopyTo(bytes);
        Length = span.Length;
    }

    public bool TryGet<T>(out T value) where T : unmanaged
    {
        value = default;
        if (Length != System.Runtime.CompilerServices.Unsafe.SizeOf<T>())
            return false;
        value = MemoryMarshal.Read<T>(bytes);
        return true;
    }

    internal void CopyFrom(RoomInput other)
    {
        other.bytes.AsSpan(0, other.Length).CopyTo(bytes);
        Length = other.Length;
        Tick = other.Tick;
    }

    internal void Clear()
    {
        Length = 0;
        Tick = -1;
    }
}
