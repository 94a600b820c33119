using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>
/// Reports the start and the end of every clip of the animator on its object, by clip name.
/// On creation it rewrites each clip's events to exactly two: "OnAnimStart" at 0 and
/// "OnAnimEnd" at the clip's length. Clips are shared, so every listener on a clip installs
/// the same pair; a clip that already holds it is left alone, because the UFO's clips are shared
/// by every world in the process and another world's animator may be reading them.
/// </summary>
public sealed class AnimationEventListener : Component
{
    public event Action<string>? OnAnimationStart;
    public event Action<string>? OnAnimationEnd;

    protected override void Awake()
    {
        var animator = SceneObject.GetComponent<Animator>();
        if (animator?.Controller is not { } controller) return;
        var clips = controller.Clips;
        for (var i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            lock (clip)
            {
                if (HoldsThePair(clip)) continue;
                clip.RemoveEvents();
                clip.AddEvent(clip.Length, nameof(OnAnimEnd), clip.Name);
                clip.AddEvent(0f, nameof(OnAnimStart), clip.Name);
            }
        }
    }

    private static bool HoldsThePair(AnimationClip clip)
    {
        var e = clip.Events;
        return e.Count == 2
               && e[0] == new AnimationEvent(0f, nameof(OnAnimStart), clip.Name)
               && e[1] == new AnimationEvent(clip.Length, nameof(OnAnimEnd), clip.Name);
    }

    /// <summary>Looks up the two messages this listener's events send, so the first clip played in play looks up nothing.</summary>
    public void PrepareMessages()
    {
        SceneObject.PrepareMessage(nameof(OnAnimStart));
        SceneObject.PrepareMessage(nameof(OnAnimEnd));
    }

    /// <summary>Called by the clip event at time 0.</summary>
    public void OnAnimStart(string name) => OnAnimationStart?.Invoke(name);

    /// <summary>Called by the clip event at the clip's end.</summary>
    public void OnAnimEnd(string name) => OnAnimationEnd?.Invoke(name);
}
