using Saucerfall.Engine;

namespace Saucerfall;

/// <summary>Clip lengths the timed traps derive their periods from.</summary>
internal static class TrapAnimation
{
    /// <summary>Sum of the lengths of every clip of the animator's controller (0 without one).</summary>
    public static float TotalClipLength(Animator? animator)
    {
        if (animator?.Controller is not { } controller) return 0f;
        var total = 0f;
        var clips = controller.Clips;
        for (var i = 0; i < clips.Count; i++) total += clips[i].Length;
        return total;
    }

    /// <summary>Length of the named clip, or 0 when the controller has none of that name.</summary>
    public static float ClipLength(Animator? animator, string clipName)
    {
        if (animator?.Controller is not { } controller) return 0f;
        var clips = controller.Clips;
        for (var i = 0; i < clips.Count; i++)
            if (string.Equals(clips[i].Name, clipName, StringComparison.Ordinal)) return clips[i].Length;
        return 0f;
    }

    /// <summary>Length of the controller's first clip (0 without one).</summary>
    public static float FirstClipLength(Animator? animator) =>
        animator?.Controller is { Clips.Count: > 0 } controller ? controller.Clips[0].Length : 0f;
}
