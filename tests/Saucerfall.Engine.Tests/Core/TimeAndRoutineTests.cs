using System.Collections;
using Saucerfall.Engine;

namespace Saucerfall.Engine.Tests;

public class TimeAndRoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Body(IEnumerator inner)
        {
            yield return inner;
            Log.Add("done");
        }
    }

    private static IEnumerator WaitThen(object wait, List<string> log, string mark)
    {
        yield return wait;
        log.Add(mark);
    }

    [Theory]
    // time scale, frames run, scaled seconds, unscaled seconds
    [InlineData(1f, 60, 1.0, 1.0)]
    [InlineData(0.5f, 60, 0.5, 1.0)]
    [InlineData(0f, 60, 0.0, 1.0)]
    public void Scaled_time_follows_the_time_scale_and_unscaled_time_does_not(float scale, int frames, double scaled, double unscaled)
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = scale;
        t.Host.RunFrames(frames);
        Assert.Equal(scaled, t.World.Time.Time, 3);
        Assert.Equal(unscaled, t.World.Time.UnscaledTime, 3);
        Assert.Equal(unscaled, t.World.Time.RealtimeSinceStartup, 3);
        Assert.Equal(frames, t.World.Time.FrameCount);
    }

    [Theory]
    // frame delta, frames, expected physics steps (0.02 s of scaled time each)
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(1f / 60f, 60, 50)]
    public void Physics_steps_come_from_an_accumulator_of_scaled_time(float frameDelta, int frames, int steps)
    {
        using var t = new TestWorld(frameDelta);
        var o = new SceneObject("o");
        var c = o.AddComponent<StepCounter>();
        t.Host.RunFrames(frames);
        Assert.Equal(steps, c.Steps);
        Assert.All(c.DeltasSeen, d => Assert.Equal(0.02f, d));
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        public readonly List<float> DeltasSeen = new();
        protected override void FixedUpdate()
        {
            Steps++;
            DeltasSeen.Add(Time.DeltaTime);
        }
    }

    [Fact]
    public void Scaled_waits_stop_under_a_zero_time_scale_while_real_time_waits_go_on()
    {
        using var t = new TestWorld();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartRoutine(WaitThen(new WaitForSeconds(0.5f), r.Log, "scaled"));
        r.StartRoutine(WaitThen(new WaitForSecondsRealtime(0.5f), r.Log, "real"));
        t.World.Time.TimeScale = 0;
        t.Host.RunFor(1.0);
        Assert.Equal(new[] { "real" }, r.Log);
        t.World.Time.TimeScale = 1;
        t.Host.RunFor(0.6);
        Assert.Equal(new[] { "real", "scaled" }, r.Log);
    }

    [Fact]
    public void A_wait_of_seconds_resumes_in_the_first_frame_at_or_past_its_time()
    {
        using var t = new TestWorld(0.1f);
        var r = new SceneObject("r").AddComponent<Runner>();
        var resumedAt = -1.0;
        r.StartRoutine(Capture());
        IEnumerator Capture()
        {
            yield return new WaitForSeconds(0.35f);
            resumedAt = t.World.Time.Time;
        }
        t.Host.RunFrames(10);
        Assert.Equal(0.4, resumedAt, 4);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_and_wait_until_and_while_resume_on_their_condition()
    {
        using var t = new TestWorld();
        var r = new SceneObject("r").AddComponent<Runner>();
        var gate = false;
        var routine = r.StartRoutine(r.Body(Inner()));
        IEnumerator Inner()
        {
            yield return new WaitUntil(() => gate);
            r.Log.Add("after-until");
            yield return new WaitWhile(() => gate);
            r.Log.Add("after-while");
        }
        t.Host.RunFrames(5);
        Assert.Empty(r.Log);
        gate = true;
        t.Host.RunFrame();
        Assert.Equal(new[] { "after-until" }, r.Log);
        gate = false;
        t.Host.RunFrame();
        Assert.Equal(new[] { "after-until", "after-while", "done" }, r.Log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Waiting_for_the_physics_step_resumes_inside_the_step()
    {
        using var t = new TestWorld(0.02f);
        var r = new SceneObject("r").AddComponent<Runner>();
        var inStep = false;
        r.StartRoutine(Body());
        IEnumerator Body()
        {
            yield return WaitForFixedUpdate.Instance;
            inStep = t.World.Time.InFixedStep;
        }
        t.Host.RunFrame();
        Assert.True(inStep);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("handle")]
    public void Routines_stop_with_their_owner_or_their_handle(string how)
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        var r = o.AddComponent<Runner>();
        var routine = r.StartRoutine(WaitThen(new WaitForSeconds(0.2f), r.Log, "fired"));
        Assert.True(routine.IsRunning);
        switch (how)
        {
            case "deactivate": o.SetActive(false); break;
            case "destroy": SceneObject.Destroy(o); break;
            case "handle": r.StopRoutine(routine); break;
        }
        t.Host.RunFor(0.5);
        if (how == "deactivate") o.SetActive(true);
        t.Host.RunFor(0.5);
        Assert.Empty(r.Log);
        Assert.False(routine.IsRunning);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy now")]
    [InlineData("stop all")]
    public void A_routine_whose_last_step_stops_it_ends_cleanly(string how)
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        var r = o.AddComponent<Runner>();
        var routine = r.StartRoutine(Body());
        IEnumerator Body()
        {
            yield return null;
            switch (how)
            {
                case "deactivate": o.SetActive(false); break;
                case "destroy now": SceneObject.DestroyImmediate(o); break;
                case "stop all": r.StopAllRoutines(); break;
            }
            r.Log.Add("ended");
        }

        t.Host.RunFrames(3);
        Assert.Equal(new[] { "ended" }, r.Log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_one_on_an_inactive_object_never_starts()
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        var r = o.AddComponent<Runner>();
        var first = false;
        r.StartRoutine(Body());
        IEnumerator Body()
        {
            first = true;
            yield return null;
        }
        Assert.True(first);

        o.SetActive(false);
        var late = r.StartRoutine(WaitThen(null!, r.Log, "never"));
        t.Host.RunFrames(2);
        Assert.False(late.IsRunning);
        Assert.Empty(r.Log);
        Assert.True(t.World.Log.Contains("Routine not started", LogSeverity.Warning));
    }

    // A body that can start over: logs its name as it starts, then each frame it resumes.
    private sealed class Ticker(List<string> log, string name, int frames) : IEnumerator
    {
        private readonly string _start = name + " start";
        private int _left = -1;
        public object? Current => null;
        public bool MoveNext()
        {
            if (_left < 0)
            {
                log.Add(_start);
                _left = frames;
                return true;
            }
            if (_left == 0) return false;
            _left--;
            log.Add(name);
            return true;
        }
        public void Reset() => _left = -1;
    }

    [Fact]
    public void A_restarted_routine_runs_to_its_first_yield_at_once_resumes_behind_the_running_ones_and_makes_nothing()
    {
        using var t = new TestWorld();
        var o = new SceneObject("o");
        var r = o.AddComponent<Runner>();
        var log = r.Log;
        var a = new Ticker(log, "a", 1000);
        var b = new Ticker(log, "b", 1000);
        var handle = r.StartRoutine(a);
        r.StartRoutine(b);
        t.Host.RunFrame();
        Assert.Equal(["a start", "b start", "a", "b"], log);

        // Restarted while running: stopped, started over at once, and now behind b.
        log.Clear();
        a.Reset();
        r.RestartRoutine(handle, a);
        Assert.True(handle.IsRunning);
        Assert.Equal(["a start"], log);
        t.Host.RunFrames(2);
        Assert.Equal(["a start", "b", "a", "b", "a"], log);

        // Restarted once finished.
        var brief = new Ticker(log, "c", 1);
        var c = r.StartRoutine(brief);
        t.Host.RunFrames(2);
        Assert.False(c.IsRunning);
        log.Clear();
        brief.Reset();
        r.RestartRoutine(c, brief);
        t.Host.RunFrame();
        Assert.True(c.IsRunning);
        Assert.Equal(["c start", "b", "a", "c"], log);

        // Restarting again and again makes nothing: the handle and the body are kept.
        long least = long.MaxValue;
        for (var round = 0; round < 4; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            a.Reset();
            r.RestartRoutine(handle, a);
            t.Host.RunFrame();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            log.Clear();
        }
        Assert.Equal(0, least);

        // Not on an inactive object, and not someone else's routine.
        o.SetActive(false);
        a.Reset();
        r.RestartRoutine(handle, a);
        Assert.False(handle.IsRunning);
        Assert.True(t.World.Log.Contains("Routine not started", LogSeverity.Warning));
        var other = new SceneObject("other").AddComponent<Runner>();
        Assert.Throws<ArgumentException>(() => other.RestartRoutine(handle, a));
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_main_thread_in_a_later_frame()
    {
        using var t = new TestWorld();
        var ranOn = -1;
        var frame = -1;
        var world = t.World;
        await Task.Run(() => world.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            frame = world.Time.FrameCount;
        }));
        Assert.Equal(-1, ranOn);
        var main = Environment.CurrentManagedThreadId;
        t.Host.RunFrame();
        Assert.Equal(main, ranOn);
        Assert.Equal(1, frame);
    }

    [Fact]
    public void A_job_started_by_a_posted_action_hands_back_in_the_next_frame_however_fast_it_finished()
    {
        using var t = new TestWorld();
        var world = t.World;
        t.Host.WaitForBackgroundWork = true;
        var handedBack = new List<(string job, int frame)>();
        world.Post(() =>
        {
            // Already finished when handed over: its hand-back is queued while this frame drains its queue.
            world.PostWhenDone(Task.CompletedTask, _ => handedBack.Add(("finished", world.Time.FrameCount)));
            var slow = Task.Run(() => Thread.Sleep(30));
            world.PostWhenDone(slow, _ => handedBack.Add(("slow", world.Time.FrameCount)));
        });
        t.Host.RunFrame();
        var started = world.Time.FrameCount;
        Assert.Empty(handedBack);
        t.Host.RunFrame();
        Assert.Equal(new[] { ("finished", started + 1), ("slow", started + 1) }, handedBack);
    }
}
