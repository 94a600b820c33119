namespace Saucerfall.Engine;

/// <summary>One state of a controller: a clip played at a speed, and optionally the state that follows when it ends.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Multiplies the animator's speed for this state; 0 or less holds the state still.</summary>
    public float Speed { get; set; }

    /// <summary>
    /// State entered when this state's clip reaches its end (a landing leads to an idle). A state
    /// with a follower holds its clip at the end instead of looping.
    /// </summary>
    public string? Next { get; set; }

    /// <summary>Cross-fade into <see cref="Next"/>, as a fraction of this state's clip length; 0 switches at once.</summary>
    public float NextTransitionDuration { get; set; }
}

/// <summary>
/// The states an animator can play. Shared by every animator that uses it, like its clips.
/// </summary>
public sealed class AnimatorController(string name)
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimationClip> _clips = new();
    private string? _defaultStateName;

    public string Name { get; } = name;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Each clip used by a state, once, in the order the states were added.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>State played when an animator starts or is re-enabled; the first state added unless set.</summary>
    public string? DefaultStateName
    {
        get => _defaultStateName ?? (_states.Count > 0 ? _states[0].Name : null);
        set
        {
            if (value is not null && FindState(value) is null)
                throw new ArgumentException($"Controller '{Name}' has no state '{value}'.", nameof(value));
            _defaultStateName = value;
        }
    }

    public AnimatorState? DefaultState => DefaultStateName is { } n ? FindState(n) : null;

    /// <summary>Adds a state named after its clip unless a name is given.</summary>
    public AnimatorState AddState(AnimationClip clip, string? name = null, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        if (FindState(name) is not null) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip, speed);
        _states.Add(state);
        if (!_clips.Contains(clip)) _clips.Add(clip);
        return state;
    }

    /// <summary>Makes <paramref name="from"/> lead to <paramref name="to"/> when its clip ends.</summary>
    public void AddTransition(string from, string to, float normalizedDuration = 0f)
    {
        var state = FindState(from) ?? throw new ArgumentException($"Controller '{Name}' has no state '{from}'.", nameof(from));
        if (FindState(to) is null) throw new ArgumentException($"Controller '{Name}' has no state '{to}'.", nameof(to));
        state.Next = to;
        state.NextTransitionDuration = normalizedDuration;
    }

    public AnimatorState? FindState(string name)
    {
        for (var i = 0; i < _states.Count; i++)
            if (string.Equals(_states[i].Name, name, StringComparison.Ordinal)) return _states[i];
        return null;
    }

    public override string ToString() => Name;
}
