namespace Saucerfall.Engine;

/// <summary>Timing of the world running on this thread.</summary>
public static class Time
{
    private static GameTime T => World.RequireCurrent.Time;

    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float Now => (float)T.Time;
    public static float UnscaledNow => (float)T.UnscaledTime;
    public static float RealtimeSinceStartup => (float)T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
}
