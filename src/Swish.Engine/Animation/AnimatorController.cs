namespace Swish.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A way from one state to another: when every condition holds (and the exit time is reached, with one).</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Waits until the source state reaches <see cref="ExitTime"/> (normalized).</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;

    /// <summary>Cross-fade seconds.</summary>
    public float Duration { get; set; } = 0.1f;

    /// <summary>For transitions from any state: whether it may restart the state it goes to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float normalized)
    {
        HasExitTime = true;
        ExitTime = normalized;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>A state: a clip (or none), its speed, code to run while in it, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of a state without a clip (for its normalized time and exit times).</summary>
    public float Length { get; set; } = 1f;

    public bool Loop => Clip?.Loop ?? false;

    /// <summary>Runs on entering the state.</summary>
    public Action<Animator>? OnEnter { get; set; }

    /// <summary>Runs every frame in the state, with the normalized time.</summary>
    public Action<Animator, float>? OnUpdate { get; set; }

    public Action<Animator>? OnExit { get; set; }

    public List<AnimatorTransition> Transitions { get; } = new();

    internal float Seconds => Clip is { } c && c.Length > 0f ? c.Length : Length;

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>The states, parameters and transitions an <see cref="Animator"/> plays; shared by every animator using it.</summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    readonly Dictionary<string, (AnimatorParameterType type, float value)> parameters = new(StringComparer.Ordinal);

    public AnimatorController(string layerName = "Base Layer") => LayerName = layerName;

    /// <summary>The layer's name; "Layer.state" names a state too.</summary>
    public string LayerName { get; }

    /// <summary>The state an animator starts in; the first added unless set.</summary>
    public string? DefaultState { get; set; }

    public IEnumerable<AnimatorState> States => states.Values;
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    internal IReadOnlyDictionary<string, (AnimatorParameterType type, float value)> Parameters => parameters;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        states[name] = s;
        DefaultState ??= name;
        return s;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        parameters[name] = (type, defaultValue);
        return this;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>The state named by its short name or by "Layer.name".</summary>
    public AnimatorState? FindState(string name)
    {
        if (states.TryGetValue(name, out var s))
            return s;
        if (name.Length > LayerName.Length + 1 && name[LayerName.Length] == '.' && name.StartsWith(LayerName, StringComparison.Ordinal))
            return states.GetValueOrDefault(name[(LayerName.Length + 1)..]);
        return null;
    }

    /// <summary>Whether <paramref name="name"/> names <paramref name="state"/> (short or full), without allocating.</summary>
    public bool Names(AnimatorState state, string name)
    {
        if (string.Equals(name, state.Name, StringComparison.Ordinal))
            return true;
        int n = LayerName.Length;
        return name.Length == n + 1 + state.Name.Length && name[n] == '.'
            && name.AsSpan(0, n).SequenceEqual(LayerName) && name.AsSpan(n + 1).SequenceEqual(state.Name);
    }
}
