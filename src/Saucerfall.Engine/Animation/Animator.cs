using System.Numerics;

namespace Saucerfall.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advances in the per-frame step with the frame's scaled time.</summary>
    Frame,

    /// <summary>Advances in each physics step, before the physics runs, so colliders on animated parts move with them.</summary>
    PhysicsStep,
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object. Each advance moves the
/// current state's clip on by the elapsed time × <see cref="Speed"/> × the state's speed, fires
/// the clip events passed on the way and writes the sampled pose to the object's transforms.
/// <para>
/// Events: each event fires once per pass over its time, through
/// <see cref="SceneObject.SendMessage"/> with its string parameter. The first pass of a state
/// includes the time it started at, so an event at 0 fires when the state starts; a pass that
/// reaches the end of a clip that does not loop includes the end, so an event at the clip's length
/// fires once; a looping clip fires its events again on every loop (the end of one loop before the
/// start of the next). A state that starts inside an event handler stops the remaining events of
/// the old one.
/// </para>
/// <para>
/// Cross-fades: the outgoing state keeps playing (and firing its events) while the incoming one
/// starts; their poses blend by a weight rising linearly from 0 to 1 over the fade. A property set
/// by only one of them blends against the transform's rest value. A cross-fade that interrupts
/// another blends from the pose shown at that moment, frozen.
/// </para>
/// </summary>
public sealed class Animator : Component
{
    // Guards against states that lead to each other with empty clips.
    private const int MaxStateChangesPerAdvance = 8;

    private struct Playback
    {
        public AnimatorState? State;
        public double Time;  // clip seconds since the state started, counting on across loops
        public bool Fresh;   // the next pass includes its start time
    }

    private AnimatorController? _controller;
    private Playback _current, _previous;
    private bool _inTransition, _previousFrozen;
    private double _fadeElapsed, _fadeDuration;
    private bool _resetPending = true;
    private int _generation;
    private float _speed = 1f;
    private PoseBindings? _bindings;
    private AnimationPose? _currentPose, _previousPose, _result;

    /// <summary>Setting a controller forgets the current state; the default state plays at once when enabled.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            ListPaths();
            ClearState();
            if (IsActiveAndEnabled) PlayDefault();
            else _resetPending = true;
        }
    }

    /// <summary>Playback speed of every state; negative values count as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    public AnimatorState? CurrentState => _current.State;

    public string? CurrentStateName => _current.State?.Name;

    public AnimationClip? CurrentClip => _current.State?.Clip;

    /// <summary>The current state's time over its clip length; keeps counting past 1 on a looping clip.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_current.State is not { } s) return 0f;
            return s.Clip.Length > 0f ? (float)(_current.Time / s.Clip.Length) : 1f;
        }
    }

    public bool IsInTransition => _inTransition;

    /// <summary>Weight of the incoming state during a cross-fade, 1 when none runs.</summary>
    public float TransitionWeight => _inTransition ? (float)Math.Clamp(_fadeElapsed / _fadeDuration, 0.0, 1.0) : 1f;

    public bool IsInState(string stateName) =>
        _current.State is { } s && string.Equals(s.Name, stateName, StringComparison.Ordinal);

    public bool HasState(string stateName) => _controller?.FindState(stateName) is not null;

    /// <summary>Starts a state from <paramref name="normalizedTime"/> (a fraction of its clip), ending any cross-fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = Find(stateName);
        if (state is null) return;
        _resetPending = false;
        StartState(state, normalizedTime);
    }

    /// <summary>
    /// Blends into a state over <paramref name="normalizedTransitionDuration"/> × the current
    /// state's clip length (in that state's time, so it shortens with its speed). The incoming state
    /// starts at <paramref name="normalizedTimeOffset"/>. With no current state or a zero duration
    /// this is <see cref="Play"/>.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, float normalizedTimeOffset = 0f)
    {
        var state = Find(stateName);
        if (state is null) return;
        _resetPending = false;
        BeginTransition(state, normalizedTransitionDuration, normalizedTimeOffset);
    }

    /// <summary>Moves playback on by <paramref name="deltaTime"/> seconds (before speed), fires events and applies the pose.</summary>
    public void Advance(float deltaTime)
    {
        if (_current.State is null || IsDestroyed) return;
        var d = deltaTime > 0f ? (double)deltaTime * _speed : 0.0;
        var gen = _generation;
        if (_inTransition)
        {
            if (!_previousFrozen)
            {
                Step(ref _previous, d, mayLeave: false, out _);
                if (gen != _generation)
                {
                    Evaluate();
                    return;
                }
            }
            _fadeElapsed += d;
        }

        var changes = 0;
        while (Step(ref _current, d, mayLeave: true, out var leftover) && changes++ < MaxStateChangesPerAdvance)
        {
            var next = _controller?.FindState(_current.State!.Next!);
            if (next is null) break;
            BeginTransition(next, _current.State!.NextTransitionDuration, 0f);
            gen = _generation;
            d = leftover;
            if (_inTransition) _fadeElapsed = leftover;
        }

        if (IsDestroyed) return;
        // The last blend runs at full weight, so properties only the outgoing state set settle at rest.
        Evaluate();
        if (_inTransition && gen == _generation && _fadeElapsed >= _fadeDuration) EndTransition();
    }

    /// <summary>Looks the animated paths up again after the object's tree changed.</summary>
    public void Rebind() => _bindings?.Rebind();

    protected override void OnEnable()
    {
        if (_resetPending) PlayDefault();
    }

    protected override void OnDisable()
    {
        // Like a fresh object, a re-enabled animator starts over from its default state.
        _resetPending = true;
        _generation++;
    }

    protected override void Update()
    {
        if (UpdateMode == AnimatorUpdateMode.Frame) Advance(World.Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (UpdateMode == AnimatorUpdateMode.PhysicsStep) Advance(World.Time.FixedDeltaTime);
    }

    private AnimatorState? Find(string stateName)
    {
        var state = _controller?.FindState(stateName);
        if (state is null)
            World.Log.Warning($"Animator '{Name}' has no state '{stateName}'" + (_controller is null ? " (no controller)." : "."));
        return state;
    }

    private void PlayDefault()
    {
        _resetPending = false;
        var state = _controller?.DefaultState;
        if (state is null) ClearState();
        else StartState(state, 0f);
    }

    private void ClearState()
    {
        _current = default;
        _previous = default;
        _inTransition = false;
        _previousFrozen = false;
        _generation++;
    }

    private static bool HoldsAtEnd(AnimatorState state) => !state.Clip.Loop || state.Next is not null;

    private void StartState(AnimatorState state, float normalizedTime)
    {
        _current = Begin(state, normalizedTime);
        _previous = default;
        _inTransition = false;
        _previousFrozen = false;
        _generation++;
    }

    private static Playback Begin(AnimatorState state, float normalizedTime)
    {
        var t = normalizedTime > 0f ? (double)normalizedTime * state.Clip.Length : 0.0;
        if (HoldsAtEnd(state)) t = Math.Min(t, state.Clip.Length);
        return new Playback { State = state, Time = t, Fresh = true };
    }

    private void BeginTransition(AnimatorState target, float normalizedDuration, float normalizedOffset)
    {
        var source = _current.State;
        var seconds = 0.0;
        if (source is not null && normalizedDuration > 0f)
            seconds = normalizedDuration * (double)source.Clip.Length / (source.Speed > 0f ? source.Speed : 1f);
        if (seconds <= 0.0)
        {
            StartState(target, normalizedOffset);
            return;
        }

        if (_inTransition || source == target)
        {
            // The outgoing side cannot be two states at once: blend from what is on screen now.
            EnsurePoses();
            _previousPose!.CopyFrom(_result!);
            _previousFrozen = true;
            _previous = default;
        }
        else
        {
            _previous = _current;
            _previousFrozen = false;
        }
        _current = Begin(target, normalizedOffset);
        _inTransition = true;
        _fadeElapsed = 0.0;
        _fadeDuration = seconds;
        _generation++;
    }

    private void EndTransition()
    {
        _inTransition = false;
        _previous = default;
        _previousFrozen = false;
    }

    // Moves one playback on by d seconds of animator time and fires the events passed. True when the
    // state has reached the end of its clip and leads to a next state; leftover is the animator time
    // beyond that end.
    private bool Step(ref Playback p, double d, bool mayLeave, out double leftover)
    {
        leftover = 0.0;
        var state = p.State!;
        var clip = state.Clip;
        double length = clip.Length;
        var rate = state.Speed > 0f ? (double)state.Speed : 0.0;
        var a = p.Time;
        var b = a + d * rate;
        var holds = HoldsAtEnd(state);
        var atEnd = false;
        if (holds && b >= length)
        {
            atEnd = true;
            if (rate > 0.0) leftover = (b - length) / rate;
            b = length;
        }
        var fresh = p.Fresh;
        p.Fresh = false;
        p.Time = b;

        var gen = _generation;
        if (clip.EventList.Count > 0) FireEvents(clip, a, b, fresh, wraps: !holds);
        return mayLeave && atEnd && state.Next is not null && gen == _generation && !IsDestroyed;
    }

    // Fires the events in (a, b], or [a, b] on a state's first pass. Times count on across loops:
    // loop k plays clip times k·L … (k+1)·L, so an event at L of loop k and one at 0 of loop k+1
    // share a moment and fire in that order.
    private void FireEvents(AnimationClip clip, double a, double b, bool includeStart, bool wraps)
    {
        var events = clip.EventList;
        var gen = _generation;
        if (!wraps)
        {
            for (var i = 0; i < events.Count; i++)
            {
                double t = events[i].Time;
                if (t <= b && (t > a || (includeStart && t >= a)) && !Fire(events[i], gen)) return;
            }
            return;
        }

        double length = clip.Length;
        // The end event of the loop before a lies at or before a, so counting starts at a's own loop.
        var first = Math.Max(0L, (long)Math.Floor(a / length));
        var last = (long)Math.Floor(b / length);
        for (var k = first; k <= last; k++)
        {
            var offset = k * length;
            for (var i = 0; i < events.Count; i++)
            {
                var u = offset + events[i].Time;
                if (u <= b && (u > a || (includeStart && u >= a)) && !Fire(events[i], gen)) return;
            }
        }
    }

    // False when the handler changed the state or destroyed the animator: the rest of this pass is void.
    private bool Fire(AnimationEvent animationEvent, int gen)
    {
        SceneObject.SendMessage(animationEvent.FunctionName, animationEvent.StringParameter);
        return gen == _generation && !IsDestroyed;
    }

    private void EnsurePoses()
    {
        if (_bindings is not null) return;
        _bindings = new PoseBindings(Transform);
        _currentPose = new AnimationPose(_bindings);
        _previousPose = new AnimationPose(_bindings);
        _result = new AnimationPose(_bindings);
    }

    // Samples every state's clip once, only to give each path it writes a slot and every pose
    // its room, so a first play (a trap switched on in play) builds none of that. Nothing is
    // looked up or written to a transform here.
    private void ListPaths()
    {
        if (_controller is null || !IsAttached) return;
        EnsurePoses();
        var scratch = _currentPose!;
        _bindings!.Listing = true;
        try
        {
            foreach (var state in _controller.States)
            {
                state.Clip.Sample(scratch, 0f);
                state.Clip.Sample(scratch, state.Clip.Length);
            }
        }
        finally
        {
            _bindings.Listing = false;
        }
        var n = _bindings.Count;
        _currentPose!.EnsureCapacity(n);
        _previousPose!.EnsureCapacity(n);
        _result!.EnsureCapacity(n);
        scratch.Clear();
    }

    private static float SampleTime(in Playback p)
    {
        var state = p.State!;
        var length = state.Clip.Length;
        if (HoldsAtEnd(state)) return (float)Math.Min(p.Time, length);
        return (float)(p.Time % length);
    }

    private void Evaluate()
    {
        var state = _current.State;
        if (state?.Clip.Pose is null && !(_inTransition && (_previousFrozen || _previous.State?.Clip.Pose is not null))) return;
        EnsurePoses();
        var incoming = _currentPose!;
        incoming.Clear();
        if (state is not null) state.Clip.Sample(incoming, SampleTime(_current));

        if (_inTransition)
        {
            var outgoing = _previousPose!;
            if (!_previousFrozen)
            {
                outgoing.Clear();
                if (_previous.State is { } ps) ps.Clip.Sample(outgoing, SampleTime(_previous));
            }
            Blend(outgoing, incoming, TransitionWeight);
        }
        else
        {
            _result!.CopyFrom(incoming);
        }
        Apply();
    }

    private void Blend(AnimationPose from, AnimationPose to, float w)
    {
        var n = _bindings!.Count;
        from.EnsureCapacity(n);
        to.EnsureCapacity(n);
        _result!.EnsureCapacity(n);
        var rest = _bindings.Rest;
        for (var i = 0; i < n; i++)
        {
            ref var f = ref from.Channels[i];
            ref var t = ref to.Channels[i];
            ref var r = ref _result.Channels[i];
            r.Parts = f.Parts | t.Parts;
            if ((r.Parts & PoseParts.Position) != 0)
                r.Position = Vector3.Lerp(Has(f, PoseParts.Position) ? f.Position : rest[i].Position,
                    Has(t, PoseParts.Position) ? t.Position : rest[i].Position, w);
            if ((r.Parts & PoseParts.Rotation) != 0)
                r.Rotation = Quaternion.Slerp(Has(f, PoseParts.Rotation) ? f.Rotation : rest[i].Rotation,
                    Has(t, PoseParts.Rotation) ? t.Rotation : rest[i].Rotation, w);
            if ((r.Parts & PoseParts.Scale) != 0)
                r.Scale = Vector3.Lerp(Has(f, PoseParts.Scale) ? f.Scale : rest[i].Scale,
                    Has(t, PoseParts.Scale) ? t.Scale : rest[i].Scale, w);
        }
    }

    private static bool Has(in PoseChannel c, PoseParts part) => (c.Parts & part) != 0;

    private void Apply()
    {
        var n = _bindings!.Count;
        var channels = _result!.Channels;
        var targets = _bindings.Targets;
        for (var i = 0; i < n; i++)
        {
            var target = targets[i];
            if (target is null) continue;
            ref var c = ref channels[i];
            if ((c.Parts & PoseParts.Position) != 0) target.LocalPosition = c.Position;
            if ((c.Parts & PoseParts.Rotation) != 0) target.LocalRotation = c.Rotation;
            if ((c.Parts & PoseParts.Scale) != 0) target.LocalScale = c.Scale;
        }
    }
}
