namespace Swish.Engine.Rooms;

public enum NetKind
{
    Bool,
    Int,
    Long,
    Double,
    Enum,
    Object,
    Player,
    Text,
    Vector,
}

/// <summary>One networked property: where its words sit in its component's state and who hears its changes.</summary>
public sealed class NetField
{
    internal NetField(string owner, string name, NetKind kind, int word, int count, int capacity, Action<NetBehaviour>? changed, int ordinal)
    {
        Name = name;
        Kind = kind;
        Word = word;
        Count = count;
        Capacity = capacity;
        Changed = changed;
        Ordinal = ordinal;
        AccessError = $"Error when accessing {owner}.{name}. Networked properties can only be accessed when Spawned() has been called.";
    }

    public string Name { get; }
    public NetKind Kind { get; }
    public int Word { get; }
    public int Count { get; }

    /// <summary>Characters a text keeps.</summary>
    public int Capacity { get; }

    public Action<NetBehaviour>? Changed { get; }
    internal int Ordinal { get; }
    internal string AccessError { get; }
}

/// <summary>A remote call from a component's input authority to the host.</summary>
public sealed class NetRpc
{
    internal NetRpc(string name, int index, Action<NetBehaviour, RpcArgs> run)
    {
        Name = name;
        Index = index;
        Run = run;
    }

    public string Name { get; }
    internal int Index { get; }
    internal Action<NetBehaviour, RpcArgs> Run { get; }
}

/// <summary>The arguments of a remote call, as words.</summary>
public readonly ref struct RpcArgs(ReadOnlySpan<int> words)
{
    public ReadOnlySpan<int> Words { get; } = words;

    public bool Bool(int at) => Words[at] != 0;
    public int Int(int at) => Words[at];
    public long Long(int at) => NetWords.ReadLong(Words[at..]);
    public string Text(int at, int capacity) => NetWords.ReadText(Words[at..], capacity);
}

/// <summary>
/// The networked state of one component type: its properties in declaration order as 32-bit words, their
/// defaults and change callbacks, and its remote calls. Built once per type from static fields.
/// </summary>
public sealed class NetLayout
{
    readonly string owner;
    readonly List<NetField> fields = new();
    readonly List<NetRpc> rpcs = new();
    readonly List<int> defaults = new();
    int[]? defaultWords;

    public NetLayout(Type owner) => this.owner = owner.Name;

    public IReadOnlyList<NetField> Fields => fields;
    public IReadOnlyList<NetRpc> Rpcs => rpcs;
    public int WordCount => defaults.Count;

    /// <summary>Some property has a change callback (a tick looks for changes only then).</summary>
    public bool HasCallbacks { get; private set; }

    /// <summary>The words a spawned component starts from.</summary>
    public ReadOnlySpan<int> Defaults => defaultWords ??= defaults.ToArray();

    NetField Add(string name, NetKind kind, int count, int capacity, Action<NetBehaviour>? changed, ReadOnlySpan<int> initial)
    {
        if (defaultWords is not null)
            throw new InvalidOperationException("the layout of " + owner + " is already in use");
        var f = new NetField(owner, name, kind, defaults.Count, count, capacity, changed, fields.Count);
        for (int i = 0; i < count; i++)
            defaults.Add(i < initial.Length ? initial[i] : 0);
        fields.Add(f);
        HasCallbacks |= changed is not null;
        return f;
    }

    public NetField Bool(string name, bool initial = false, Action<NetBehaviour>? changed = null) =>
        Add(name, NetKind.Bool, 1, 0, changed, [initial ? 1 : 0]);

    public NetField Int(string name, int initial = 0, Action<NetBehaviour>? changed = null) =>
        Add(name, NetKind.Int, 1, 0, changed, [initial]);

    public NetField Long(string name, long initial = 0, Action<NetBehaviour>? changed = null) =>
        Add(name, NetKind.Long, 2, 0, changed, [(int)initial, (int)(initial >> 32)]);

    public NetField Double(string name, double initial = 0, Action<NetBehaviour>? changed = null)
    {
        long bits = BitConverter.DoubleToInt64Bits(initial);
        return Add(name, NetKind.Double, 2, 0, changed, [(int)bits, (int)(bits >> 32)]);
    }

    public NetField Enum<T>(string name, T initial = default, Action<NetBehaviour>? changed = null) where T : struct, System.Enum =>
        Add(name, NetKind.Enum, 1, 0, changed, [Convert.ToInt32(initial, System.Globalization.CultureInfo.InvariantCulture)]);

    public NetField Object(string name, Action<NetBehaviour>? changed = null) => Add(name, NetKind.Object, 1, 0, changed, []);

    public NetField Player(string name, Action<NetBehaviour>? changed = null) => Add(name, NetKind.Player, 1, 0, changed, []);

    /// <summary>A text of 16 or 32 characters (longer ones are cut), kept with a hash of its content.</summary>
    public NetField Text(string name, int capacity, Action<NetBehaviour>? changed = null)
    {
        if (capacity is not (16 or 32))
            throw new ArgumentOutOfRangeException(nameof(capacity), "a networked text holds 16 or 32 characters");
        Span<int> words = stackalloc int[NetWords.TextWords(capacity)];
        NetWords.WriteText(words, "", capacity);
        return Add(name, NetKind.Text, words.Length, capacity, changed, words);
    }

    /// <summary>A 3-vector in thousandths, three words.</summary>
    public NetField Vector(string name, Action<NetBehaviour>? changed = null) => Add(name, NetKind.Vector, 3, 0, changed, []);

    public NetRpc Rpc(string name, Action<NetBehaviour, RpcArgs> run)
    {
        var r = new NetRpc(name, rpcs.Count, run);
        rpcs.Add(r);
        return r;
    }
}
