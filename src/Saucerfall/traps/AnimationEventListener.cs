using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Reports the start and the end of every clip of the animation controller on its object, by
/// clip name. On creation it gives each clip two events (the end at the clip's length, the start
/// at 0) in place of whatever events the clip had; clips are shared, so every listener on a
/// clip installs the same two.
/// </summary>
public sealed class AnimationEventListener : Component
{
    public event Action<string>? OnAnimationStart;
    public event Action<string>? OnAnimationEnd;

    protected override void Awake()
    {
        var animator = GetComponent<Animator>();
        var controller = animator?.Controller;
        if (controller is null) return;
        foreach (var clip in controller.Clips)
        {
            clip.RemoveEvents();
            clip.AddEvent(clip.Length, "OnAnimEnd", clip.Name);
            clip.AddEvent(0f, "OnAnimStart", clip.Name);
        }
    }

    /// <summary>Entry point of the clip-start events.</summary>
    public void OnAnimStart(string name) => OnAnimationStart?.Invoke(name);

    /// <summary>Entry point of the clip-end events.</summary>
    public void OnAnimEnd(string name) => OnAnimationEnd?.Invoke(name);
}
