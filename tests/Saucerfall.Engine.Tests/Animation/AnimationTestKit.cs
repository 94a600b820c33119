using System.Numerics;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Animation;

/// <summary>Writes down every animation event sent to its object.</summary>
internal sealed class EventRecorder : Component
{
    public readonly List<string> Log = new();

    /// <summary>Called by a "Switch" event with its parameter.</summary>
    public Action<string>? OnSwitch;

    private void OnAnimStart(string name) => Log.Add("start:" + name);

    private void OnAnimEnd(string name) => Log.Add("end:" + name);

    private void Mark(string value) => Log.Add(value);

    private void Switch(string value)
    {
        Log.Add("switch:" + value);
        OnSwitch?.Invoke(value);
    }
}

internal static class Clips
{
    /// <summary>A clip holding the child "Arm" at x = <paramref name="x"/>.</summary>
    public static AnimationClip ArmAt(string name, float length, float x, bool loop = false) =>
        new(name, length, loop, (pose, _) => pose.SetLocalPosition("Arm", new Vector3(x, 0f, 0f)));

    /// <summary>Events at the start and end of every clip, as the game's clip listener installs them.</summary>
    public static void AddStartAndEndEvents(AnimatorController controller)
    {
        foreach (var clip in controller.Clips)
        {
            clip.RemoveEvents();
            clip.AddEvent(clip.Length, "OnAnimEnd", clip.Name);
            clip.AddEvent(0f, "OnAnimStart", clip.Name);
        }
    }

    /// <summary>An object with a child "Arm", an animator playing <paramref name="controller"/> and a recorder.</summary>
    public static (Animator animator, EventRecorder recorder, Transform arm) Rig(AnimatorController controller, string name = "rig")
    {
        var root = new SceneObject(name);
        var arm = new SceneObject("Arm", root.Transform).Transform;
        var recorder = root.AddComponent<EventRecorder>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, recorder, arm);
    }
}
