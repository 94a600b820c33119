namespace Saucerfall.Engine;

/// <summary>
/// A named call made when playback passes <see cref="Time"/> (seconds into the clip): the animator
/// sends <see cref="FunctionName"/> with <see cref="StringParameter"/> to the components of its object.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, string? StringParameter = null);

/// <summary>Writes the pose of a clip at <paramref name="time"/> seconds into it.</summary>
public delegate void AnimationPoseFunction(AnimationPose pose, float time);

/// <summary>
/// A clip: a length, a procedural pose over time and events at times. Clips are assets shared by
/// every animator whose controller uses them, so changing a clip's events changes them for all.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false, AnimationPoseFunction? pose = null)
    {
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds, 0 or more.");
        Name = name;
        Length = length;
        Loop = loop && length > 0f;
        Pose = pose;
    }

    public string Name { get; }

    /// <summary>Seconds at playback speed 1.</summary>
    public float Length { get; }

    /// <summary>Wraps around at the end; a clip that does not loop holds its last pose.</summary>
    public bool Loop { get; }

    public AnimationPoseFunction? Pose { get; }

    /// <summary>The clip's events in time order (equal times keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal List<AnimationEvent> EventList => _events;

    /// <summary>Adds an event; its time is clamped into the clip.</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (float.IsNaN(animationEvent.Time)) throw new ArgumentException("An event needs a time.", nameof(animationEvent));
        var time = Math.Clamp(animationEvent.Time, 0f, Length);
        if (time != animationEvent.Time) animationEvent = animationEvent with { Time = time };
        var at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, animationEvent);
    }

    public void AddEvent(float time, string functionName, string? stringParameter = null) =>
        AddEvent(new AnimationEvent(time, functionName, stringParameter));

    /// <summary>Removes every event of the clip.</summary>
    public void RemoveEvents() => _events.Clear();

    public void Sample(AnimationPose pose, float time) => Pose?.Invoke(pose, time);

    public override string ToString() => Name;
}
