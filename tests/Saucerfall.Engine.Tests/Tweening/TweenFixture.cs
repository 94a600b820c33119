using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests.Tweening;

/// <summary>A value to animate and a runner to drive it directly, without a world.</summary>
internal sealed class Probe
{
    public float X;
    public readonly List<string> Log = new();

    public Tween<float> To(TweenRunner runner, float end, float duration) =>
        runner.To(() => X, v => X = v, end, duration).SetEase(Ease.Linear);

    public Action Note(string what) => () => Log.Add(what);
}

internal static class RunnerExtensions
{
    public static void Frame(this TweenRunner runner, float dt) => runner.Update(TweenUpdate.Frame, dt, dt);

    public static void Frames(this TweenRunner runner, int count, float dt)
    {
        for (var i = 0; i < count; i++) runner.Frame(dt);
    }
}
