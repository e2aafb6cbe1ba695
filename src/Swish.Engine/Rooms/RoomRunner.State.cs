using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Swish.Engine.Rooms;

// Spawning and the state each tick: the host diffs every component's words against what it sent last and
// sends the changed ones; a client applies them onto its confirmed copy and shows that copy again, which
// also undoes its own writes. Spawns, despawns and words land before any Spawned or change callback.
public sealed partial class RoomRunner
{
    readonly List<(int id, int template, int authority)> spawnsOut = new();
    readonly List<int> despawnsOut = new();
    readonly List<int> newcomers = new();
    readonly List<(NetBehaviour b, ulong changed)> changes = new();
    readonly List<NetObject> arrived = new();
    bool haveFirstState;

    /// <summary>Bytes of the host's last tick state (benchmarks compare a bare send of as many).</summary>
    internal int LastStateLength { get; private set; }

    /// <summary>Parts the host's last tick state went in.</summary>
    internal int LastStateParts { get; private set; }

    /// <summary>Host only: takes an instance of <paramref name="template"/> from the pool into the room on every peer.</summary>
    public NetObject? Spawn(NetObject template, Vector3 position, Quaternion rotation, PeerRef inputAuthority = default)
    {
        if (!IsServer)
            throw new InvalidOperationException("only the host spawns networked objects");
        int templateId = Templates.IdOf(template);
        if (templateId == 0)
            throw new ArgumentException(template.Name + " is not in the room's template table", nameof(template));
        var o = Pool.AcquireInstance(this, new SpawnInfo(templateId));
        if (o is null)
            return null;
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        Enter(o, nextId++, templateId, inputAuthority);
        spawnsOut.Add((o.Id, templateId, inputAuthority.Id));
        foreach (var b in o.Behaviours)
            b.Spawned();
        return o;
    }

    /// <summary>Host only: takes the object out of the room on every peer and gives it back to the pool.</summary>
    public void Despawn(NetObject? o)
    {
        if (!IsServer)
            throw new InvalidOperationException("only the host despawns networked objects");
        if (o is null || !o.IsValid || o.Runner != this)
            return;
        int id = o.Id;
        int at = spawnsOut.FindIndex(s => s.id == id);
        if (at >= 0)
            spawnsOut.RemoveAt(at);
        else
            despawnsOut.Add(id);
        DespawnHere(o, hasState: true);
    }

    void Enter(NetObject o, int id, int templateId, PeerRef authority)
    {
        o.Attach(this, id, templateId, authority);
        objects[id] = o;
        order.Add(o);
        componentsStale = true;
    }

    /// <summary>A networked component in room order, with what its state entry names it by.</summary>
    readonly record struct RoomComponent(NetBehaviour Behaviour, int ObjectId, int Index);

    // Every networked component in room order, flat, so that a tick walks one array instead of each object's list.
    readonly List<RoomComponent> components = new();
    bool componentsStale;

    ReadOnlySpan<RoomComponent> Components()
    {
        if (componentsStale)
        {
            componentsStale = false;
            components.Clear();
            foreach (var o in order)
                for (int i = 0; i < o.Behaviours.Count; i++)
                    components.Add(new RoomComponent(o.Behaviours[i], o.Id, i));
        }
        return CollectionsMarshal.AsSpan(components);
    }

    // Ticks come 16 ms apart, by when the caches hold other things: one quick pass over what a tick reads lets
    // those loads overlap, where the tick's own walk would wait on each in turn (a paced tick: an eighth less).
    void Preload(ReadOnlySpan<RoomComponent> all)
    {
        int sum = 0;
        foreach (ref readonly var c in all)
            sum += c.Behaviour.words.Length + c.Behaviour.shadow.Length + (c.Behaviour.Object?.Id ?? 0);
        preloaded = sum;
    }

    int preloaded;

    void DespawnHere(NetObject o, bool hasState)
    {
        foreach (var b in o.Behaviours)
            b.Despawned(this, hasState);
        objects.Remove(o.Id);
        order.Remove(o);
        componentsStale = true;
        o.Detach();
        Pool.ReleaseInstance(this, o, false);
    }

    // A tick's state goes out in parts that each fit one datagram: the network library allocates for every
    // message it has to cut up, and a steady tick should not. A client shows the state at the last part.
    const int PartBytes = 900;
    const byte FirstState = 1, LastPart = 2;

    /// <summary>Bytes of one component's entry at most: id, component, count, then an index and a value per word.</summary>
    static int EntryBytes(int words) => 7 + 6 * words;

    void SendState()
    {
        bool clients = SendsState && link is { Players.Count: > 1 };
        Span<byte> buffer = clients ? link!.PayloadBuffer : scratchPayload;
        var w = BeginPart(buffer);
        w.UShort((ushort)spawnsOut.Count);
        foreach (var (id, template, authority) in spawnsOut)
        {
            w.Int(id);
            w.Int(template);
            w.Int(authority);
        }
        w.UShort((ushort)despawnsOut.Count);
        foreach (int id in despawnsOut)
            w.Int(id);
        int countAt = w.Length;
        int at = countAt + 2;
        int entries = 0, total = 0, parts = 1;
        changes.Clear();
        foreach (ref readonly var c in Components())
        {
            var b = c.Behaviour;
            if (at + EntryBytes(b.words.Length) > PartBytes && entries > 0)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(buffer[countAt..], (ushort)entries);
                total += at;
                parts++;
                if (clients)
                    link!.SendToPlayerWritten(0, at, DeliveryMethod.ReliableOrdered);
                w = BeginPart(buffer);
                w.UShort(0);
                w.UShort(0);
                countAt = w.Length;
                at = countAt + 2;
                entries = 0;
            }
            if (!b.listened)
            {
                // Where nobody listens, the sent copy follows as the words are compared.
                int end = WriteChanged(buffer, at, c.ObjectId, c.Index, b.words, b.shadow, b.shadow);
                entries += end > at ? 1 : 0;
                at = end;
                continue;
            }
            ulong changed = ChangedFields(b, b.shadow);
            int next = WriteChanged(buffer, at, c.ObjectId, c.Index, b.words, b.shadow, null);
            if (next > at)
            {
                entries++;
                changes.Add((b, changed));
                b.words.CopyTo(b.shadow, 0);
            }
            at = next;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[countAt..], (ushort)entries);
        buffer[1] = LastPart;
        LastStateLength = total + at;
        LastStateParts = parts;
        if (clients)
            link!.SendToPlayerWritten(0, at, DeliveryMethod.ReliableOrdered);
        spawnsOut.Clear();
        despawnsOut.Clear();
        foreach (int p in newcomers)
            SendFirstState(p);
        newcomers.Clear();
        Announce();
    }

    WireWriter BeginPart(Span<byte> buffer)
    {
        var w = new WireWriter(buffer);
        w.Byte((byte)Payload.State);
        w.Byte(0);
        w.Int(Tick);
        return w;
    }

    // A host alone in its room still diffs (its own callbacks need it), into a buffer no one reads.
    readonly byte[] scratchPayload = new byte[RoomProtocol.MaxMessageBytes];

    /// <summary>Everything, for a player who has just come: every object, and each word that is not its default.</summary>
    void SendFirstState(int player)
    {
        if (link is null)
            return;
        var buffer = link.PayloadBuffer;
        var w = new WireWriter(buffer);
        w.Byte((byte)Payload.State);
        w.Byte(FirstState | LastPart);
        w.Int(Tick);
        w.UShort((ushort)order.Count);
        foreach (var o in order)
        {
            w.Int(o.Id);
            w.Int(o.TemplateId);
            w.Int(o.InputAuthority.Id);
        }
        w.UShort(0);
        int countAt = w.Length;
        int at = countAt + 2;
        int entries = 0;
        foreach (var o in order)
            for (int bi = 0; bi < o.Behaviours.Count; bi++)
            {
                int next = WriteChanged(buffer, at, o.Id, bi, o.Behaviours[bi].words, o.Behaviours[bi].NetLayout.Defaults, null);
                entries += next > at ? 1 : 0;
                at = next;
            }
        BinaryPrimitives.WriteUInt16LittleEndian(buffer[countAt..], (ushort)entries);
        link.SendToPlayerWritten(player, at, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// Writes at <paramref name="at"/> the entry of the words that differ from <paramref name="before"/> (copied into
    /// <paramref name="follow"/> when given) and returns where it ends; <paramref name="at"/> itself, with nothing
    /// written, when none differ. The room for a whole entry is checked once, so the words go in unchecked.
    /// </summary>
    static int WriteChanged(Span<byte> buffer, int at, int id, int behaviour, int[] now, ReadOnlySpan<int> before, int[]? follow)
    {
        ref byte entry = ref MemoryMarshal.GetReference(buffer.Slice(at, EntryBytes(now.Length)));
        before = before[..now.Length];
        int end = 7, n = 0;
        for (int i = 0; i < now.Length; i++)
        {
            int v = now[i];
            if (v == before[i])
                continue;
            Put(ref Unsafe.Add(ref entry, end), (ushort)i);
            Put(ref Unsafe.Add(ref entry, end + 2), v);
            if (follow is not null)
                follow[i] = v;
            end += 6;
            n++;
        }
        if (n == 0)
            return at;
        Put(ref entry, id);
        Unsafe.Add(ref entry, 4) = (byte)behaviour;
        Put(ref Unsafe.Add(ref entry, 5), (ushort)n);
        return at + end;
    }

    static void Put(ref byte at, int v) =>
        Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));

    static void Put(ref byte at, ushort v) =>
        Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? v : BinaryPrimitives.ReverseEndianness(v));

    /// <summary>The fields (by bit) whose words differ between what is shown and <paramref name="other"/>.</summary>
    static ulong ChangedFields(NetBehaviour b, int[] other)
    {
        ulong mask = 0;
        if (!b.NetLayout.HasCallbacks)
            return 0;
        var fields = b.NetLayout.Fields;
        for (int f = 0; f < fields.Count && f < 64; f++)
        {
            var field = fields[f];
            if (field.Changed is not null && !b.words.AsSpan(field.Word, field.Count).SequenceEqual(other.AsSpan(field.Word, field.Count)))
                mask |= 1UL << f;
        }
        return mask;
    }

    void Announce()
    {
        foreach (var (b, changed) in changes)
        {
            if (changed == 0 || !b.spawned)
                continue;
            var fields = b.NetLayout.Fields;
            for (int f = 0; f < fields.Count && f < 64; f++)
                if ((changed & (1UL << f)) != 0)
                    fields[f].Changed!(b);
        }
        changes.Clear();
    }

    void ApplyState(ref WireReader r)
    {
        int flags = r.Byte();
        r.Int();
        if ((flags & FirstState) == 0 && !haveFirstState)
            return;
        haveFirstState = true;
        int spawns = r.UShort();
        for (int i = 0; i < spawns && r.Ok; i++)
        {
            int id = r.Int(), template = r.Int(), authority = r.Int();
            if (objects.ContainsKey(id))
                continue;
            var o = Pool.AcquireInstance(this, new SpawnInfo(template));
            if (o is null)
                continue;
            Enter(o, id, template, new PeerRef(authority));
            arrived.Add(o);
        }
        int despawns = r.UShort();
        for (int i = 0; i < despawns && r.Ok; i++)
            if (FindObject(r.Int()) is { } gone)
                DespawnHere(gone, hasState: false);
        int entries = r.UShort();
        for (int e = 0; e < entries && r.Ok; e++)
        {
            var o = FindObject(r.Int());
            int bi = r.Byte();
            int n = r.UShort();
            var target = o is not null && bi < o.Behaviours.Count ? o.Behaviours[bi].shadow : null;
            for (int i = 0; i < n && r.Ok; i++)
            {
                int at = r.UShort(), value = r.Int();
                if (target is not null && at < target.Length)
                    target[at] = value;
            }
        }
        if ((flags & LastPart) == 0)
            return;
        changes.Clear();
        foreach (var o in order)
            foreach (var b in o.Behaviours)
            {
                ulong changed = ChangedFields(b, b.shadow);
                b.shadow.CopyTo(b.words, 0);
                if (changed != 0)
                    changes.Add((b, changed));
            }
        foreach (var o in arrived)
            foreach (var b in o.Behaviours)
                if (b.spawned)
                    b.Spawned();
        arrived.Clear();
        Announce();
    }
}
