namespace Saucerfall.Engine;

/// <summary>
/// Runs a world without a window on a virtual clock: each frame advances time by a fixed delta,
/// so a minute of play takes as long as its updates do.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(string? dataDirectory = null, float frameDelta = 1f / 60f, int seed = 1)
    {
        Clock = new VirtualClock();
        FrameDelta = frameDelta;
        World = new World(new WorldOptions { Clock = Clock, DataDirectory = dataDirectory, Seed = seed });
    }

    public World World { get; }

    public VirtualClock Clock { get; }

    /// <summary>Seconds of virtual real time per frame.</summary>
    public float FrameDelta { get; set; }

    /// <summary>
    /// Before each frame, wait (in real time) for background jobs to hand their results back,
    /// as if the machine were infinitely fast: results then land in the frame after they were
    /// started, and a run repeats exactly. Tools and tests that compare runs turn it on.
    /// </summary>
    public bool WaitForBackgroundWork { get; set; }

    public void RunFrame()
    {
        World.MakeCurrent();
        if (WaitForBackgroundWork)
        {
            var spin = new SpinWait();
            while (World.PendingBackgroundWork > 0) spin.SpinOnce();
        }
        Clock.Advance(FrameDelta);
        World.RunFrame();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>
    /// Runs frames until the world is asked to quit, or <paramref name="maxFrames"/> ran (0: no
    /// limit). Answers how many ran. The caller then quits the world.
    /// </summary>
    public int RunUntilQuit(int maxFrames = 0)
    {
        var frames = 0;
        while ((maxFrames <= 0 || frames < maxFrames) && !World.IsQuitRequested)
        {
            RunFrame();
            frames++;
        }
        return frames;
    }

    /// <summary>Runs frames for the given seconds of virtual real time.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Seconds + seconds - FrameDelta * 0.5;
        while (Clock.Seconds < end) RunFrame();
    }

    /// <summary>Runs until <paramref name="condition"/> holds (true) or the time limit passes (false).</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var end = Clock.Seconds + maxSeconds;
        while (!condition())
        {
            if (Clock.Seconds >= end) return false;
            RunFrame();
        }
        return true;
    }

    public void Dispose() => World.Dispose();
}
