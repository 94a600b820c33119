/*
 * Checks that the plain singleton builds one instance under concurrent first reads and a new one
 * after DestroyInstance. Each test has its own payload type, so neither sees the other's instance.
 */
namespace Saucerfall.Tests.Foundation;

public sealed class PlainSingletonTests
{
    private sealed class RacePayload
    {
        /// <summary>
        /// Static, so it counts for the whole process: another test reading this payload would
        /// disturb the count.
        /// </summary>
        public static int Constructed;
        public RacePayload() => Interlocked.Increment(ref Constructed);
    }

    private sealed class ResetPayload { }

    [Fact]
    public void Concurrent_first_reads_construct_one_instance()
    {
        const int threads = 16;
        var seen = new object[threads];
        // Holds each thread until all 16 have arrived, so the first reads collide as closely as
        // possible.
        using var gate = new Barrier(threads);
        var workers = new Thread[threads];
        for (var i = 0; i < threads; i++)
        {
            // A copy per iteration, because the lambda would otherwise share the loop variable and
            // write to the wrong slot.
            var index = i;
            workers[i] = new Thread(() =>
            {
                gate.SignalAndWait();
                seen[index] = ISingleton<RacePayload>.Instance;
            });
            workers[i].Start();
        }
        foreach (var w in workers) w.Join();

        Assert.Equal(1, RacePayload.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void DestroyInstance_makes_the_next_read_construct_a_new_one()
    {
        var first = ISingleton<ResetPayload>.Instance;
        Assert.Same(first, ISingleton<ResetPayload>.Instance);

        ISingleton<ResetPayload>.DestroyInstance();

        Assert.NotSame(first, ISingleton<ResetPayload>.Instance);
    }
}
