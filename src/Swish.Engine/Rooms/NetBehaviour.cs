namespace Swish.Engine.Rooms;

/// <summary>
/// A component with networked state: properties declared in a <see cref="NetLayout"/>, written by the host and
/// copied to every peer each tick. Reading or writing before the object is spawned throws.
/// </summary>
public abstract class NetBehaviour : Component
{
    internal int[] words = [];
    internal int[] shadow = [];
    internal string?[] texts = [];
    NetBehaviour? stateOf;
    internal bool spawned;

    /// <summary>Some property of this component has a change callback (its layout's, kept for the tick).</summary>
    internal bool listened;

    /// <summary>The object this component travels with; set while spawned.</summary>
    public NetObject? Object { get; internal set; }

    public RoomRunner? Runner => Object?.Runner;

    protected abstract NetLayout Layout { get; }

    internal NetLayout NetLayout => Layout;

    public bool IsSpawned => spawned && Object is not null;

    /// <summary>True on the host, which owns every object's state.</summary>
    public bool HasStateAuthority => IsSpawned && Object!.Runner!.IsServer;

    /// <summary>True on the peer of the player who drives this object.</summary>
    public bool HasInputAuthority => IsSpawned && !Object!.InputAuthority.IsNone && Object.InputAuthority == Object.Runner!.LocalPlayer;

    /// <summary>After the object entered the room on this peer, with its first state in place.</summary>
    public virtual void Spawned() { }

    /// <summary>Before it leaves the room on this peer.</summary>
    public virtual void Despawned(RoomRunner runner, bool hasState) { }

    /// <summary>Each tick: on the host for every object, on a client for the objects it drives.</summary>
    public virtual void OnTick() { }

    // A copied component shares its template's arrays until it is first spawned.
    internal void PrepareState()
    {
        var layout = Layout;
        if (!ReferenceEquals(stateOf, this) || words.Length != layout.WordCount)
        {
            words = new int[layout.WordCount];
            shadow = new int[layout.WordCount];
            texts = new string?[layout.Fields.Count];
            stateOf = this;
        }
        layout.Defaults.CopyTo(words);
        layout.Defaults.CopyTo(shadow);
        Array.Clear(texts);
        listened = layout.HasCallbacks;
    }

    Span<int> At(NetField f)
    {
        if (!spawned)
            NotSpawned(f);
        return words.AsSpan(f.Word, f.Count);
    }

    // Thrown from here so that the accessors stay small enough to inline into a tick.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void NotSpawned(NetField f) => throw new InvalidOperationException(f.AccessError);

    protected bool GetBool(NetField f) => At(f)[0] != 0;
    protected void SetBool(NetField f, bool v) => At(f)[0] = v ? 1 : 0;
    protected int GetInt(NetField f)
    {
        if (!spawned)
            NotSpawned(f);
        return words[f.Word];
    }

    protected void SetInt(NetField f, int v)
    {
        if (!spawned)
            NotSpawned(f);
        words[f.Word] = v;
    }

    protected long GetLong(NetField f) => NetWords.ReadLong(At(f));
    protected void SetLong(NetField f, long v) => NetWords.WriteLong(At(f), v);
    protected double GetDouble(NetField f) => BitConverter.Int64BitsToDouble(NetWords.ReadLong(At(f)));
    protected void SetDouble(NetField f, double v) => NetWords.WriteLong(At(f), BitConverter.DoubleToInt64Bits(v));

    protected T GetEnum<T>(NetField f) where T : struct, Enum
    {
        int v = At(f)[0];
        return System.Runtime.CompilerServices.Unsafe.As<int, T>(ref v);
    }

    protected void SetEnum<T>(NetField f, T v) where T : struct, Enum =>
        At(f)[0] = System.Runtime.CompilerServices.Unsafe.As<T, int>(ref v);

    protected PeerRef GetPlayer(NetField f) => new(At(f)[0]);
    protected void SetPlayer(NetField f, PeerRef v) => At(f)[0] = v.Id;

    /// <summary>The object referred to, when it is in the room on this peer.</summary>
    protected NetObject? GetObject(NetField f)
    {
        int id = At(f)[0];
        return id == 0 ? null : Object!.Runner!.FindObject(id);
    }

    protected void SetObject(NetField f, NetObject? v) => At(f)[0] = v?.Id ?? 0;

    /// <summary>The text; the same string again while its hash is unchanged.</summary>
    protected string GetText(NetField f)
    {
        var w = At(f);
        var cached = texts[f.Ordinal];
        if (cached is not null && NetWords.Hash(cached) == w[0] && cached.Length == w[1])
            return cached;
        return texts[f.Ordinal] = NetWords.ReadText(w, f.Capacity);
    }

    protected void SetText(NetField f, string? v) => NetWords.WriteText(At(f), v ?? "", f.Capacity);

    protected Vector3 GetVector(NetField f)
    {
        var w = At(f);
        return new Vector3(NetWords.Dequantise(w[0]), NetWords.Dequantise(w[1]), NetWords.Dequantise(w[2]));
    }

    protected void SetVector(NetField f, Vector3 v)
    {
        var w = At(f);
        w[0] = NetWords.Quantise(v.X);
        w[1] = NetWords.Quantise(v.Y);
        w[2] = NetWords.Quantise(v.Z);
    }

    /// <summary>
    /// Calls <paramref name="rpc"/> on the host: at once when this peer is the host and drives the object, sent
    /// when it is a client that drives it; refused (false, nothing sent) for anyone else.
    /// </summary>
    protected bool SendRpc(NetRpc rpc, ReadOnlySpan<int> args) =>
        IsSpawned ? Object!.Runner!.SendRpc(this, rpc, args) : throw new InvalidOperationException("Error when calling " + GetType().Name + "." + rpc.Name + ". The object is not spawned.");

    /// <summary>This tick's input of the object's driver, where this peer has it (the host, and the driver itself).</summary>
    protected bool GetInput<T>(out T input) where T : unmanaged
    {
        input = default;
        return IsSpawned && Object!.Runner!.TryGetInput(Object.InputAuthority, out input);
    }
}
